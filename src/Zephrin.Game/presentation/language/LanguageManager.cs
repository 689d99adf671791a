using System.Globalization;
using System.Text.Json;
using Zephrin.Engine;

namespace Vantor;

/// <summary>Languages a device can report (the ones the game may meet).</summary>
public enum SystemLanguage
{
    Unknown = 0,
    English,
    ChineseSimplified,
    ChineseTraditional,
    French,
    German,
    Spanish,
    Portuguese,
    Italian,
    Russian,
    Japanese,
    Korean,
    Arabic,
    Turkish,
    Dutch,
    Polish,
    Thai,
    Vietnamese,
    Indonesian,
}

/// <summary>The languages the game has texts for, in order of preference (the first is the fallback),
/// and where the device's language comes from.</summary>
public sealed class LanguageConfig
{
    public static LanguageConfig Instance => WorldSingleton.Get(() => new LanguageConfig());

    /// <summary>Supported languages: English, then Simplified Chinese.</summary>
    public readonly List<SystemLanguage> languages = new() { SystemLanguage.English, SystemLanguage.ChineseSimplified };

    /// <summary>The device's language; by default the user interface culture of the system.</summary>
    public Func<SystemLanguage> DeviceLanguage { get; set; } = () => FromCulture(CultureInfo.CurrentUICulture);

    /// <summary>The settings-file key of the player's language choice.</summary>
    public const string SETTING_KEY = "language";

    /// <summary>A language forced for this run (the command line's --language); not stored.</summary>
    public SystemLanguage? Override { get; set; }

    /// <summary>The player's choice in the settings panel, stored in the settings file. An unknown
    /// stored value is logged and read as <see cref="LanguageChoice.System"/>.</summary>
    public LanguageChoice Choice
    {
        get
        {
            var stored = SettingData.Get(SETTING_KEY);
            if (stored == null) return LanguageChoice.System;
            if (Enum.TryParse<LanguageChoice>(stored, ignoreCase: true, out var c) && Enum.IsDefined(c)) return c;
            Zephrin.Engine.Log.Warning($"{SettingData.FileName}: {SETTING_KEY}: '{stored}' is not a language choice; following the system language");
            return LanguageChoice.System;
        }
        set => SettingData.SetAndSave(SETTING_KEY, value.ToString());
    }

    /// <summary>The language a choice stands for (null for the system's).</summary>
    public static SystemLanguage? LanguageOf(LanguageChoice choice) => choice switch
    {
        LanguageChoice.English => SystemLanguage.English,
        LanguageChoice.ChineseSimplified => SystemLanguage.ChineseSimplified,
        _ => null,
    };

    /// <summary>Reads a --language value: "system", "english" ("en") or "chinese" ("zh", "zh-CN",
    /// "ChineseSimplified", "简体中文"), any case. Null when it names none of them.</summary>
    public static LanguageChoice? ParseChoice(string? text) => text?.Trim().ToLowerInvariant() switch
    {
        "system" => LanguageChoice.System,
        "english" or "en" or "en-us" or "en-gb" => LanguageChoice.English,
        "chinese" or "zh" or "zh-cn" or "zh-hans" or "chinesesimplified" or "简体中文" => LanguageChoice.ChineseSimplified,
        _ => null,
    };

    /// <summary>The language of a culture ("zh-CN", "zh-Hans" → Simplified Chinese, "fr-FR" → French …).</summary>
    public static SystemLanguage FromCulture(CultureInfo culture)
    {
        for (var c = culture; !string.IsNullOrEmpty(c.Name); c = c.Parent)
        {
            switch (c.Name)
            {
                case "zh-Hans": case "zh-CN": case "zh-SG": return SystemLanguage.ChineseSimplified;
                case "zh-Hant": case "zh-TW": case "zh-HK": case "zh-MO": return SystemLanguage.ChineseTraditional;
            }
        }
        return culture.TwoLetterISOLanguageName switch
        {
            "en" => SystemLanguage.English,
            "zh" => SystemLanguage.ChineseSimplified,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "es" => SystemLanguage.Spanish,
            "pt" => SystemLanguage.Portuguese,
            "it" => SystemLanguage.Italian,
            "ru" => SystemLanguage.Russian,
            "ja" => SystemLanguage.Japanese,
            "ko" => SystemLanguage.Korean,
            "ar" => SystemLanguage.Arabic,
            "tr" => SystemLanguage.Turkish,
            "nl" => SystemLanguage.Dutch,
            "pl" => SystemLanguage.Polish,
            "th" => SystemLanguage.Thai,
            "vi" => SystemLanguage.Vietnamese,
            "id" => SystemLanguage.Indonesian,
            _ => SystemLanguage.Unknown,
        };
    }
}

/// <summary>The language choices of the settings panel.</summary>
public enum LanguageChoice { System, English, ChineseSimplified }

public interface ILanguageManager
{
    SystemLanguage CurLanguage { get; }
    string GetText(string key);
}

/// <summary>
/// Texts by key in the display language: the device's language when the game has it, otherwise
/// English. The table is the JSON object "Languages/L/L" of the built-in resources
/// (content/Resources/Languages/English/English.json …); its sprite atlas of the same path is
/// loaded into the <see cref="SpriteManager"/>.
/// </summary>
public sealed class LanguageManager : ILanguageManager
{
    public const string NOT_FOUND_TABLE = "not found curtent language config";
    readonly Dictionary<string, string> dict = new(StringComparer.Ordinal);

