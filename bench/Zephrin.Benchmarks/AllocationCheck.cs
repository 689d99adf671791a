using System.Diagnostics.Tracing;
using Vantor;
using Zephrin.Engine;
using Zephrin.Game.Hangar;

namespace Zephrin.Benchmarks;

/// <summary>
/// Bytes allocated on the main thread per steady frame of the hangar with a full board (target:
/// 0), with the types the runtime samples as allocated (one sample about every 100 KB) to show
/// where any garbage comes from.
///   dotnet bench/Zephrin.Benchmarks/bin/Release/net10.0/Zephrin.Benchmarks.dll alloc [frames]
/// Another screen (a battle) is measured the same way: bring it to its steady state in a
/// headless host and call <see cref="FrameAllocations.Measure"/> with the host's Step.
/// </summary>
public static class AllocationCheck
{
    public static int Run(string[] args)
    {
        var frames = args.Length > 1 && int.TryParse(args[1], out var f) ? f : 3000;
        var host = HangarScreen.FullBoard();
        using var listener = new AllocationSampler();
        var sizes = new Dictionary<long, int>();
        var (total, worst) = FrameAllocations.Measure(host.Step, frames, warmupFrames: 120, perFrame: b => { if (b > 0) sizes[b] = sizes.GetValueOrDefault(b) + 1; });
        Console.WriteLine($"  {sizes.Values.Sum()} of {frames} frames allocated anything (the others none); the commonest:");
        foreach (var (b, n) in sizes.OrderByDescending(kv => kv.Value).Take(8)) Console.WriteLine($"  {n,5} frames allocated {b} B");
        Console.WriteLine($"hangar, full board: {total / (double)frames:0.0} B per frame over {frames} frames (worst frame {worst} B, total {total} B)");
        Console.Out.Flush();
        foreach (var (type, n) in listener.Samples.OrderByDescending(kv => kv.Value).Take(15))
            Console.WriteLine($"  sampled {n,4} x {type}");
        host.Dispose();

        // the same probe over a running battle
        var battle = new BattleBenchmarks();
        battle.Setup();
        var battleSizes = new Dictionary<long, int>();
        var (bTotal, bWorst) = FrameAllocations.Measure(battle.BattleFrame, frames, warmupFrames: 120, perFrame: b => { if (b > 0) battleSizes[b] = battleSizes.GetValueOrDefault(b) + 1; });
        foreach (var (b, n) in battleSizes.OrderByDescending(kv => kv.Value).Take(8)) Console.WriteLine($"  {n,5} battle frames allocated {b} B");
        Console.WriteLine($"battle: {bTotal / (double)frames:0.0} B per frame over {frames} frames (worst frame {bWorst} B); {battleSizes.Values.Sum()} of {frames} frames allocated anything");
        battle.Cleanup();
        return total == 0 && bTotal == 0 ? 0 : 1;
    }

    sealed class AllocationSampler : EventListener
    {
        public readonly Dictionary<string, int> Samples = new();
        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC keyword: AllocationTick
        }
        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName != "GCAllocationTick_V4" && e.EventName != "GCAllocationTick_V3") return;
            var i = e.PayloadNames?.IndexOf("TypeName") ?? -1;
            if (i < 0 || e.Payload == null) return;
            var name = e.Payload[i]?.ToString() ?? "?";
            lock (Samples) Samples[name] = Samples.TryGetValue(name, out var n) ? n + 1 : 1;
        }
    }
}

/// <summary>The hangar screen with a full board in a headless host: twelve airplanes earning,
/// the merge hint, the passing strip and the flying gift, past every grow-in.</summary>
public static class HangarScreen
{
    /// <param name="art">Serve the generated images and sounds, as the game does (false: none, every lookup misses).</param>
    /// <param name="configure">Called before the scene loads (a window's renderer and text measuring).</param>
    public static HeadlessHost FullBoard(bool art = true, Action<World>? configure = null)
    {
        var host = new HeadlessHost(new WorldOptions { ContentDir = BenchContent.Find(), Seed = 1 });
        GameBoot.Configure();
        if (art) Zephrin.Art.ArtResourceProvider.Install(host.World);
        configure?.Invoke(host.World);
        var player = StoreMgr.INSTANCE.GetPlayerMgr();
        StoreMgr.INSTANCE.GetStroePPOrAMMgr().AlterIsFirstLaunchFalse();
        for (var i = 0; i < 12; i++) player.UnlockAirField(i);
        // pairs of levels, so the merge hint has work; below the best, so no new-level dialog opens
        player.AddAirplane(0, 20);
        for (var i = 1; i < 12; i++) player.AddAirplane(i, 1 + i / 2);
        host.LoadScene("GameScene");
        host.RunSeconds(12);
        return host;
    }
}
