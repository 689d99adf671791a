using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Zephrin.Art;

namespace Zephrin.Benchmarks;

/// <summary>
/// Every catalogue image on 8 cores. Cold: drawn from scratch (target under 1.5 s). Warm: a new
/// library reading a filled disk cache, as a second start does (target under 0.2 s).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, warmupCount: 1, iterationCount: 5)]
[MemoryDiagnoser]
public class ArtBenchmarks
{
    string _cacheDir = null!;

    [GlobalSetup]
    public void Setup()
    {
        _cacheDir = Path.Combine(Path.GetTempPath(), "zephrin-art-bench", Guid.NewGuid().ToString("N"));
        ArtPreloader.GenerateAll(8, new ArtLibrary(_cacheDir));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_cacheDir, recursive: true); } catch (IOException) { }
    }

    [Benchmark(Description = "all textures, cold, 8 cores")]
    public int Cold() => ArtPreloader.GenerateAll(8, ArtLibrary.MemoryOnly());

    [Benchmark(Description = "all textures, warm disk cache, 8 cores")]
    public int Warm() => ArtPreloader.GenerateAll(8, new ArtLibrary(_cacheDir));
}
