using System.Text.Json.Nodes;
using Zephrin.Engine;
using Zephrin.Game.Hangar;

namespace Zephrin.Game.Tests.Hangar;

/// <summary>Small design tables written by the tests, installed as the hangar's platform of one world.</summary>
internal sealed class FixturePlatform : IHangarPlatform
{
    public readonly Dictionary<string, string> Tables = new();
    public readonly Dictionary<string, string> Texts = new();
    public readonly List<string> Events = new();
    /// <summary>Scripted random results, taken in order (a seeded generator once they run out).</summary>
    public readonly Queue<int> Randoms = new();
    readonly Random _rng = new(7);
    /// <summary>The game server's time answer; null: no server.</summary>
    public string? ServerTime;

    public List<Dictionary<string, string>> ReadTable(string tableName)
    {
        // the game's own table dialect
        return Vantor.ConfigReader.Instance.ParseCsvContent(Tables.GetValueOrDefault(tableName, ""));
    }

    public string ReadConfigText(string assetName) => Texts.GetValueOrDefault(assetName, "");
    public void SendEvent(string eventName) => Events.Add(eventName);

    public int RandomRange(int min, int max)
    {
        if (Randoms.Count > 0) return Randoms.Dequeue();
        return max <= min ? min : _rng.Next(min, max);
    }

    public void RequestServerTime(Action<string?> reply) => reply(ServerTime);
}

/// <summary>One running game with fixture tables, a fake clock and a log capture.</summary>
internal sealed class HangarGame : IDisposable
{
    /// <summary>Six airplanes; level 1 costs 100 at rate 1.15 and earns 10 gold per 5-second lap.</summary>
    public const string Planes =
        "ID,Name,MergeID,Earning,EarningTime,Atk,AtkSpeed,Numbe,GoldCost,GoldRate,Desc\n" +
        "1,Cub,2,10,5,1,1,1,100,1.15,A little propeller plane\n" +
        "2,Robin,3,25,5,2,1.2,1,400,1.16,Two wings\n" +
        "3,Swift,4,60,6,3,1.4,1,1500,1.17,Twin engines\n" +
        "4,Kestrel,5,150,6,5,1.6,2,6000,1.18,Trim and colour\n" +
        "5,Falcon,6,400,7,8,1.8,2,25000,1.19,A first jet\n" +
        "6,Condor,,1000,7,12,2,3,100000,1.2,An ornate jet\n";

    public readonly string DataDir;
    readonly bool _ownsDir;

    public static string NewDataDir() => Directory.CreateTempSubdirectory("zephrin-hangar-").FullName;
    public readonly HeadlessHost Host;
    public readonly FixturePlatform Platform;
    public readonly MemoryLogSink Log = new();
    public DateTime Clock;

    /// <param name="contentDir">with a content folder, the game's own platform reads its bundles instead of fixture tables</param>
    public HangarGame(string? dataDir = null, FixturePlatform? platform = null, DateTime? clock = null, bool start = true, string? contentDir = null)
    {
        _ownsDir = dataDir == null;
        DataDir = dataDir ?? NewDataDir();
        Host = new HeadlessHost(new WorldOptions { DataDir = DataDir, Seed = 1, ContentDir = contentDir });
        Host.World.AddLogSink(Log);
        Platform = platform ?? Default();
        if (contentDir == null) HangarPlatform.Use(Platform);
        Clock = clock ?? new DateTime(2026, 3, 10, 9, 30, 0, DateTimeKind.Local);
        LocalClock.Current.Source = () => Clock;
        // the persistent game manager: departure writes on pause and quit, the online time every frame
        new Node("GameManager").AddComponent<Vantor.GameManager>();
        if (start) StoreMgr.INSTANCE.Init();
    }

    public static FixturePlatform Default()
    {
        var p = new FixturePlatform();
        p.Tables["PlanesInfo"] = Planes;
        p.Texts["LevelComponent"] = "{\"Area_1\":[],\"Area_2\":[],\"Area_3\":[]}";
        return p;
    }

    public PlayerMgr Player => StoreMgr.INSTANCE.GetPlayerMgr();
    public StroePPOrAMMgr Archive => StoreMgr.INSTANCE.GetStroePPOrAMMgr();
    public LevelDataMgr Levels => StoreMgr.INSTANCE.GetLevelDataMgr();

    public string SavePath => Path.Combine(DataDir, "PlayerInfo", "PlayerInfo.txt");

    /// <summary>The record as it stands in the save file now, or null when there is no file.</summary>
    public JsonObject? SavedRecord()
    {
        Host.World.Writer.Flush(); // what the background writer has been handed is on the disk
        return File.Exists(SavePath) ? JsonNode.Parse(File.ReadAllText(SavePath))!.AsObject() : null;
    }

    public string? SavedGold() => SavedRecord()?["GoldCount"]?.GetValue<string>();

    public void Dispose()
    {
        Host.Dispose();
        if (_ownsDir) try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
