namespace Zephrin.Benchmarks;

/// <summary>The repository's content folder, found upwards from the benchmark's build folder.</summary>
internal static class BenchContent
{
    public static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var c = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(c, "AssetBundles"))) return c;
        }
        throw new DirectoryNotFoundException("content folder");
    }
}
