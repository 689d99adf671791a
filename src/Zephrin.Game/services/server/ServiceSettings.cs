using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Configuration.EnvironmentVariables;
using Microsoft.Extensions.Configuration.Memory;
using Vantor;
using Zephrin.Engine;

namespace Zyn;

/// <summary>
/// The settings of the game's online services: where the game server and the time service are,
/// the game's directory on the server, the package id, the signing key, and the rewarded-video
/// provider's application key, placement and timings.
///
/// They are read once per game, through the configuration library, from "server.json" in the data
/// folder (every field optional, named as its property in camelCase), then from the environment
/// variables named on the properties, which win:
/// <code>
/// { "serverRoot": "https://api.example.com", "debugServerRoot": "http://127.0.0.1:5080",
///   "release": true, "gameName": "Zephrin", "timeServiceHost": "https://time.example.com",
///   "packageId": "com.zephrin.game", "signatureKey": "…", "adAppKey": "…",
///   "rewardPlacement": "GlobalReward", "videoSeconds": 5, "videoLoadSeconds": 3, "instantVideos": false,
///   "storeUrl": "https://store.example.com/zephrin" }
/// </code>
/// ZEPHRIN_SERVER_ROOT, ZEPHRIN_DEBUG_SERVER_ROOT, ZEPHRIN_SERVER_RELEASE, ZEPHRIN_GAME_NAME,
/// ZEPHRIN_TIME_SERVICE, ZEPHRIN_PACKAGE_ID, ZEPHRIN_SIGNATURE_KEY, ZEPHRIN_AD_APP_KEY,
/// ZEPHRIN_AD_PLACEMENT, ZEPHRIN_VIDEO_SECONDS, ZEPHRIN_VIDEO_LOAD_SECONDS, ZEPHRIN_INSTANT_VIDEOS,
/// ZEPHRIN_STORE_URL.
///
/// A value that does not fit its field is reported (file, line, field) and the default is kept.
/// The game never writes this file, and never logs the signing key.
/// </summary>
public sealed class ServiceSettings
{
    public const string FileName = "server.json";
    public const string LocalServer = "http://127.0.0.1:5080";

    /// <summary>The development signing key, the default when neither the file nor the environment
    /// sets one. A build that talks to a real server sets its own (ZEPHRIN_SIGNATURE_KEY).</summary>
    internal const string DevelopmentSignatureKey =
        "Zephrin-dev-signing-key:0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ" +
        "-merge-and-fly-local-server-only!#%&*+=?@^"; // 128 printable characters

    /// <summary>The development application key of the rewarded-video provider (32 letters and digits).</summary>
    internal const string DevelopmentAdAppKey = "ZephrinDesktopVideoBreak00000001";

    [Setting("SERVER_ROOT", SettingKind.Address)]
    public string ServerRoot { get; set; } = LocalServer;
    [Setting("DEBUG_SERVER_ROOT", SettingKind.Address)]
    public string DebugServerRoot { get; set; } = LocalServer;
    [Setting("SERVER_RELEASE")]
    public bool Release { get; set; } = true;
    [Setting("GAME_NAME", SettingKind.FolderName)]
    public string GameName { get; set; } = "Zephrin";
    /// <summary>Scheme and host of the time service ("/timestamp" is asked there).</summary>
    [Setting("TIME_SERVICE", SettingKind.Address)]
    public string TimeServiceHost { get; set; } = LocalServer;
    [Setting("PACKAGE_ID", SettingKind.NotEmpty, What = "the package id")]
    public string PackageId { get; set; } = "com.zephrin.game";
    [Setting("SIGNATURE_KEY", SettingKind.PrintableKey, Secret = true)]
    public string SignatureKey { get; set; } = DevelopmentSignatureKey;
    [Setting("AD_APP_KEY", SettingKind.LettersAndDigitsKey, Secret = true)]
    public string AdAppKey { get; set; } = DevelopmentAdAppKey;
    [Setting("AD_PLACEMENT", SettingKind.NotEmpty, What = "the placement name")]
    public string RewardPlacement { get; set; } = "GlobalReward";
    /// <summary>Length of one video break, seconds.</summary>
    [Setting("VIDEO_SECONDS", Min = 0.5f, Max = 120f)]
    public float VideoSeconds { get; set; } = 5f;
    /// <summary>How long the provider takes to have the next video ready, seconds.</summary>
    [Setting("VIDEO_LOAD_SECONDS", Min = 0f, Max = 600f)]
    public float VideoLoadSeconds { get; set; } = 3f;
    /// <summary>Videos load at once and complete at once (tests and scripted runs).</summary>
    [Setting("INSTANT_VIDEOS")]
    public bool InstantVideos { get; set; }
    /// <summary>The game's store page, opened after a good rating: an https address, or empty
    /// for none (the player is thanked instead).</summary>
    [Setting("STORE_URL", SettingKind.StorePage)]
    public string StoreUrl { get; set; } = "";

    /// <summary>The settings of the current game world (read at first use).</summary>
    public static ServiceSettings Current => WorldSingleton.Get(() => Load(Application.persistentDataPath));

