using BenchmarkDotNet.Attributes;
using Vantor;
using Zephrin.Engine;
using Zephrin.Game.Hangar;

namespace Zephrin.Benchmarks;

/// <summary>The hangar shop: one opening with every entry made (one per frame, 50 levels in the
/// shipped table) and closed again, and a gold change while it is open (every entry follows it).</summary>
[MemoryDiagnoser]
public class StoreBenchmarks
{
    HeadlessHost _host = null!;
    PlayerMgr _player = null!;
    FormMgr _forms = null!;
    int _levels;

    [GlobalSetup]
    public void Setup()
    {
        GameBoot.Configure();
        _host = new HeadlessHost(new WorldOptions { ContentDir = BenchContent.Find() });
        _player = StoreMgr.INSTANCE.GetPlayerMgr();
        _levels = _player.GetMaxAirplaneID();
        _forms = FormMgr.GetInstance();
        _forms.AddFormClass<AirplaneStoreForm>(FormNameConfig.AIRPLANE_STORE_FORM);
        // the first opening makes the pooled entries; the measured ones reuse them
        OpenAndClose();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void OpenAndClose()
    {
        _forms.ShowForm(FormType.Dialog, FormNameConfig.AIRPLANE_STORE_FORM);
        _host.RunFrames(_levels + 1);
        _forms.CloseForm(FormType.Dialog, FormNameConfig.AIRPLANE_STORE_FORM);
    }

    [Benchmark]
    public void GoldChangeWithTheShopOpen()
    {
        _forms.ShowForm(FormType.Dialog, FormNameConfig.AIRPLANE_STORE_FORM);
        _host.RunFrames(_levels + 1);
        for (var i = 0; i < 100; i++) _player.AddGold(1UL);
        _forms.CloseForm(FormType.Dialog, FormNameConfig.AIRPLANE_STORE_FORM);
    }
}
