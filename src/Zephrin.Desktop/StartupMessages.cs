using System.Globalization;
using System.Text;
using System.Text.Json;
using Vantor;
using Zephrin.Engine;

namespace Zephrin.Desktop;

/// <summary>The texts of a message window shown before any game world exists, in one language.</summary>
public sealed record StartupMessage(SystemLanguage Language, string Title, string Body, string Detail, string Button, string Hint)
{
    /// <summary>Every character the window draws (the glyphs its font has to load).</summary>
    public string AllText => Title + Body + Detail + Button + Hint;
}

/// <summary>
/// The texts of the start-up message windows (a second copy on the same data folder, a game that
/// refuses to start) in the language the game would show: --language, else the choice stored in the
/// settings file, else the system's language, else English. Everything here reads files without a
/// world and never throws: a damaged settings file or language table falls back to English.
/// </summary>
public static class StartupMessages
{
    /// <summary>Larger settings files are not read here (the game itself reports them).</summary>
    const long MaxSettingsBytes = 256 * 1024;
    const long MaxTableBytes = 4 * 1024 * 1024;

    /// <summary>The texts used when a language table lacks a key or cannot be read.</summary>
    static readonly Dictionary<string, string> BuiltIn = new(StringComparer.Ordinal)
    {
        ["startup_running_title"] = "Zephrin is already running",
        ["startup_running_body"] = "Another copy of Zephrin is using this data folder. Close it first; this copy exits without saving anything.",
        ["startup_refused_title"] = "Zephrin cannot start",
        ["startup_refused_body"] = "The game stopped before anything was saved. Your progress is untouched.",
        ["startup_ok"] = "OK",
        ["startup_close_hint"] = "Enter or Esc closes this window",
    };

    /// <summary>The keys the language tables must hold for these windows.</summary>
    public static IReadOnlyCollection<string> Keys => BuiltIn.Keys;

    /// <summary>The language a window shows: the --language choice of this run, else the choice
    /// stored in the data folder's settings file, else the system language when the game has texts
    /// for it, else English.</summary>
    public static SystemLanguage ChooseLanguage(LanguageChoice? commandLine, string? dataDir, CultureInfo systemCulture)
    {
        var choice = commandLine ?? StoredChoice(dataDir);
        if (LanguageConfig.LanguageOf(choice) is { } chosen) return chosen;
        var system = LanguageConfig.FromCulture(systemCulture);
        return system == SystemLanguage.ChineseSimplified ? system : SystemLanguage.English;
    }

    /// <summary>The language choice stored in "DATA/SettingData.json" (or its last good copy), read
    /// without changing either file; System when there is none or it cannot be read.</summary>
    public static LanguageChoice StoredChoice(string? dataDir)
    {
        if (string.IsNullOrEmpty(dataDir)) return LanguageChoice.System;
        string[] files;
        try
        {
            var path = Path.GetFullPath(Path.Combine(dataDir, Vantor.SettingData.FileName));
            files = new[] { path, AtomicFile.BackupPath(path) };
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or System.Security.SecurityException)
        {
            return LanguageChoice.System; // a folder name no file can have
        }
        foreach (var file in files)
        {
            if (ReadStoredChoice(file) is { } c) return c;
        }
        return LanguageChoice.System;
    }

