using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zephrin.Engine;

/// <summary>
/// Key-value preferences kept in one JSON file in the data folder. Values are strings, ints or
/// floats. Changes are written (atomically) at the end of the frame in which they happened,
/// on <see cref="Save"/>, and when the application pauses or quits.
/// </summary>
public sealed class PrefsStore
{
    readonly string _path;
    readonly Dictionary<string, JsonNode?> _values = new(StringComparer.Ordinal);
    bool _dirty, _loaded;

    /// <summary>The file is read on first use, so opening a world costs nothing until then.</summary>
    public PrefsStore(string path)
    {
        _path = path;
    }

    void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        Load();
    }

    public string FilePath => _path;

    void Load()
    {
        var text = AtomicFile.ReadWithRecovery(_path, IsObject, "preferences");
        if (text == null) return;
        var obj = JsonNode.Parse(text)!.AsObject();
        foreach (var (k, v) in obj) _values[k] = v?.DeepClone();
    }

    static bool IsObject(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return false;
        return JsonNode.Parse(text) is JsonObject;
    }

    public bool HasKey(string key) { EnsureLoaded(); return _values.ContainsKey(key); }
    public void DeleteKey(string key) { EnsureLoaded(); if (_values.Remove(key)) _dirty = true; }
    public void DeleteAll() { EnsureLoaded(); _values.Clear(); _dirty = true; }

    public string GetString(string key, string defaultValue = "")
    {
        EnsureLoaded();
        if (!_values.TryGetValue(key, out var v) || v == null) return defaultValue;
        return v is JsonValue jv && jv.TryGetValue<string>(out var s) ? s : v.ToJsonString();
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        EnsureLoaded();
        if (!_values.TryGetValue(key, out var v) || v is not JsonValue jv) return defaultValue;
        if (jv.TryGetValue<int>(out var i)) return i;
        if (jv.TryGetValue<double>(out var d)) return (int)d;
        if (jv.TryGetValue<string>(out var s) && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out i)) return i;
        return defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0)
    {
        EnsureLoaded();
        if (!_values.TryGetValue(key, out var v) || v is not JsonValue jv) return defaultValue;
        if (jv.TryGetValue<double>(out var d)) return (float)d;
        if (jv.TryGetValue<string>(out var s) && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) return f;
        return defaultValue;
    }

    public void SetString(string key, string value) { EnsureLoaded(); _values[key] = JsonValue.Create(value ?? ""); _dirty = true; }
    public void SetInt(string key, int value) { EnsureLoaded(); _values[key] = JsonValue.Create(value); _dirty = true; }
    public void SetFloat(string key, float value) { EnsureLoaded(); _values[key] = JsonValue.Create((double)value); _dirty = true; }

    public void Save()
    {
        EnsureLoaded();
        var obj = new JsonObject();
        foreach (var (k, v) in _values) obj[k] = v?.DeepClone();
        try
        {
            AtomicFile.WriteAllText(_path, obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            _dirty = false;
        }
        catch (Exception e) { Log.Error($"could not write the preferences {_path}: {e.Message}"); }
    }

    internal void FlushIfDirty() { if (_dirty) Save(); }
}

/// <summary>The current world's preferences, as game code uses them.</summary>
public static class PlayerPrefs
{
    static PrefsStore S => World.Current?.Prefs ?? throw new InvalidOperationException("no world is running on this thread");
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0) => S.GetFloat(key, defaultValue);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void Save() => S.Save();
}
