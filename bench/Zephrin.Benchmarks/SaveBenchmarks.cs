using BenchmarkDotNet.Attributes;
using Vantor;
using Zephrin.Engine;
using Zephrin.Game.Hangar;

namespace Zephrin.Benchmarks;

/// <summary>
/// What a save of the player record costs the main thread, with the shipped table (50 airplane
/// records) and a full board. <see cref="SynchronousSave"/> is the way it used to be done on the
/// main thread (serialise, parse back, write-through, fsync, replace); <see cref="MainThreadPartOfASave"/>
/// is what the frame pays now (the snapshot text, handed to the background writer, which does
/// the atomic write and the fsync on its own thread). Target: at most 0.2 ms.
///   dotnet run -c Release --project bench/Zephrin.Benchmarks -- --filter '*SaveBenchmarks*'
/// </summary>
[MemoryDiagnoser]
public class SaveBenchmarks
{
    HeadlessHost _host = null!;
    PlayerMgr _player = null!;
    string _data = "";

    [GlobalSetup]
    public void Setup()
    {
        _data = Directory.CreateTempSubdirectory("zephrin-save-bench-").FullName;
        GameBoot.Configure();
        _host = new HeadlessHost(new WorldOptions { ContentDir = BenchContent.Find(), DataDir = _data });
        World.Current = _host.World;
        _player = StoreMgr.INSTANCE.GetPlayerMgr();
        for (var i = 0; i < 12; i++) _player.UnlockAirField(i);
        for (var i = 0; i < 12; i++) _player.AddAirplane(i, 1 + i * 3);
        _player.AddGold(System.Numerics.BigInteger.Pow(10, 30));
        _player.WriteNow();
        _host.World.Writer.Flush();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true)]
    public void SynchronousSave() => HangarFiles.SavePlayerRecord(_player.Record);

    [Benchmark]
    public void MainThreadPartOfASave()
    {
        _player.AddGold(1UL); // a change, so every text differs
        _player.WriteNow();
    }
}
