using System.Globalization;
using System.Text.Json;
using Vantor;
using Zephrin.Engine;

namespace Zyn;

/// <summary>
/// The settings of the game's online services: where the game server and the time service are,
/// the game's directory on the server, the package id, the signing key, and the rewarded-video
/// provider's application key, placement and timings.
///
/// They are read once per game from "server.json" in the data folder (every field optional), then
/// from environment variables, which win:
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

    public string ServerRoot { get; set; } = LocalServer;
    public string DebugServerRoot { get; set; } = LocalServer;
    public bool Release { get; set; } = true;
    public string GameName { get; set; } = "Zephrin";
    /// <summary>Scheme and host of the time service ("/timestamp" is asked there).</summary>
    public string TimeServiceHost { get; set; } = LocalServer;
    public string PackageId { get; set; } = "com.zephrin.game";
    public string SignatureKey { get; set; } = DevelopmentSignatureKey;
    public string AdAppKey { get; set; } = DevelopmentAdAppKey;
    public string RewardPlacement { get; set; } = "GlobalReward";
    /// <summary>Length of one video break, seconds.</summary>
    public float VideoSeconds { get; set; } = 5f;
    /// <summary>How long the provider takes to have the next video ready, seconds.</summary>
    public float VideoLoadSeconds { get; set; } = 3f;
    /// <summary>Videos load at once and complete at once (tests and scripted runs).</summary>
    public bool InstantVideos { get; set; }
    /// <summary>The game's store page, opened after a good rating: an https address, or empty
    /// for none (the player is thanked instead).</summary>
    public string StoreUrl { get; set; } = "";

    /// <summary>The settings of the current game world (read at first use).</summary>
    public static ServiceSettings Current => WorldSingleton.Get(() => Load(Application.persistentDataPath, Environment.GetEnvironmentVariable));

    /// <summary>Replaces the current world's settings (tests, tools).</summary>
    public static void Use(ServiceSettings settings) => WorldSingleton.Set(settings);

    static readonly (string Field, string Env)[] Names =
    {
        ("serverRoot", "ZEPHRIN_SERVER_ROOT"), ("debugServerRoot", "ZEPHRIN_DEBUG_SERVER_ROOT"),
        ("release", "ZEPHRIN_SERVER_RELEASE"), ("gameName", "ZEPHRIN_GAME_NAME"),
        ("timeServiceHost", "ZEPHRIN_TIME_SERVICE"), ("packageId", "ZEPHRIN_PACKAGE_ID"),
        ("signatureKey", "ZEPHRIN_SIGNATURE_KEY"), ("adAppKey", "ZEPHRIN_AD_APP_KEY"),
        ("rewardPlacement", "ZEPHRIN_AD_PLACEMENT"), ("videoSeconds", "ZEPHRIN_VIDEO_SECONDS"),
        ("videoLoadSeconds", "ZEPHRIN_VIDEO_LOAD_SECONDS"), ("instantVideos", "ZEPHRIN_INSTANT_VIDEOS"),
        ("storeUrl", "ZEPHRIN_STORE_URL"),
    };

    /// <summary>Reads "server.json" of <paramref name="dataDir"/> and then the environment.</summary>
    public static ServiceSettings Load(string dataDir, Func<string, string?> environment)
    {
        var s = new ServiceSettings();
        var path = Path.Combine(dataDir, FileName);
        if (File.Exists(path)) s.ReadFile(path);
        foreach (var (field, env) in Names)
        {
            var value = environment(env);
            if (value == null) continue;
            if (!s.Apply(field, value.Trim(), out var why))
                Log.Warning($"environment variable {env}: {why}; the setting keeps {s.Describe(field)}");
        }
        return s;
    }

    void ReadFile(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{path}: cannot be read ({e.Message}); the service settings keep their defaults");
            return;
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text.TrimStart('\uFEFF'), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            Log.Warning($"{path}, line {(e.LineNumber ?? 0) + 1}: not valid JSON ({e.Message}); the service settings keep their defaults");
            return;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warning($"{path}, line 1: the settings must be one JSON object; the service settings keep their defaults");
                return;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var field = Names.FirstOrDefault(n => string.Equals(n.Field, p.Name, StringComparison.OrdinalIgnoreCase)).Field;
                if (field == null)
                {
                    Log.Warning($"{path}, line {LineOf(text, p.Name)}, field \"{p.Name}\": not a setting of the game; ignored");
                    continue;
                }
                var raw = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString() ?? "",
                    JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => p.Value.GetRawText(),
                    _ => null,
                };
                string why;
                if (raw == null) why = $"a {p.Value.ValueKind} is not a setting value";
                else if (Apply(field, raw.Trim(), out why)) continue;
                Log.Warning($"{path}, line {LineOf(text, p.Name)}, field \"{p.Name}\": {why}; the setting keeps {Describe(field)}");
            }
        }
    }

    static int LineOf(string text, string name)
    {
        var at = text.IndexOf("\"" + name + "\"", StringComparison.Ordinal);
        if (at < 0) return 1;
        var line = 1;
        for (var i = 0; i < at; i++) if (text[i] == '\n') line++;
        return line;
    }

    /// <summary>The current value of a field as a log may show it (never the signing key).</summary>
    string Describe(string field) => field switch
    {
        "signatureKey" => "its current key",
        "adAppKey" => "its current key",
        "serverRoot" => ServerRoot,
        "debugServerRoot" => DebugServerRoot,
        "release" => Release ? "true" : "false",
        "gameName" => GameName,
        "timeServiceHost" => TimeServiceHost,
        "packageId" => PackageId,
        "rewardPlacement" => RewardPlacement,
        "videoSeconds" => VideoSeconds.ToString(CultureInfo.InvariantCulture),
        "videoLoadSeconds" => VideoLoadSeconds.ToString(CultureInfo.InvariantCulture),
        "instantVideos" => InstantVideos ? "true" : "false",
        "storeUrl" => StoreUrl.Length == 0 ? "none" : StoreUrl,
        _ => "its default",
    };

    bool Apply(string field, string value, out string why)
    {
        why = "";
        switch (field)
        {
            case "serverRoot": return Url(value, v => ServerRoot = v, out why);
            case "debugServerRoot": return Url(value, v => DebugServerRoot = v, out why);
            case "timeServiceHost": return Url(value, v => TimeServiceHost = v, out why);
            case "release": return Bool(value, v => Release = v, out why);
            case "instantVideos": return Bool(value, v => InstantVideos = v, out why);
            case "gameName":
                if (value.Length == 0 || value.Any(c => !(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.')) || value is "." or "..")
                { why = "the game name must be letters, digits, '_', '-' or '.'"; return false; }
                GameName = value; return true;
            case "packageId":
                if (value.Length == 0) { why = "the package id is empty"; return false; }
                PackageId = value; return true;
            case "signatureKey":
                if (value.Length == 0 || value.Any(c => c < 0x20 || c > 0x7e)) { why = "the signing key must be printable ASCII characters"; return false; }
                SignatureKey = value; return true;
            case "adAppKey":
                if (value.Length == 0 || value.Any(c => !char.IsAsciiLetterOrDigit(c))) { why = "the application key must be letters and digits"; return false; }
                AdAppKey = value; return true;
            case "rewardPlacement":
                if (value.Length == 0) { why = "the placement name is empty"; return false; }
                RewardPlacement = value; return true;
            case "videoSeconds": return Seconds(value, 0.5f, 120f, v => VideoSeconds = v, out why);
            case "videoLoadSeconds": return Seconds(value, 0f, 600f, v => VideoLoadSeconds = v, out why);
            case "storeUrl":
                if (value.Length == 0) { StoreUrl = ""; return true; }
                if (StorePage.ParseStoreUrl(value) is not { } store) { why = $"'{value}' is not an https address"; return false; }
                StoreUrl = store.AbsoluteUri; return true;
        }
        why = "unknown setting";
        return false;
    }

    static bool Url(string value, Action<string> set, out string why)
    {
        why = "";
        var v = value.TrimEnd('/');
        if (!Uri.TryCreate(v, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || !string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment))
        {
            why = $"'{value}' is not an http or https address";
            return false;
        }
        set(v);
        return true;
    }

    static bool Bool(string value, Action<bool> set, out string why)
    {
        why = "";
        switch (value.ToLowerInvariant())
        {
            case "true": case "1": case "yes": case "on": set(true); return true;
            case "false": case "0": case "no": case "off": set(false); return true;
        }
        why = $"'{value}' is not true or false";
        return false;
    }

    static bool Seconds(string value, float min, float max, Action<float> set, out string why)
    {
        why = "";
        if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f) || f < min || f > max)
        {
            why = $"'{value}' is not a number of seconds from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}";
            return false;
        }
        set(f);
        return true;
    }
}