    /// <summary>The choice in one settings file; null when the file is missing, too large, not a
    /// JSON object or holds no language choice it names.</summary>
    static LanguageChoice? ReadStoredChoice(string file)
    {
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists || info.Length > MaxSettingsBytes) return null;
            using var doc = JsonDocument.Parse(File.ReadAllText(file).TrimStart('\uFEFF'));
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty(LanguageConfig.SETTING_KEY, out var v) || v.ValueKind != JsonValueKind.String) return null;
            return Enum.TryParse<LanguageChoice>(v.GetString(), ignoreCase: true, out var c) && Enum.IsDefined(c) ? c : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            return null;
        }
    }

    /// <summary>The window of a second copy started on a data folder another copy holds.</summary>
    public static StartupMessage AlreadyRunning(string? contentDir, SystemLanguage language, string dataDir)
    {
        var t = Table(contentDir, language);
        return new StartupMessage(language, t("startup_running_title"), t("startup_running_body"), Path.GetFullPath(dataDir), t("startup_ok"), t("startup_close_hint"));
    }

    /// <summary>The window of a game that refused to start; <paramref name="reason"/> is the logged
    /// reason (the game's English log text), shown as the detail.</summary>
    public static StartupMessage CannotStart(string? contentDir, SystemLanguage language, string reason)
    {
        var t = Table(contentDir, language);
        if (reason.Length > 0) reason = char.ToUpperInvariant(reason[0]) + reason[1..];
        return new StartupMessage(language, t("startup_refused_title"), t("startup_refused_body"), reason, t("startup_ok"), t("startup_close_hint"));
    }

    /// <summary>Looks texts up in the language's table, then in English's, then in the built-in texts.</summary>
    static Func<string, string> Table(string? contentDir, SystemLanguage language)
    {
        var own = ReadTable(contentDir, language);
        var english = language == SystemLanguage.English ? own : ReadTable(contentDir, SystemLanguage.English);
        return key => own.TryGetValue(key, out var s) && s.Length > 0 ? s
            : english.TryGetValue(key, out var e) && e.Length > 0 ? e
            : BuiltIn[key];
    }

    /// <summary>The text members of "CONTENT/Resources/Languages/L/L.json" that these windows use;
    /// empty when the table is missing or damaged.</summary>
    static Dictionary<string, string> ReadTable(string? contentDir, SystemLanguage language)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(contentDir)) return map;
        try
        {
            var file = Path.Combine(contentDir, "Resources", LanguageManager.TablePath(language) + ".json");
            var info = new FileInfo(file);
            if (!info.Exists || info.Length > MaxTableBytes) return map;
            using var doc = JsonDocument.Parse(File.ReadAllText(file).TrimStart('\uFEFF'),
                new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return map;
            foreach (var key in BuiltIn.Keys)
                if (doc.RootElement.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String) map[key] = v.GetString()!;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or ArgumentException or NotSupportedException)
        {
            map.Clear();
        }
        return map;
    }

    /// <summary>The font file that draws the language: the shipped Chinese face for Chinese, the
    /// shipped Latin face otherwise (system faces when the content folder has none); null when
    /// neither exists.</summary>
    public static string? FontFor(string? contentDir, SystemLanguage language)
    {
        var shipped = FontLocator.ContentFonts(contentDir);
        bool Cjk(string p) => Path.GetFileName(p).Contains("Fallback", StringComparison.OrdinalIgnoreCase)
                              || Path.GetFileName(p).Contains("CJK", StringComparison.OrdinalIgnoreCase);
        return language == SystemLanguage.ChineseSimplified
            ? shipped.FirstOrDefault(Cjk) ?? FontLocator.SystemCjkCandidates.FirstOrDefault(File.Exists)
            : shipped.FirstOrDefault(p => !Cjk(p)) ?? FontLocator.SystemCandidates.FirstOrDefault(File.Exists);
    }

    /// <summary>The distinct code points of a text, sorted (the glyphs a font loads for it).</summary>
    public static int[] CodePoints(string text)
    {
        var set = new SortedSet<int>();
        foreach (var r in text.EnumerateRunes()) if (!Rune.IsControl(r)) set.Add(r.Value);
        set.Add('?'); // what a font draws for a glyph it lacks
        return set.ToArray();
    }

    /// <summary>Breaks a text into lines no wider than <paramref name="maxWidth"/>: at spaces, after
    /// a slash or dash (folder paths), anywhere between Chinese characters, and inside a word only
    /// when the word alone is wider than a line.</summary>
    public static List<string> Wrap(string text, float maxWidth, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            var line = new StringBuilder();
            foreach (var ch in paragraph)
            {
                if (line.Length == 0 && ch == ' ') continue;
                line.Append(ch);
                if (line.Length < 2 || measure(line.ToString().TrimEnd()) <= maxWidth) continue;
                // the last place the line may break, else just before the character that overflowed
                var cut = line.Length - 1;
                for (var p = line.Length - 1; p > 0; p--)
                    if (CanBreak(line[p - 1], line[p])) { cut = p; break; }
                lines.Add(line.ToString(0, cut).TrimEnd());
                var rest = line.ToString(cut, line.Length - cut).TrimStart();
                line.Clear().Append(rest);
            }
            lines.Add(line.ToString().TrimEnd());
        }
        while (lines.Count > 1 && lines[^1].Length == 0) lines.RemoveAt(lines.Count - 1);
        return lines;
    }

    /// <summary>Whether a line may break between two characters.</summary>
    static bool CanBreak(char before, char after) =>
        after == ' ' || before is ' ' or '/' or '\\' or '-'
        || (IsCjk(before) || IsCjk(after)) && !IsClosingPunctuation(after) && !IsOpeningPunctuation(before);

    /// <summary>Whether the Chinese face draws the character (the Latin face draws the rest).</summary>
    public static bool IsCjk(int c) => c >= 0x2E80;
    static bool IsOpeningPunctuation(char c) => c is '（' or '「' or '“' or '《';
    static bool IsClosingPunctuation(char c) => c is '，' or '。' or '；' or '：' or '！' or '？' or '、' or '）' or '」' or '”';
}
