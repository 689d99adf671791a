/*
 * Provides the world the shop tests run in: a headless host with a generated airplane table,
 * videos that end inside the call and analytics kept in a list. The constructor makes the host
 * first and installs the fakes into its world, then initialises the shop's managers and finally
 * runs the caller's setup on the player. After that a test opens the shop, clicks by node path and
 * reads the results through the helper members. Dispose ends the world and removes the data folder
 * if it was made here.
 */
using System.Globalization;
using System.Text;
using Vantor;
using Zephrin.Engine;
using Zephrin.Engine.UI;
using Zephrin.Game.Hangar;
using Zephrin.Game.Services;
using Zephrin.Game.Tests.Config;
using Zephrin.Game.Tests.Hangar;
using Zyn;

namespace Zephrin.Game.Tests.Store;

/// <summary>A rewarded-video provider whose videos end at once, watched to the end or not.</summary>
internal sealed class ScriptedVideos : RewardedVideoProvider
{
    /// <summary>
    /// Only answers the availability question; ShowRewardedVideo does not look at it, so holding
    /// back the call is the game's part.
    /// </summary>
    public bool Ready = true;
    public bool WatchToTheEnd = true;
    /// <summary>
    /// Counts every video started, including those not watched to the end.
    /// </summary>
    public int Shown;
    public override void Init(string appKey) => RaiseInitSuccess();
    public override bool IsInitialized() => true;
    public override void SetDebugLogging(bool enabled) { }
    public override bool IsRewardedVideoAvailable() => Ready;
    /// <summary>
    /// Raises its events in the order shown, rewarded, closed before it returns, so a test can
    /// check the outcome right after the click. An abandoned video differs only by the missing
    /// reward event.
    /// </summary>
    public override void ShowRewardedVideo(string placement)
    {
        Shown++;
        RaiseShowed(placement);
        if (WatchToTheEnd) RaiseRewarded(placement);
        RaiseClosed(placement);
    }
}

/// <summary>Analytics events as the game sends them (name and parameters).</summary>
internal sealed class RecordedAnalytics : IDataAnalytics
{
    /// <summary>
    /// All overloads are brought to one form: an event without parameters gets an empty dictionary,
    /// and numbers stay boxed ints, so compare them with ints.
    /// </summary>
    public readonly List<(string Name, Dictionary<string, object> Params)> Events = new();
    public void SendEvent(string eventName) => Events.Add((eventName, new()));
    public void SendEvent(string eventName, string paramName, string paramValue) => Events.Add((eventName, new() { [paramName] = paramValue }));
    public void SendEvent(string eventName, string paramName, int paramValue) => Events.Add((eventName, new() { [paramName] = paramValue }));
    /// <summary>
    /// Copied so that the record stays as sent if the caller changes its dictionary later.
    /// </summary>
    public void SendEvent(string eventName, IDictionary<string, object> parm) => Events.Add((eventName, new Dictionary<string, object>(parm)));
    public IEnumerable<string> Names => Events.Select(e => e.Name);
}

