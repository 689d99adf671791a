using BenchmarkDotNet.Attributes;
using Vantor;
using Zephrin.Engine;
using Zephrin.Game.Hangar;

namespace Zephrin.Benchmarks;

/// <summary>One frame of the real hangar screen with a full board: twelve airplanes earning,
/// the merge hint, three airplanes on the passing strip and the flying gift.</summary>
[MemoryDiagnoser]
public class HangarScreenBenchmarks
{
    HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new WorldOptions { ContentDir = BenchContent.Find(), Seed = 1 });
        GameBoot.Configure();
        var player = StoreMgr.INSTANCE.GetPlayerMgr();
        StoreMgr.INSTANCE.GetStroePPOrAMMgr().AlterIsFirstLaunchFalse();
        for (var i = 0; i < 12; i++) player.UnlockAirField(i);
        // pairs of levels, so the merge hint has work; below the best, so no new-level dialog opens
        player.AddAirplane(0, 20);
        for (var i = 1; i < 12; i++) player.AddAirplane(i, 1 + i / 2);
        _host.LoadScene("GameScene");
        // past every grow-in and the strip's first ticks
        _host.RunSeconds(12);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark] public void FullBoardFrame() => _host.Step();
}
