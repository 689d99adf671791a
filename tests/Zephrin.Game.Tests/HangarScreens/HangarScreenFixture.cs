using System.Numerics;
using Vantor;
using Zephrin.Engine;
using Zephrin.Game.Hangar;
using Zephrin.Game.Tests.Hangar;

namespace Zephrin.Game.Tests.HangarScreens;

/// <summary>
/// The real game scene in a headless host, with a twelve-level airplane table: the start node
/// registers the forms and opens the initial form, which opens the hangar. The record can be
/// seeded before the hangar is built.
/// </summary>
internal sealed class HangarScreen : IDisposable
{
    /// <summary>Twelve levels, four-second laps; level 11 earns 1000 a second, level 12 (the top) 1001.</summary>
    public const string Planes =
        "ID,Name,MergeID,Earning,EarningTime,Atk,AtkSpeed,Numbe,GoldCost,GoldRate,Desc\n" +
        "1,Cub,2,10,4,1,1,1,100,1.15,One\n" +
        "2,Robin,3,25,4,2,1,1,400,1.15,Two\n" +
        "3,Swift,4,60,4,3,1,1,1500,1.15,Three\n" +
        "4,Kestrel,5,150,4,4,1,1,6000,1.15,Four\n" +
        "5,Falcon,6,400,4,5,1,1,25000,1.15,Five\n" +
        "6,Condor,7,1000,4,6,1,1,100000,1.15,Six\n" +
        "7,Heron,8,2500,4,7,1,1,400000,1.15,Seven\n" +
        "8,Osprey,9,6000,4,8,1,1,1600000,1.15,Eight\n" +
        "9,Harrier,10,15000,4,9,1,1,6400000,1.15,Nine\n" +
        "10,Eagle,11,40000,4,10,1,1,25600000,1.15,Ten\n" +
        "11,Griffin,12,4000,4,11,1,1,102400000,1.15,Eleven\n" +
        "12,Phoenix,,1001,1,12,1,1,409600000,1.15,Twelve\n";

    readonly string _dataDir;
    public readonly HeadlessHost Host;
    public readonly FixturePlatform Platform;
    public readonly MemoryLogSink Log = new();
    /// <summary>Every new highest level raised while the hangar was up.</summary>
    public readonly List<int> NewLevels = new();

    /// <param name="seed">edits of the record before the hangar is built</param>
    /// <param name="contentDir">a content folder other than the shipped one</param>
    /// <param name="beforeFirstFrame">runs once the game scene is loaded (forms registered), before its first frame</param>
    public HangarScreen(Action<PlayerMgr>? seed = null, Action<FixturePlatform>? platform = null, string? contentDir = null, Action? beforeFirstFrame = null)
    {
        _dataDir = Directory.CreateTempSubdirectory("zephrin-hangar-screen-").FullName;
        Host = new HeadlessHost(new WorldOptions { DataDir = _dataDir, Seed = 3, ContentDir = contentDir });
        Host.World.AddLogSink(Log);
        Platform = new FixturePlatform();
        Platform.Tables["PlanesInfo"] = Planes;
        Platform.Texts["LevelComponent"] = "{\"Area_1\":[],\"Area_2\":[],\"Area_3\":[]}";
        platform?.Invoke(Platform);
        HangarPlatform.Use(Platform);
        GameBoot.Configure();
        StoreMgr.INSTANCE.Init();
        // the first launch's tutorial is not what these tests look at
        StoreMgr.INSTANCE.GetStroePPOrAMMgr().AlterIsFirstLaunchFalse();
        seed?.Invoke(Player);
        Host.LoadScene("GameScene");
        beforeFirstFrame?.Invoke();
        if (!Host.RunUntil(() => Main?.gameObject.ActiveInHierarchy == true, 30))
            throw new InvalidOperationException("the hangar did not open:\n" + string.Join("\n", Log.Lines.Select(l => l.Message)));
        Player.PlayerMaxAirplaneIdAction += NewLevels.Add;
    }

    public PlayerMgr Player => StoreMgr.INSTANCE.GetPlayerMgr();
    public MainForm Main => (MainForm)FormMgr.Peek()!.FindForm(FormNameConfig.MAIN_FORM)!;
    public Node Root => Main.gameObject;

    public Node Find(string path) => Root.Find(path) ?? throw new InvalidOperationException("no node " + path);
    public Node Slot(int i) => Find(AirFieldControl.SlotPath(i));
    public Node? Airplane(int i) => Slot(i).Find("AirField/RagAirplane");
    public Node Copy(int i) => Airplane(i)?.Find(AirPlane.RAG_AIRPLANE_COPY) ?? throw new InvalidOperationException($"no airplane on slot {i}");
    public string Text(string path) => Find(path).GetComponent<ITextDisplay>()!.Text;

    public AirFieldInfo Field(int i) => Player.GetAirFieldInfos()[i];
    /// <summary>(state, level) of every slot.</summary>
    public (int State, int Level)[] Board => Player.GetAirFieldInfos().Select(f => (f.CurrentState, f.AirPlaneId)).ToArray();

    /// <summary>Drags the airplane on <paramref name="slot"/> so that its copy is released at <paramref name="world"/>.</summary>
    public void DragTo(int slot, Vector3 world, int steps = 10) =>
        Host.Drag(HostActions.CenterOf(Copy(slot)), CanvasSpace.WorldToCanvas(world), steps);

    public void DragTo(int slot, Node target, int steps = 10) => DragTo(slot, target.RectTransform.Position, steps);

    public void Click(string path) => Host.Click(Find(path));

    /// <summary>Record edits before the hangar is built: the best level, airplanes on slots, unlocked slots.</summary>
    public static Action<PlayerMgr> Seed(int best = 1, int[]? levels = null, int gold = 1000, params int[] unlock) => p =>
    {
        if (best > 1) { p.AddAirplane(0, best); p.DelAirplane(0); }
        foreach (var u in unlock) p.UnlockAirField(u);
        if (levels != null)
            for (var i = 0; i < levels.Length; i++)
                if (levels[i] > 0) p.AddAirplane(i, levels[i]);
        var have = p.GetGoldCount();
        if (have > gold) p.SubtractionGold(have - gold); else p.AddGold(gold - have);
    };

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(_dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