/// <summary>
/// One game world with the shipped templates, a fixture airplane table (level L costs
/// 100 × 2^(L−1) at rate 1.15), scripted videos, recorded analytics and the form manager.
/// </summary>
internal sealed class StoreGame : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly FixturePlatform Platform = new();
    public readonly ScriptedVideos Videos = new();
    public readonly RecordedAnalytics Analytics = new();
    public readonly MemoryLogSink Log = new();
    public readonly string DataDir;
    readonly bool _ownsDir;

    /// <summary>
    /// Builds one row per level; of 8 types, level 3 reads "3,Plane 3,4,30,5,6,1.3,1,400,1.15,Level
    /// 3". The last level merges into 0, meaning nothing.
    /// </summary>
    public static string Table(int types)
    {
        var sb = new StringBuilder("ID,Name,MergeID,Earning,EarningTime,Atk,AtkSpeed,Numbe,GoldCost,GoldRate,Desc\n");
        for (var i = 1; i <= types; i++)
        {
            // BigInteger because the cost doubles with each level: 100 × 2^25 at level 26 no
            // longer fits an int.
            var cost = System.Numerics.BigInteger.Pow(2, i - 1) * 100;
            // The invariant culture keeps the point in 1.3; a decimal comma would split the value
            // into two columns.
            sb.Append(CultureInfo.InvariantCulture, $"{i},Plane {i},{(i < types ? i + 1 : 0)},{10 * i},5,{2 * i},{1 + i / 10.0:0.0},1,{cost},1.15,Level {i}\n");
        }
        return sb.ToString();
    }

    public StoreGame(int types = 8, string? dataDir = null, Action<PlayerMgr>? setup = null)
        : this(Table(types), dataDir, setup) { }

    /// <summary>
    /// The order matters: per-world services can only be installed once the host exists, the tables
    /// must be in place before StoreMgr.Init, and setup needs the player that Init prepares.
    /// </summary>
    public StoreGame(string table, string? dataDir = null, Action<PlayerMgr>? setup = null)
    {
        GameBoot.Configure();
        // A folder passed in belongs to the caller and survives Dispose.
        _ownsDir = dataDir == null;
        DataDir = dataDir ?? HangarGame.NewDataDir();
        Host = new HeadlessHost(new WorldOptions { DataDir = DataDir, ContentDir = TempContent.Shipped, Seed = 1 });
        Host.World.AddLogSink(Log);
        Platform.Tables["PlanesInfo"] = table;
        Platform.Texts["LevelComponent"] = "{\"Area_1\":[],\"Area_2\":[],\"Area_3\":[]}";
        HangarPlatform.Use(Platform);
        RewardedVideoPlugin.Use(Videos);
        WorldSingleton.Set<IDataAnalytics>(Analytics);
        AdManager.Instance.rewardAd.Init("GlobalReward");
        StoreMgr.INSTANCE.Init();
        setup?.Invoke(Player);
        FormMgr.GetInstance().AddFormClass<AirplaneStoreForm>(FormNameConfig.AIRPLANE_STORE_FORM);
    }

    /// <summary>
    /// Resolved through the current world on each call, so it follows World.Current rather than
    /// this object's Host.
    /// </summary>
    public PlayerMgr Player => StoreMgr.INSTANCE.GetPlayerMgr();
    public StroePPOrAMMgr Archive => StoreMgr.INSTANCE.GetStroePPOrAMMgr();

    public AirplaneStoreForm Store => (AirplaneStoreForm)FormMgr.GetInstance().FindForm(FormNameConfig.AIRPLANE_STORE_FORM)!;

    /// <summary>Opens the shop and runs frames until every entry exists.</summary>
    public AirplaneStoreForm OpenStore(bool waitForEntries = true)
    {
        FormMgr.GetInstance().ShowForm(FormType.Dialog, FormNameConfig.AIRPLANE_STORE_FORM);
        // Entries appear one per frame, so the number of levels plus two spare frames is enough:
        // 10 frames for 8 levels.
        if (waitForEntries) Host.RunFrames(Player.GetMaxAirplaneID() + 2);
        return Store;
    }

    public void CloseStore() => FormMgr.GetInstance().CloseForm(FormType.Dialog, FormNameConfig.AIRPLANE_STORE_FORM);

    public Node StoreNode(string path) => Store.gameObject.Find(path) ?? throw new InvalidOperationException("no node " + path);

    /// <summary>
    /// Throws when the level has no entry yet, so open the shop with waitForEntries first.
    /// </summary>
    public AirplaneItem Entry(int level) => Store.Items.Single(i => i.AirplaneID == level);

    public Node EntryNode(int level, string path) => Entry(level).gameObject.Find(path) ?? throw new InvalidOperationException("no node " + path);

    public string EntryText(int level, string path) => EntryNode(level, path).GetComponent<Text>()!.Content;

    /// <summary>Scrolls the list so the entry is in view, then clicks the node.</summary>
    public void ClickEntry(int level, string path)
    {
        var content = StoreNode(AirplaneStoreForm.CONTENT).RectTransform;
        var node = EntryNode(level, path);
        // entries are laid out top-down: bring this one to the top of the viewport
        var p = content.LocalPosition;
        // A row takes 276 units plus a gap of 20, so level 5 needs an offset of 4 × 296 = 1184.
        // The step afterwards lets the new position take effect before the click.
        content.LocalPosition = new System.Numerics.Vector3(p.X, (level - 1) * 296f, p.Z);
        Host.Step();
        Host.Click(node);
    }

    public void Click(string storePath) => Host.Click(StoreNode(storePath));

    public void Dispose()
    {
        // The world ends before its folder is deleted, so that it no longer uses the files; a
        // deletion that still fails is ignored.
        Host.Dispose();
        if (_ownsDir) try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
