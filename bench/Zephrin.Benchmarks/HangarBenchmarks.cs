using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zephrin.Engine;
using Zephrin.Game.Hangar;

namespace Zephrin.Benchmarks;

/// <summary>The hangar's hot paths: a gold change (every lap of every airplane), the full record
/// write (at most every 4 s), the income sum of a full board, a price and the gold display.</summary>
[MemoryDiagnoser]
public class HangarBenchmarks
{
    HeadlessHost _host = null!;
    PlayerMgr _player = null!;
    readonly BigInteger _big = BigInteger.Pow(10, 20) + 123_456_789;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new WorldOptions { ContentDir = BenchContent.Find() });
        _player = StoreMgr.INSTANCE.GetPlayerMgr();
        for (var i = 0; i < 12; i++) _player.UnlockAirField(i);
        for (var i = 0; i < 12; i++) _player.AddAirplane(i, 1 + i * 4);
        _player.AddGold(_big);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark] public void GoldChange() => _player.AddGold(1234UL);
    [Benchmark] public void WriteRecord() => _player.WriteNow();
    [Benchmark] public decimal TaxRevenueFullBoard() => _player.GetTaxRevenue();
    [Benchmark] public BigInteger Price() => _player.GetAirplaneCost(30);
    [Benchmark] public string FormatCoin() => CoinInfo.INSTANCE.FormatCoin(_big);
}
