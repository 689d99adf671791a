using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zephrin.Engine;

/// <summary>
/// Key-value preferences kept in one JSON file in the data folder. Values are strings, ints or
/// floats. Changes are handed to the save writer (which writes them atomically off the main
/// thread) at the end of the frame in which they happened and when the application pauses or
/// quits; <see cref="Save"/> writes at once and returns when the file is on the disk.
/// </summary>
public sealed class PrefsStore
{
    static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };
    readonly string _path;
    readonly SaveWriter _writer;
    readonly bool _ownsWriter;
    readonly Dictionary<string, JsonNode?> _values = new(StringComparer.Ordinal);
    bool _dirty, _loaded;

    /// <summary>The file is read on first use, so opening a world costs nothing until then.</summary>
    public PrefsStore(string path, SaveWriter? writer = null)
    {
        _path = path;
        _ownsWriter = writer == null;
        _writer = writer ?? new SaveWriter();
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
        if (text == null || !JsonText.TryParseObject(text, out var obj, out _)) return;
        foreach (var (k, v) in obj!) _values[k] = v?.DeepClone();
    }

    static bool IsObject(string text) => JsonText.TryParseObject(text, out _, out _);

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

    /// <summary>Writes the preferences now and returns when they are on the disk (or the write failed, which is logged).</summary>
    public void Save()
    {
        Submit();
        _writer.Flush();
    }

    void Submit()
    {
        EnsureLoaded();
        var obj = new JsonObject();
        foreach (var (k, v) in _values) obj[k] = v?.DeepClone();
        // a failed write is retried (with a growing pause) and logged by the writer
        _writer.Submit(_path, obj.ToJsonString(Indented));
        _dirty = false;
    }

    /// <summary>Hands unsaved changes to the writer (end of frame, pause, quit).</summary>
    internal void FlushIfDirty() { if (_dirty) Submit(); }

    /// <summary>Writes what is waiting; the store's own writer is stopped when it has one.</summary>
    internal void Close()
    {
        FlushIfDirty();
        if (_ownsWriter) _writer.Dispose();
    }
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
