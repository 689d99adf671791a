using Vantor;
using Zephrin.Engine;

namespace Zephrin.Game.Hangar;

/// <summary>The hangar's use of the game's files: the player record through the validated,
/// crash-safe save (which keeps the previous good copy as "NAME.bak").</summary>
internal static class HangarFiles
{
    /// <summary>Persistent data folder + "/PlayerInfo/".</summary>
    public static string PlayerSaveDirectory => PathConfig.PLAYER_SAVE_DIRECTORY;
    /// <summary>Persistent data folder + "/PlayerInfo/PlayerInfo.txt".</summary>
    public static string FullPlayerPath => PathConfig.GET_FULL_PLAYER_PATH;

    /// <summary>Writes the player record (see <see cref="Tools.SaveArchive{T}"/>).</summary>
    public static void SavePlayerRecord(PlayerInfoEnityClass record)
        => Tools.SaveArchive(record, PathConfig.PLAYER_SAVE_DIRECTORY, PathConfig.PLAYER_SAVE_TXT_NAME);

    public static string Serialize<T>(T record) => Utility.Serialization.Serialize_Json_ContentOnly(record);
    public static T? Deserialize<T>(string json) => Utility.Serialization.Deserialize_Json_ContentOnly<T>(json);

    public static string? TryRead(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path) : null; }
        catch (IOException e) { Log.Warning($"cannot read {path}: {e.Message}"); return null; }
        catch (UnauthorizedAccessException e) { Log.Warning($"cannot read {path}: {e.Message}"); return null; }
    }
}
