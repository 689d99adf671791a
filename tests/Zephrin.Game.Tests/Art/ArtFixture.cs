using Zephrin.Art;

namespace Zephrin.Game.Tests.Art;

/// <summary>One memory-only art library for the whole test run: every image is drawn once.</summary>
static class ArtFixture
{
    static readonly Lazy<ArtLibrary> _library = new(() =>
    {
        var lib = ArtLibrary.MemoryOnly();
        ArtPreloader.GenerateAll(Environment.ProcessorCount, lib);
        return lib;
    });

    public static ArtLibrary Library => _library.Value;

    // one folder for the whole test run, removed when the run ends
    static readonly Lazy<string> _root = new(() =>
    {
        var root = Path.Combine(Path.GetTempPath(), "zephrin-art-tests", "run-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
        return root;
    });

    /// <summary>A fresh folder of its own, removed with the others when the test run ends.</summary>
    public static string TempDir(string name)
    {
        var d = Path.Combine(_root.Value, name + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }
}
