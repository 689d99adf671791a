using System.Numerics;
using System.Text.Json.Nodes;
using Vantor;
using Zephrin.Engine;
using Zephrin.Game.Battle;
using Zephrin.Game.Hangar;
using Zephrin.Game.Tests.HangarDialogs;
using Zyn;

namespace Zephrin.Game.Tests.Results;

/// <summary>Records the addresses it was asked to open instead of starting a program.</summary>
internal sealed class FakeOpener : IStorePageOpener
{
    public readonly List<Uri> Opened = new();
    public bool Open(Uri url) { Opened.Add(url); return true; }
}

/// <summary>
/// The headless game of the hangar dialogs with the result dialogs registered, opened the way
/// the battle opens them: the win dialog with no arguments, the failure dialog with the revive
/// operation and the gold-level flag.
/// </summary>
internal sealed class ResultGame : IDisposable
{
    public const string Win = FormNameConfig.WIN_FORM;
    public const string Failed = FormNameConfig.FAILED_FORM;
    public const string Rating = FormNameConfig.FIVE_STAR_FORM;

    public readonly DialogGame Game = new();
    public readonly FakeOpener Opener = new();
    public int Revived;

    public ResultGame()
    {
        Assert.Contains(Win, Game.Registered);
        Assert.Contains(Failed, Game.Registered);
        Assert.Contains(Rating, Game.Registered);
        StorePage.Use(Opener);
    }

    public HeadlessHost Host => Game.Host;
    public PlayerMgr Player => Game.Player;
    public SpoilsMgr Spoils => SpoilsMgr.INSTANCE;

    /// <summary>What the battle's pick-ups add: coins of <paramref name="coin"/> gold and boxes by battle drop kind.</summary>
    public void Collect(int coins, BigInteger coin, params int[] dropKinds)
    {
        for (var i = 0; i < coins; i++) Spoils.AddGold(coin);
        foreach (var k in dropKinds) Spoils.AddDropBox(k);
    }

    public void ShowWin()
    {
        Assert.NotNull(WinForm.Open());
        Host.RunSeconds(0.5); // the pop-in
    }

    public void ShowFailed(bool goldLevel)
    {
        Assert.NotNull(FailedForm.Open(() => Revived++, goldLevel));
        Host.RunSeconds(0.5);
    }

    public void Click(string form, string nodePath)
    {
        Game.Click(form, nodePath);
        Host.RunSeconds(0.5); // the pop-out
    }

    public bool IsShown(string path) => Game.IsShown(path);

    public string Text(string form, string nodePath) => Game.Text(form, nodePath);

    /// <summary>The pending air drops of the record, in queue order.</summary>
    public (int Kind, int Count)[] Pending => Player.Record.CacheAirplaneDic.Select(kv => (kv.Key, kv.Value)).ToArray();

    /// <summary>Airplanes on every open slot: the hangar then has nowhere to land pending boxes,
    /// so the queue the dialogs filled stays as they filled it.</summary>
    public void FillBoard() => Game.Board(1, 2, 3, 4, 1);

    /// <summary>The player record as written to disk.</summary>
    public JsonObject SavedRecord()
    {
        var text = File.ReadAllText(HangarFiles.FullPlayerPath);
        return JsonNode.Parse(text)!.AsObject();
    }

    public int EventCount(string name) => Game.Analytics.Sent.Count(e => e.Event == name);

    public void Dispose() => Game.Dispose();
}