    /// <summary>Replaces the current world's settings (tests, tools).</summary>
    public static void Use(ServiceSettings settings) => WorldSingleton.Set(settings);

    /// <summary>The prefix of the environment variables that set these settings.</summary>
    public const string EnvironmentPrefix = "ZEPHRIN_";

    /// <summary>Every setting: its property, its name in the file and its environment variable.</summary>
    static readonly SettingField[] Fields = typeof(ServiceSettings).GetProperties()
        .Select(p => (Property: p, Setting: p.GetCustomAttribute<SettingAttribute>()))
        .Where(p => p.Setting != null)
        .Select(p => new SettingField(p.Property, p.Setting!))
        .ToArray();

    /// <summary>Reads "server.json" of <paramref name="dataDir"/> and then the process's ZEPHRIN_ environment variables.</summary>
    public static ServiceSettings Load(string dataDir) =>
        Load(dataDir, new EnvironmentVariablesConfigurationSource { Prefix = EnvironmentPrefix });

    /// <summary>Reads "server.json" of <paramref name="dataDir"/> and then the environment as
    /// <paramref name="environment"/> gives it (variable name to value).</summary>
    public static ServiceSettings Load(string dataDir, Func<string, string?> environment) =>
        Load(dataDir, new MemoryConfigurationSource
        {
            InitialData = Fields
                .Select(f => new KeyValuePair<string, string?>(f.EnvironmentKey, environment(EnvironmentPrefix + f.EnvironmentKey)))
                .Where(kv => kv.Value != null)
                .ToList(),
        });

    static ServiceSettings Load(string dataDir, IConfigurationSource environment)
    {
        var s = new ServiceSettings();
        var path = Path.Combine(dataDir, FileName);
        if (File.Exists(path)) s.ReadFile(path);
        var env = new ConfigurationBuilder().Add(environment).Build();
        foreach (var f in Fields)
        {
            if (env[f.EnvironmentKey] is not { } value) continue;
            if (!f.TryApply(s, value.Trim(), out var why))
                Log.Warning($"environment variable {EnvironmentPrefix}{f.EnvironmentKey}: {why}; the setting keeps {f.Describe(s)}");
        }
        return s;
    }

    void ReadFile(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{path}: cannot be read ({e.Message}); the service settings keep their defaults");
            return;
        }
        IConfigurationRoot file;
        try { file = new ConfigurationBuilder().AddJsonStream(new MemoryStream(bytes, writable: false)).Build(); }
        catch (Exception e) when (e is FormatException or InvalidDataException or JsonException)
        {
            Log.Warning($"{path}, {JsonPlaces.Damage(bytes, e)}; the service settings keep their defaults");
            return;
        }
        var places = JsonPlaces.TopLevelLines(bytes);
        foreach (var entry in file.GetChildren())
        {
            var where = $"{path}, line {places.GetValueOrDefault(entry.Key, 1)}, field \"{entry.Key}\"";
            var field = Fields.FirstOrDefault(f => string.Equals(f.FileKey, entry.Key, StringComparison.OrdinalIgnoreCase));
            if (field == null)
            {
                Log.Warning($"{where}: not a setting of the game; ignored");
                continue;
            }
            string why;
            if (entry.Value == null || entry.GetChildren().Any()) why = "a JSON object, list or null is not a setting value";
            else if (field.TryApply(this, entry.Value.Trim(), out why)) continue;
            Log.Warning($"{where}: {why}; the setting keeps {field.Describe(this)}");
        }
    }
}

/// <summary>How a setting's text is checked before it is taken.</summary>
enum SettingKind
{
    /// <summary>Taken from the property's type: true or false, or a number of seconds.</summary>
    Plain,
    /// <summary>An http or https address without query or fragment; a trailing '/' is dropped.</summary>
    Address,
    /// <summary>Letters, digits, '_', '-' or '.', usable as one folder name on the server.</summary>
    FolderName,
    NotEmpty,
    /// <summary>Printable ASCII characters (a signing key).</summary>
    PrintableKey,
    LettersAndDigitsKey,
    /// <summary>An https store address, or empty for none.</summary>
    StorePage,
}

/// <summary>Marks a property of <see cref="ServiceSettings"/> as a setting: its file name is the
/// property's name in camelCase, its environment variable ZEPHRIN_ + <see cref="Environment"/>.</summary>
[AttributeUsage(AttributeTargets.Property)]
sealed class SettingAttribute(string environment, SettingKind kind = SettingKind.Plain) : Attribute
{
    public string Environment { get; } = environment;
    public SettingKind Kind { get; } = kind;
    /// <summary>The value is a key that no log line shows.</summary>
    public bool Secret { get; init; }
    /// <summary>How a message names the value ("the package id").</summary>
    public string What { get; init; } = "the value";
    /// <summary>The range of a number of seconds.</summary>
    public float Min { get; init; }
    public float Max { get; init; } = float.MaxValue;
}