    public static LanguageManager Instance => WorldSingleton.Get(() => new LanguageManager());

    /// <summary>The resource path of a language's table and atlas: "Languages/L/L".</summary>
    public static string TablePath(SystemLanguage language) => "Languages/" + language + "/" + language;

    LanguageManager() => LoadTable();

    /// <summary>The language the table was read for.</summary>
    public SystemLanguage LoadedLanguage { get; private set; }

    /// <summary>Reads the table of <see cref="CurLanguage"/> again (after the player chose another
    /// language) and puts its texts on every localised label and image of the running game. Labels
    /// that code fills take the new language the next time they are filled.</summary>
    public void Reload()
    {
        if (CurLanguage == LoadedLanguage && dict.Count > 0) return;
        SpriteManager.Instance.RemoveAtlas(TablePath(LoadedLanguage));
        dict.Clear();
        LoadTable();
        if (Zephrin.Engine.World.Current is not { } world) return;
        foreach (var root in world.Roots.ToArray())
        {
            foreach (var t in root.GetComponentsInChildren<Language_Text>(includeInactive: true)) t.Refresh();
            foreach (var i in root.GetComponentsInChildren<Language_Image>(includeInactive: true)) i.RefreshImage();
        }
        LanguageChanged?.Invoke();
    }

    /// <summary>Raised after <see cref="Reload"/> switched the language (screens refill their code-set labels).</summary>
    public event Action? LanguageChanged;

    void LoadTable()
    {
        var lan = CurLanguage;
        LoadedLanguage = lan;
        Zephrin.Engine.Log.Info("CurLanguage:" + lan);
        var path = TablePath(lan);
        var json = ConfigReader.Instance.ReadJsonByResources(path);
        if (json.Length == 0) Zephrin.Engine.Log.Warning(NOT_FOUND_TABLE);
        else Load(json, path);
        SpriteManager.Instance.LoadAtlas(path);
    }

    void Load(string json, string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(json.TrimStart('\uFEFF'), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Zephrin.Engine.Log.Error($"language table {path} is not a JSON object");
                return;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
                dict[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
        }
        catch (JsonException e)
        {
            Zephrin.Engine.Log.Error($"language table {path} is not valid JSON (line {e.LineNumber + 1}): {e.Message}");
            dict.Clear();
        }
    }

    /// <summary>The language forced for this run, else the player's choice, else the device
    /// language when supported, else the first supported language (English).</summary>
    public SystemLanguage CurLanguage
    {
        get
        {
            var cfg = LanguageConfig.Instance;
            var chosen = cfg.Override ?? LanguageConfig.LanguageOf(cfg.Choice);
            if (chosen is { } c && cfg.languages.Contains(c)) return c;
            var device = cfg.DeviceLanguage();
            if (cfg.languages.Contains(device)) return device;
            return cfg.languages.Count > 0 ? cfg.languages[0] : SystemLanguage.English;
        }
    }

    /// <summary>The text of <paramref name="key"/>, or "" when the table lacks it.</summary>
    public string GetText(string key) => key != null && dict.TryGetValue(key, out var t) ? t : "";

    /// <summary>The text of <paramref name="key"/>, or <paramref name="fallback"/> when the table lacks it.</summary>
    public string TextOr(string key, string fallback) => key != null && dict.TryGetValue(key, out var t) && t.Length > 0 ? t : fallback;

    /// <summary>The game's short notices as the code names them, and their language keys; a table
    /// that has the key words the notice for the player ("No space." and "No space" are one notice).</summary>
    static readonly Dictionary<string, string> NoticeKeys = new(StringComparer.Ordinal)
    {
        ["No space"] = "notice_no_space",
        ["No space."] = "notice_no_space",
        ["no airplane"] = "notice_no_airplane",
        ["This plane is precious and can not be for sale."] = "notice_not_for_sale",
        ["The aircraft has reached the highest level"] = "notice_top_level",
        ["A new slot is open!"] = "notice_slot_open",
    };

    /// <summary>The player's wording of a notice the code raises as <paramref name="notice"/>
    /// (the notice itself when the table has no wording for it).</summary>
    public string Notice(string notice) =>
        notice != null && NoticeKeys.TryGetValue(notice, out var key) ? TextOr(key, notice) : notice ?? "";

    public int Count => dict.Count;
}

/// <summary>Player-visible texts that code puts on labels and alerts, by language key. The English
/// text written at the call site is what shows when the table lacks the key (and is what the
/// English table holds), so a damaged table never leaves a label blank.</summary>
public static class LanguageText
{
    /// <summary>The text of <paramref name="key"/> in the display language, or <paramref name="fallback"/>.</summary>
    public static string Get(string key, string fallback)
    {
        var t = LanguageManager.Instance.GetText(key);
        return t.Length == 0 ? fallback : t;
    }

    /// <summary>A formatted text ("{0}" placeholders, invariant culture); a translation whose
    /// placeholders do not match falls back to the English format instead of failing.</summary>
    public static string Format(string key, string fallbackFormat, params object?[] args)
    {
        var format = Get(key, fallbackFormat);
        try { return string.Format(CultureInfo.InvariantCulture, format, args); }
        catch (FormatException)
        {
            Zephrin.Engine.Log.Warning($"language text {key} is not a valid format: {format}");
            return string.Format(CultureInfo.InvariantCulture, fallbackFormat, args);
        }
    }
}
