using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Zephrin.Art;

namespace Zephrin.Benchmarks;

/// <summary>
/// The art work of a start-up, the way the game does it: the background warm-up that the
/// loading bar waits for (<see cref="ArtPreloader.Start"/>: the music, every image missing from
/// the disk cache drawn and written, the other sounds), then the images the loading scene and the
/// hangar draw first, read as their textures are uploaded. Cold: a fresh cache folder (a first
/// start); warm: the filled cache (every later start). Target: the warm-up done within the
/// loading bar's 2.5 s cold, and in well under its first step warm.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, warmupCount: 1, iterationCount: 5)]
[MemoryDiagnoser]
public class ArtBenchmarks
{
    string _warm = null!;
    readonly List<string> _cold = new();
    ArtEntry[] _firstScreens = null!;
    static readonly int Threads = Math.Max(1, Environment.ProcessorCount - 2);

    [GlobalSetup]
    public void Setup()
    {
        _warm = NewDir();
        ArtPreloader.Start(new ArtLibrary(_warm), Threads).Completion.Wait();
        // what the loading scene and the hangar's first frames draw
        _firstScreens = ArtCatalog.Images.Where(e => e.Path.StartsWith("UIForm/MainForm/", StringComparison.Ordinal) && !e.Path.Contains("/BattleAirplane/")
                                                    || e.Path.StartsWith("UIForm/Common/", StringComparison.Ordinal)).ToArray();
    }

    static string NewDir() => Path.Combine(Path.GetTempPath(), "zephrin-art-bench", Guid.NewGuid().ToString("N"));

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var d in _cold.Append(_warm))
            try { Directory.Delete(d, recursive: true); } catch (IOException) { }
    }

    int StartUp(string cache)
    {
        var lib = new ArtLibrary(cache);
        ArtPreloader.Start(lib, Threads).Completion.Wait();
        var bytes = 0;
        foreach (var e in _firstScreens) bytes += lib.Pixels(e).Length;
        return bytes;
    }

    [Benchmark(Description = "start-up art, cold cache")]
    public int Cold()
    {
        var d = NewDir();
        _cold.Add(d);
        return StartUp(d);
    }

    [Benchmark(Description = "start-up art, warm cache")]
    public int Warm() => StartUp(_warm);
}
