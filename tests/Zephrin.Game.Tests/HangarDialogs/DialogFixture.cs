using System.Numerics;
using Vantor;
using Zephrin.Engine;
using Zephrin.Engine.UI;
using Zephrin.Game.Hangar;
using Zephrin.Game.Services;
using Zephrin.Game.Tests.Hangar;
using IDataAnalytics = Zyn.IDataAnalytics;

namespace Zephrin.Game.Tests.HangarDialogs;

/// <summary>A rewarded video that completes or is skipped, as the test says.</summary>
internal sealed class FakeVideo : IRewardedVideo
{
    public bool Completes = true;
    public int Shown;
    public void Show(Action onCompleted)
    {
        Shown++;
        if (Completes) onCompleted();
    }
}

/// <summary>Catches the analytics events instead of posting them.</summary>
internal sealed class CapturedAnalytics : IDataAnalytics
{
    public readonly List<(string Event, Dictionary<string, object> Params)> Sent = new();
    public void SendEvent(string eventName) => Sent.Add((eventName, new()));
    public void SendEvent(string eventName, string paramName, string paramValue) => Sent.Add((eventName, new() { [paramName] = paramValue }));
    public void SendEvent(string eventName, string paramName, int paramValue) => Sent.Add((eventName, new() { [paramName] = paramValue }));
    public void SendEvent(string eventName, IDictionary<string, object> parm) => Sent.Add((eventName, new(parm)));
}

/// <summary>
/// A headless game with the shipped form templates, a small airplane table, the four hangar
/// dialogs registered with the form manager, a scripted rewarded video and captured analytics.
/// </summary>
internal sealed class DialogGame : IDisposable
{
    /// <summary>Level 1 earns 10 gold per 7-second lap; level 2 earns 25 per 5 s.</summary>
    public const string Planes =
        "ID,Name,MergeID,Earning,EarningTime,Atk,AtkSpeed,Numbe,GoldCost,GoldRate,Desc\n" +
        "1,Cub,2,10,7,1,1,1,100,1.15,A little propeller plane\n" +
        "2,Robin,3,25,5,2,1.2,1,400,1.16,Two wings and a bigger engine\n" +
        "3,Swift,4,60,6,3,1.4,1,1500,1.17,Twin engines\n" +
        "4,Kestrel,5,150,6,5,1.6,2,6000,1.18,Trim and colour\n";

    readonly string _dataDir = Directory.CreateTempSubdirectory("zephrin-dialogs-").FullName;
    public readonly HeadlessHost Host;
    public readonly FakeVideo Video = new();
    public readonly CapturedAnalytics Analytics = new();
    public readonly MemoryLogSink Log = new();
    public readonly FormMgr Forms;
    public readonly List<string> Registered;

    public DialogGame()
    {
        GameBoot.Configure();
        Host = new HeadlessHost(new WorldOptions { DataDir = _dataDir, Seed = 1, ContentDir = Path.Combine(AppContext.BaseDirectory, "content") });
        Host.World.AddLogSink(Log);
        var platform = HangarGame.Default();
        platform.Tables["PlanesInfo"] = Planes;
        HangarPlatform.Use(platform);
        LocalClock.Current.Source = () => new DateTime(2026, 3, 10, 9, 30, 0, DateTimeKind.Local);
        StoreMgr.INSTANCE.Init();
        HangarServices.UseRewardedVideo(Video);
        WorldSingleton.Set<IDataAnalytics>(Analytics);
        Forms = FormMgr.GetInstance();
        // the game scene's registration table, as the game registers its forms
        Registered = FormRegistry.RegisterAll(Forms);
        Host.Step();
    }

    public PlayerMgr Player => StoreMgr.INSTANCE.GetPlayerMgr();
    public StroePPOrAMMgr Archive => StoreMgr.INSTANCE.GetStroePPOrAMMgr();

    /// <summary>Places airplanes of the given levels on slots 0, 1, … (slot 4 at most: the open ones).</summary>
    public void Board(params int[] levels)
    {
        for (var i = 0; i < levels.Length; i++) if (levels[i] > 0) Assert.True(Player.AddAirplane(i, levels[i]) || Player.GetAirFieldInfos()[i].IsAirPlane());
    }

    public BaseForm Show(string path, params object?[] args)
    {
        Assert.NotNull(Forms.ShowForm(FormType.Dialog, path, false, args));
        Host.RunSeconds(0.5); // the pop-in
        return Forms.SeekForm(FormType.Dialog, path)!;
    }

    public bool IsShown(string path) => Forms.FormIsShow(FormType.Dialog, path);

    public Node Node(string form, string nodePath) =>
        Forms.SeekFormControl(FormType.Dialog, form, nodePath) ?? throw new InvalidOperationException($"{form}: no node {nodePath}");

    public void Click(string form, string nodePath) => Host.Click(Node(form, nodePath));

    public string Text(string form, string nodePath) => Node(form, nodePath).GetComponent<Text>()!.Content;

    public bool Interactable(string form, string nodePath) => Node(form, nodePath).GetComponent<Button>()!.Interactable;

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }
}
