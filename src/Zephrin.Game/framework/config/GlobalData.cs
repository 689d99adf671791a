using System.Text.Json;

namespace Vantor;

/// <summary>
/// A map of text settings loaded on first use from the JSON object "Assets/Config/GlobalData.json"
/// of the bundle "config". A file that is missing or does not parse leaves the map empty (logged).
/// </summary>
public static class GlobalData
{
    public const string PATH = "Assets/Config/GlobalData.json";

    sealed class Holder { public Dictionary<string, string> Map = Load(); }

    static Dictionary<string, string> Map => WorldSingleton.Get(static () => new Holder()).Map;

    static Dictionary<string, string> Load()
    {
        var text = ConfigReader.Instance.ReadByAssetBundles(ABConfig.Config, PATH);
        try
        {
            if (text.Length == 0) return new();
            return JsonSerializer.Deserialize<Dictionary<string, string>>(text) ?? new();
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            Zephrin.Engine.Log.Error(e.Message + "\n" + e.StackTrace);
            return new();
        }
    }

    public static bool ContainsKey(string key)
    {
        CheckKey(key);
        return Map.ContainsKey(key);
    }

    public static string? Get(string key)
    {
        CheckKey(key);
        return Map.TryGetValue(key, out var v) ? v : null;
    }

    /// <summary>The value converted to <typeparamref name="T"/> (an enumeration by value name), or
    /// the default when the key is absent or the value does not convert.</summary>
    public static T? Get<T>(string key)
    {
        var v = Get(key);
        if (v == null) return default;
        var type = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        try
        {
            if (type.IsEnum) return (T)Enum.Parse(type, v);
            return (T)Convert.ChangeType(v, type, System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or ArgumentException or OverflowException)
        {
            Zephrin.Engine.Log.Warning($"GlobalData: '{key}' = '{v}' is not a {type.Name}");
            return default;
        }
    }

    static void CheckKey(string key)
    {
        if (string.IsNullOrEmpty(key)) throw new ArgumentException("GlobalData key is empty", nameof(key));
    }
}