/// <summary>One setting: reads a text into its property, or says why the text does not fit.</summary>
sealed class SettingField(PropertyInfo property, SettingAttribute setting)
{
    public string FileKey { get; } = char.ToLowerInvariant(property.Name[0]) + property.Name[1..];
    public string EnvironmentKey => setting.Environment;

    public bool TryApply(ServiceSettings settings, string value, out string why)
    {
        if (!TryRead(value, out var read, out why)) return false;
        property.SetValue(settings, read);
        return true;
    }

    /// <summary>The current value as a log may show it (never a key).</summary>
    public string Describe(ServiceSettings settings) => property.GetValue(settings) switch
    {
        _ when setting.Secret => "its current key",
        bool b => b ? "true" : "false",
        float f => f.ToString(CultureInfo.InvariantCulture),
        "" when setting.Kind == SettingKind.StorePage => "none",
        var v => v?.ToString() ?? "none",
    };

    bool TryRead(string value, out object read, out string why)
    {
        read = value;
        why = "";
        if (property.PropertyType == typeof(bool))
        {
            switch (value.ToLowerInvariant())
            {
                case "true": case "1": case "yes": case "on": read = true; return true;
                case "false": case "0": case "no": case "off": read = false; return true;
            }
            why = $"'{value}' is not true or false";
            return false;
        }
        if (property.PropertyType == typeof(float))
        {
            if (float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f) && f >= setting.Min && f <= setting.Max)
            {
                read = f;
                return true;
            }
            why = $"'{value}' is not a number of seconds from {setting.Min.ToString(CultureInfo.InvariantCulture)} to {setting.Max.ToString(CultureInfo.InvariantCulture)}";
            return false;
        }
        switch (setting.Kind)
        {
            case SettingKind.Address:
                var v = value.TrimEnd('/');
                if (!Uri.TryCreate(v, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
                    || !string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment))
                {
                    why = $"'{value}' is not an http or https address";
                    return false;
                }
                read = v;
                return true;
            case SettingKind.FolderName:
                if (value.Length == 0 || value.Any(c => !(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.')) || value is "." or "..")
                { why = "the game name must be letters, digits, '_', '-' or '.'"; return false; }
                return true;
            case SettingKind.NotEmpty:
                if (value.Length == 0) { why = $"{setting.What} is empty"; return false; }
                return true;
            case SettingKind.PrintableKey:
                if (value.Length == 0 || value.Any(c => c < 0x20 || c > 0x7e)) { why = "the signing key must be printable ASCII characters"; return false; }
                return true;
            case SettingKind.LettersAndDigitsKey:
                if (value.Length == 0 || value.Any(c => !char.IsAsciiLetterOrDigit(c))) { why = "the application key must be letters and digits"; return false; }
                return true;
            case SettingKind.StorePage:
                if (value.Length == 0) return true;
                if (StorePage.ParseStoreUrl(value) is not { } store) { why = $"'{value}' is not an https address"; return false; }
                read = store.AbsoluteUri;
                return true;
        }
        return true;
    }
}

/// <summary>Where things are in a JSON settings file, for log lines that name a line.</summary>
static class JsonPlaces
{
    static readonly JsonReaderOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>The line of each top-level field (its first appearance).</summary>
    public static Dictionary<string, int> TopLevelLines(byte[] bytes)
    {
        var lines = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
        try
        {
            var json = WithoutBom(bytes);
            var reader = new Utf8JsonReader(json, Options);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return lines;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                lines.TryAdd(reader.GetString() ?? "", LineAt(json, (int)reader.TokenStartIndex));
                reader.Read();
                reader.Skip();
            }
        }
        catch (JsonException) { }
        catch (InvalidOperationException) { }
        return lines;
    }

    /// <summary>"line N: what is wrong" for a file the configuration reader refused.</summary>
    public static string Damage(byte[] bytes, Exception e)
    {
        if ((e as JsonException ?? e.InnerException as JsonException) is { } json)
            return $"line {(json.LineNumber ?? 0) + 1}: not valid JSON ({json.Message})";
        var text = WithoutBom(bytes);
        var reader = new Utf8JsonReader(text, Options);
        try
        {
            if (reader.Read() && reader.TokenType != JsonTokenType.StartObject) return "line 1: the settings must be one JSON object";
            var seen = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var name = reader.GetString() ?? "";
                var line = LineAt(text, (int)reader.TokenStartIndex);
                if (!seen.TryAdd(name, line)) return $"line {line}, field \"{name}\": set a second time (first on line {seen[name]})";
                reader.Read();
                reader.Skip();
            }
        }
        catch (JsonException j) { return $"line {(j.LineNumber ?? 0) + 1}: not valid JSON ({j.Message})"; }
        return $"line 1: {e.Message}";
    }

    static ReadOnlySpan<byte> WithoutBom(byte[] bytes) =>
        bytes.AsSpan().StartsWith(new byte[] { 0xEF, 0xBB, 0xBF }) ? bytes.AsSpan(3) : bytes;

    static int LineAt(ReadOnlySpan<byte> json, int offset) => 1 + json[..offset].Count((byte)'\n');
}
