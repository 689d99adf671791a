using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Zephrin.Engine;
using Zephrin.Engine.Raylib;

namespace Zephrin.Benchmarks;

/// <summary>One frame of the real hangar screen with a full board (twelve airplanes earning, the
/// merge hint, three airplanes on the passing strip and the flying gift), with the generated art:
/// the game's update alone, and the whole frame with the draw list built, replayed and presented
/// in a real window of the default size (1038 × 2250). The process-CPU comparison with a bare
/// program is <see cref="HangarCpuComparison"/>. Needs a display:
///   xvfb-run -a -s "-screen 0 1200x2400x24" dotnet run -c Release --project bench/Zephrin.Benchmarks -- --filter '*HangarScreen*'</summary>
[MemoryDiagnoser]
[Config(typeof(InProcessConfig))]
public class HangarScreenBenchmarks
{
    sealed class InProcessConfig : ManualConfig
    {
        // in-process: the GL context belongs to the thread that made it
        public InProcessConfig() => AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance).WithWarmupCount(3).WithIterationCount(15));
    }

    HeadlessHost _host = null!;
    RaylibWindow _window = null!;

    [GlobalSetup]
    public void Setup()
    {
        _window = RaylibWindow.Open(new WindowOptions { Size = (1038, 2250), VSync = false, TargetFps = 0, Audio = false });
        _host = HangarScreen.FullBoard(configure: w => { w.Renderer = _window.Renderer; w.TextMeasurer = _window.Measurer; });
        for (var i = 0; i < 60; i++) DrawnFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _window.Dispose();
    }

    [Benchmark(Description = "update only")] public void UpdateOnly() => _host.Step();

    [Benchmark(Description = "update, draw list, replay, present")]
    public void DrawnFrame()
    {
        _host.Step();
        _window.Present(_host.World);
    }
}
