using System.Text.Json;
using Zephrin.Engine;

namespace Zephrin.Game.Hangar;

/// <summary>The data-model preferences: the player's server id.</summary>
public sealed class DataModelPrefs
{
    /// <summary>0 until the game server's login assigns it.</summary>
    public int uid;
}

/// <summary>
/// Keeps the data-model preferences in "SaveData/DataModel.json" of the data folder. Read at
/// first use (created when absent); written on pause and quit by the game manager.
/// </summary>
public sealed class DataManager
{
    public const string FILE_NAME = "DataModel.json";

    public static DataManager Instance
    {
        get
        {
            var w = World.Current ?? throw new InvalidOperationException("DataManager needs a running game world on this thread");
            return (DataManager)w.GetOrCreateService(typeof(DataManager), () => new DataManager());
        }
    }

    /// <summary>The store application id the rating prompt opens.</summary>
    public string StoreAppId { get; set; } = "com.zephrin.game";

    public DataModelPrefs Prefs { get; private set; } = new();

    static string FilePath => HangarFiles.SaveFolder + FILE_NAME;

    DataManager()
    {
        var text = AtomicFile.ReadWithRecovery(FilePath, IsPrefs, "data-model preferences");
        if (text != null) Prefs = JsonSerializer.Deserialize<DataModelPrefs>(text, HangarFiles.Json) ?? new();
        else Save();
    }

    static bool IsPrefs(string text)
        => !string.IsNullOrWhiteSpace(text) && JsonSerializer.Deserialize<DataModelPrefs>(text, HangarFiles.Json) != null;

    /// <summary>Writes "DataModel.json".</summary>
    public void Save()
    {
        try
        {
            Directory.CreateDirectory(HangarFiles.SaveFolder);
            AtomicFile.WriteAllText(FilePath, JsonSerializer.Serialize(Prefs, HangarFiles.Json));
        }
        catch (Exception e) { Log.Error($"cannot write {FilePath}: {e.Message}"); }
    }
}
