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

    /// <summary>The JSON file the preferences live in.</summary>
    public string FilePath => _path;

    void Load()
    {
        var text = AtomicFile.ReadWithRecovery(_path, IsObject, "preferences");
        if (text == null || !JsonText.TryParseObject(text, out var obj, out _)) return;
        foreach (var (k, v) in obj!) _values[k] = v?.DeepClone();
    }

    static bool IsObject(string text) => JsonText.TryParseObject(text, out _, out _);

    /// <summary>Whether a value is stored under <paramref name="key"/> (ordinal,
    /// case-sensitive).</summary>
    public bool HasKey(string key) { EnsureLoaded(); return _values.ContainsKey(key); }
    /// <summary>Removes a value; saved with the next end of frame.</summary>
    public void DeleteKey(string key) { EnsureLoaded(); if (_values.Remove(key)) _dirty = true; }
    /// <summary>Removes every value; saved with the next end of frame.</summary>
    public void DeleteAll() { EnsureLoaded(); _values.Clear(); _dirty = true; }

    /// <summary>The value as text: a stored string as it is, another value as its JSON text;
    /// <paramref name="defaultValue"/> when missing or null.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        EnsureLoaded();
        if (!_values.TryGetValue(key, out var v) || v == null) return defaultValue;
        return v is JsonValue jv && jv.TryGetValue<string>(out var s) ? s : v.ToJsonString();
    }

    /// <summary>The value as a whole number (a stored float is truncated, a numeric string is
    /// parsed); <paramref name="defaultValue"/> when missing or not a number.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        EnsureLoaded();
        if (!_values.TryGetValue(key, out var v) || v is not JsonValue jv) return defaultValue;
        if (jv.TryGetValue<int>(out var i)) return i;
        if (jv.TryGetValue<double>(out var d)) return (int)d;
        if (jv.TryGetValue<string>(out var s) && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out i)) return i;
        return defaultValue;
    }

    /// <summary>The value as a float (a numeric string is parsed, invariant digits);
    /// <paramref name="defaultValue"/> when missing or not a number.</summary>
    public float GetFloat(string key, float defaultValue = 0)
    {
        EnsureLoaded();
        if (!_values.TryGetValue(key, out var v) || v is not JsonValue jv) return defaultValue;
        if (jv.TryGetValue<double>(out var d)) return (float)d;
        if (jv.TryGetValue<string>(out var s) && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) return f;
        return defaultValue;
    }

    /// <summary>Stores a string (null is stored as empty); written at the end of the
    /// frame.</summary>
    public void SetString(string key, string value) { EnsureLoaded(); _values[key] = JsonValue.Create(value ?? ""); _dirty = true; }
    /// <summary>Stores a whole number; written at the end of the frame.</summary>
    public void SetInt(string key, int value) { EnsureLoaded(); _values[key] = JsonValue.Create(value); _dirty = true; }
    /// <summary>Stores a float; written at the end of the frame.</summary>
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
    /// <summary>See <see cref="PrefsStore.HasKey"/>; throws when no world runs on this thread (as
    /// every member here).</summary>
    public static bool HasKey(string key) => S.HasKey(key);
    /// <summary>See <see cref="PrefsStore.DeleteKey"/>.</summary>
    public static void DeleteKey(string key) => S.DeleteKey(key);
    /// <summary>See <see cref="PrefsStore.DeleteAll"/>.</summary>
    public static void DeleteAll() => S.DeleteAll();
    /// <summary>See <see cref="PrefsStore.GetString"/>.</summary>
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    /// <summary>See <see cref="PrefsStore.GetInt"/>.</summary>
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    /// <summary>See <see cref="PrefsStore.GetFloat"/>.</summary>
    public static float GetFloat(string key, float defaultValue = 0) => S.GetFloat(key, defaultValue);
    /// <summary>See <see cref="PrefsStore.SetString"/>.</summary>
    public static void SetString(string key, string value) => S.SetString(key, value);
    /// <summary>See <see cref="PrefsStore.SetInt"/>.</summary>
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    /// <summary>See <see cref="PrefsStore.SetFloat"/>.</summary>
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    /// <summary>Writes the preferences now and waits until they are on the disk.</summary>
    public static void Save() => S.Save();
}
