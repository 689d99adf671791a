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

    public static string TempDir(string name)
    {
        var d = Path.Combine(Path.GetTempPath(), "zephrin-art-tests", name + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }
}
