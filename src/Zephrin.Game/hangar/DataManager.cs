using Vantor;
using Zephrin.Engine;
using Zyn;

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

    public static DataManager Instance => WorldSingleton.Get(static () => new DataManager());

    /// <summary>The store application id the rating prompt opens.</summary>
    public string StoreAppId { get; set; } = "com.zephrin.game";

    public DataModelPrefs Prefs { get; private set; } = new();

    static string FilePath => Path.Combine(FileManager.Instance.GetSavePath(), FILE_NAME);

    DataManager()
    {
        // a damaged file falls back to its last good copy, or is kept beside as NAME.bad-… (logged)
        var text = FileHelper.GetValidFileContent(FilePath, IsPrefs, "data-model preferences");
        if (text != null) Prefs = HangarFiles.Deserialize<DataModelPrefs>(text) ?? new();
        else Save();
    }

    static bool IsPrefs(string text) => !string.IsNullOrWhiteSpace(text) && HangarFiles.Deserialize<DataModelPrefs>(text) != null;

    /// <summary>Writes "DataModel.json" into the save folder.</summary>
    public void Save()
    {
        try { FileManager.Instance.SaveFile(FILE_NAME, HangarFiles.Serialize(Prefs)); }
        catch (Exception e) { Log.Error($"cannot write {FilePath}: {e.Message}"); }
    }
}
