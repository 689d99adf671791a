using System.Text.Encodings.Web;
using System.Text.Json;
using Zephrin.Engine;

namespace Zephrin.Game.Hangar;

/// <summary>
/// Paths and the validated write of the hangar's files. The write goes through the crash-safe
/// replace of <see cref="AtomicFile"/>, which keeps the previous good copy as "NAME.bak".
/// </summary>
internal static class HangarFiles
{
    public const string PLAYER_SAVE_TXT_NAME = "PlayerInfo.txt";

    /// <summary>Persistent data folder + "/PlayerInfo/".</summary>
    public static string PlayerSaveDirectory => Application.persistentDataPath + "/PlayerInfo/";
    /// <summary>Persistent data folder + "/PlayerInfo/PlayerInfo.txt".</summary>
    public static string FullPlayerPath => PlayerSaveDirectory + PLAYER_SAVE_TXT_NAME;
    /// <summary>Persistent data folder + "/SaveData/" (the file manager's save folder).</summary>
    public static string SaveFolder => Application.persistentDataPath + "/SaveData/";

    /// <summary>Plain JSON of the game's records: public fields by name, in declaration order, no indentation.</summary>
    public static readonly JsonSerializerOptions Json = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// Serialises <paramref name="record"/>, refuses an empty or "null" text ("保存的数据为空,不能进行保存!"),
    /// checks that it reads back ("保存失败!!") and writes it crash-safely to directory + name; any
    /// failure is logged as "保存出现异常:" + the failure and nothing is written. True when written.
    /// </summary>
    public static bool SaveArchive<T>(T record, string directory, string name)
    {
        string text;
        try { text = JsonSerializer.Serialize(record, Json); }
        catch (Exception e) { Log.Error("保存出现异常:" + e); return false; }
        if (string.IsNullOrEmpty(text) || text == "null")
        {
            Log.Error("保存的数据为空,不能进行保存!");
            return false;
        }
        try
        {
            if (JsonSerializer.Deserialize<T>(text, Json) == null)
            {
                Log.Error("保存失败!!");
                return false;
            }
            Directory.CreateDirectory(directory);
            AtomicFile.WriteAllText(directory + name, text);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("保存出现异常:" + e);
            return false;
        }
    }

    public static string? TryRead(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path) : null; }
        catch (IOException e) { Log.Warning($"cannot read {path}: {e.Message}"); return null; }
        catch (UnauthorizedAccessException e) { Log.Warning($"cannot read {path}: {e.Message}"); return null; }
    }
}
