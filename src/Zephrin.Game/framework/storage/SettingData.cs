using System.ComponentModel;
using System.Globalization;
using System.Text.Json.Nodes;
using Zephrin.Engine;

namespace Vantor;

/// <summary>
/// The settings store: a small text-to-text map kept in "SettingData.json" in the data folder
/// (type-tagged JSON, UTF-8 with a byte-order mark). It is read once, at first use, and written
/// whole on every save — in one atomic step, keeping the previous copy as "SettingData.json.bak".
/// A damaged file is set aside (".bad-TIMESTAMP"), the last good copy restored if there is one,
/// and otherwise the game starts from an empty map so every owner writes its defaults again.
/// </summary>
public static class SettingData
{
    public const string FileName = "SettingData.json";

    sealed class Store
    {
        public readonly Dictionary<string, string> Map = new(StringComparer.Ordinal);
        public string Path = "";
    }

    static Store S => WorldSingleton.Get(Load);

    public static string FilePath => System.IO.Path.Combine(Zephrin.Engine.Application.persistentDataPath, FileName);

    static Store Load()
    {
        var store = new Store { Path = FilePath };
        try
        {
            var text = AtomicFile.ReadWithRecovery(store.Path, t => ReadMap(t) != null, "settings");
            var map = text == null ? null : ReadMap(text);
            if (map != null) foreach (var (k, v) in map) store.Map[k] = v;
        }
        catch (System.Exception e)
        {
            Zephrin.Engine.Log.Error(e.Message + "\n" + e.StackTrace);
        }
        return store;
    }

    /// <summary>The map in a settings text, or null when the text is not a type-tagged text map.</summary>
    static Dictionary<string, string>? ReadMap(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            if (JsonNode.Parse(text.TrimStart('\uFEFF')) is not JsonObject obj) return null;
            return Utility.Serialization.Deserialize_Json(obj.ToJsonString()) as Dictionary<string, string>;
        }
        catch (System.Exception) { return null; }
    }

    static void CheckKey(string key)
    {
        if (string.IsNullOrEmpty(key)) throw new VantorFrameworkException();
    }

    public static bool ContainsKey(string key)
    {
        CheckKey(key);
        return S.Map.ContainsKey(key);
    }

    public static string? Get(string key)
    {
        CheckKey(key);
        return S.Map.TryGetValue(key, out var v) ? v : null;
    }

    /// <summary>The value converted to <typeparamref name="T"/>; the type's zero value when absent
    /// (or, with a log line naming the key, when the stored text does not convert).</summary>
    public static T? Get<T>(string key)
    {
        var text = Get(key);
        if (text == null) return default;
        var type = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        try
        {
            if (type.IsEnum) return (T)Enum.Parse(type, text);
            if (type == typeof(float) || type == typeof(double) || type == typeof(decimal))
                return (T)(object)ParseReal(text, type);
            return (T)Convert.ChangeType(text, type, CultureInfo.InvariantCulture);
        }
        catch (System.Exception)
        {
            Zephrin.Engine.Log.Error($"{FileName}: the value '{text}' of \"{key}\" is not a {type.Name}; using the default");
            return default;
        }
    }

    /// <summary>Reads a number written with a point, or with the device culture's separator
    /// by an older file; grouping separators are never accepted, so "0,8" can never become 8.</summary>
    static object ParseReal(string text, Type type)
    {
        foreach (var culture in new[] { CultureInfo.InvariantCulture, CultureInfo.CurrentCulture })
        {
            if (type == typeof(float) && float.TryParse(text, NumberStyles.Float, culture, out var f)) return f;
            if (type == typeof(double) && double.TryParse(text, NumberStyles.Float, culture, out var d)) return d;
            if (type == typeof(decimal) && decimal.TryParse(text, NumberStyles.Float, culture, out var m)) return m;
        }
        throw new FormatException(text);
    }

    public static void Set(string key, string value)
    {
        CheckKey(key);
        S.Map[key] = value ?? "";
    }

    public static void Set<T>(string key, T value)
    {
        CheckKey(key);
        // numbers are stored with a point whatever the device culture, so a settings file stays
        // readable when the player changes the system language
        S.Map[key] = Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
    }

    public static void SetAndSave(string key, string value) { Set(key, value); Save(); }
    public static void SetAndSave<T>(string key, T value) { Set(key, value); Save(); }

    public static void Save()
    {
        var s = S;
        try
        {
            Utility.File.WriteFileAllText(s.Path, Utility.Serialization.Serialize_Json(new Dictionary<string, string>(s.Map)));
        }
        catch (System.Exception e)
        {
            Zephrin.Engine.Log.Error($"could not write the settings {s.Path}: {e.Message}");
        }
    }
}

public interface IGameSetting
{
    bool SwitchVibration { get; set; }
    void Save();
}

/// <summary>Game settings facade (also <c>GI.Settings</c>). The audio switches and volumes belong
/// to the audio service, which adds them here when it joins the game.</summary>
public sealed partial class GameSetting : IGameSetting
{
    GameSetting() { }

    public static GameSetting Instance => WorldSingleton.Get(() => new GameSetting());

    /// <summary>An in-memory switch, not stored.</summary>
    public bool SwitchVibration { get; set; }

    public void Save() => SettingData.Save();
}

public sealed class KVData
{
    public string Key = "";
    public object? Value;
}

public sealed class KVJson
{
    public List<KVData> Datas = new();
    public KVData? GetData(string key) => Datas.FirstOrDefault(d => d.Key == key);
}
