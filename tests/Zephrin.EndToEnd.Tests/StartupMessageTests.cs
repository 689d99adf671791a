/*
 * Checks the messages shown before the game proper starts, mostly by calling StartupMessages
 * directly without a window. The table-driven tests take their rows from Languages and Wraps, and
 * tests that need files write them to a temp folder of their own, while Content points at the
 * shipped texts and fonts. The last test is different: it holds the data folder's lock itself,
 * starts the real program against it and inspects the window's screenshots.
 */
using System.Globalization;
using System.Text.Json;
using Vantor;
using Zephrin.Desktop;
using Zephrin.Engine;

namespace Zephrin.EndToEnd.Tests;

/// <summary>The message windows shown before any game world exists: their language, texts, line
/// breaks and fonts, and the window itself.</summary>
public class StartupMessageTests
{
    static string Content => ApplicationState.DefaultContentDir();

    const string Tagged = "{\"$type\":\"System.Collections.Generic.Dictionary\\u00602[[System.String],[System.String]]\",\"bgmVolumeKey\":\"0.8\"";

    public static TheoryData<string, LanguageChoice?, string?, string?, string, SystemLanguage> Languages => new()
    {
        // what, --language, SettingData.json, its last good copy (.bak), system culture → shown
        { "no settings: the system's language", null, null, null, "zh-CN", SystemLanguage.ChineseSimplified },
        { "a language the game has no texts for", null, null, null, "fr-FR", SystemLanguage.English },
        { "stored English beats a Chinese system", null, Tagged + ",\"language\":\"English\"}", null, "zh-CN", SystemLanguage.English },
        { "stored Chinese beats an English system", null, "\uFEFF" + Tagged + ",\"language\":\"ChineseSimplified\"}", null, "en-US", SystemLanguage.ChineseSimplified },
        { "stored System follows the system", null, Tagged + ",\"language\":\"System\"}", null, "zh-CN", SystemLanguage.ChineseSimplified },
        { "--language beats the stored choice", LanguageChoice.English, Tagged + ",\"language\":\"ChineseSimplified\"}", null, "zh-CN", SystemLanguage.English },
        { "--language system ignores the stored choice", LanguageChoice.System, Tagged + ",\"language\":\"English\"}", null, "zh-CN", SystemLanguage.ChineseSimplified },
        { "a cut-off settings file", null, Tagged + ",\"language\":\"Eng", null, "zh-CN", SystemLanguage.ChineseSimplified },
        { "a cut-off file with a good last copy", null, "{\"langu", Tagged + ",\"language\":\"English\"}", "zh-CN", SystemLanguage.English },
        { "an unknown stored value", null, Tagged + ",\"language\":\"Klingon\"}", null, "zh-CN", SystemLanguage.ChineseSimplified },
        { "a stored number", null, Tagged + ",\"language\":1}", null, "zh-CN", SystemLanguage.ChineseSimplified },
        { "not an object", null, "[\"English\"]", null, "zh-CN", SystemLanguage.ChineseSimplified },
        { "binary noise", null, "\0\u0001\u00ff\u0002", null, "en-US", SystemLanguage.English },
    };

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_window_language_follows_the_command_line_then_the_stored_choice_then_the_system(
        string what, LanguageChoice? commandLine, string? settings, string? backup, string culture, SystemLanguage expected)
    {
        var dir = GameProcess.TempDir();
        var file = Path.Combine(dir, SettingData.FileName);
        // Null means that the file does not exist at all, which is a different case from an empty
        // or damaged one.
        if (settings != null) File.WriteAllText(file, settings);
        if (backup != null) File.WriteAllText(AtomicFile.BackupPath(file), backup);
        Assert.True(expected == StartupMessages.ChooseLanguage(commandLine, dir, new CultureInfo(culture)), what);
        // reading is all it does: a damaged file is left for the game to report and set aside
        if (settings != null) Assert.Equal(System.Text.Encoding.UTF8.GetBytes(settings), File.ReadAllBytes(file));
        // Expects no file, the settings alone, or settings plus backup, so any extra file left by
        // the call fails. A row with a backup but no settings would expect 0 and fail, so a backup
        // always needs settings beside it.
        Assert.Equal(settings == null ? 0 : backup == null ? 1 : 2, Directory.GetFiles(dir).Length);
    }

    [Fact]
    public void A_missing_or_unusable_data_folder_follows_the_system()
    {
        // None of these may throw: null and empty name no folder, the third does not exist, and a
        // zero character is not allowed in a path.
        foreach (var dir in new[] { null, "", "/nonexistent/zephrin", "bad\0path" })
            Assert.Equal(SystemLanguage.ChineseSimplified, StartupMessages.ChooseLanguage(null, dir, new CultureInfo("zh-CN")));
        // a folder where the settings file is a folder
        var odd = GameProcess.TempDir();
        Directory.CreateDirectory(Path.Combine(odd, SettingData.FileName));
        Assert.Equal(SystemLanguage.English, StartupMessages.ChooseLanguage(null, odd, new CultureInfo("en-GB")));
    }

    [Fact]
    public void Both_language_tables_hold_the_window_texts_and_they_are_shown_in_their_language()
    {
        // Checks the shipped tables themselves, because a missing key would be covered by the
        // English fallback and go unnoticed in the window. Each key must hold a non-empty string.
        foreach (var language in new[] { SystemLanguage.English, SystemLanguage.ChineseSimplified })
        {
            var table = Path.Combine(Content, "Resources", LanguageManager.TablePath(language) + ".json");
            using var doc = JsonDocument.Parse(File.ReadAllText(table));
            foreach (var key in StartupMessages.Keys)
                Assert.True(doc.RootElement.TryGetProperty(key, out var v) && v.GetString() is { Length: > 0 }, $"{table}: {key}");
        }
        var data = GameProcess.TempDir();
        var en = StartupMessages.AlreadyRunning(Content, SystemLanguage.English, data);
        var zh = StartupMessages.AlreadyRunning(Content, SystemLanguage.ChineseSimplified, data);
        Assert.Equal("Zephrin is already running", en.Title);
        Assert.Equal("OK", en.Button);
        Assert.Equal("Zephrin 已在运行", zh.Title);
        Assert.Equal("确定", zh.Button);
        Assert.Contains(zh.Body, c => StartupMessages.IsCjk(c));
        Assert.Equal(Path.GetFullPath(data), zh.Detail); // the folder is named, whatever the language
        // The reason is passed through untranslated, even in a Chinese window; only its first
        // letter becomes a capital.
        var refused = StartupMessages.CannotStart(Content, SystemLanguage.ChineseSimplified, "the airplane table ends with airplane 40");
        Assert.Equal("Zephrin 无法启动", refused.Title);
        Assert.Equal("The airplane table ends with airplane 40", refused.Detail);
    }

    [Fact]
    public void A_missing_or_damaged_language_table_falls_back_to_english()
    {
        // One content folder serves three stages that build on each other: no tables, then a
        // broken Chinese and a partial English one, then a repaired Chinese one. The order
        // matters, as the last stage still relies on the English file from the second. Tables must
        // be read anew on each call, or the rewritten file would not be seen.
        var content = GameProcess.TempDir();
        var zhDir = Path.Combine(content, "Resources", "Languages", "ChineseSimplified");
        var enDir = Path.Combine(content, "Resources", "Languages", "English");
        Directory.CreateDirectory(zhDir);
        Directory.CreateDirectory(enDir);
        // no tables at all: the built-in English texts
        var none = StartupMessages.AlreadyRunning(content, SystemLanguage.ChineseSimplified, content);
        Assert.Equal("Zephrin is already running", none.Title);
        Assert.Equal("OK", none.Button);
        // a damaged Chinese table and an English one that lacks a key
        File.WriteAllText(Path.Combine(zhDir, "ChineseSimplified.json"), "{\"startup_ok\": \"确定\", \"startup_running_title\": ");
        // The Chinese table does contain startup_ok before it breaks off, but a table that does
        // not parse is dropped whole. The English startup_ok is a number, not a text, so the
        // button ends at the built-in "OK" while the title comes from the file.
        File.WriteAllText(Path.Combine(enDir, "English.json"), "{\"startup_running_title\": \"Already flying\", \"startup_ok\": 7}");
        var damaged = StartupMessages.AlreadyRunning(content, SystemLanguage.ChineseSimplified, content);
        Assert.Equal("Already flying", damaged.Title);
        Assert.Equal("OK", damaged.Button);
        // a table with some texts: those come from it, the rest from English
        File.WriteAllText(Path.Combine(zhDir, "ChineseSimplified.json"), "{\"startup_ok\": \"确定\", \"startup_ok_extra\": \"\"}");
        // The fallback works key by key: the button is found in the Chinese table, the title only
        // in the English one.
        var partial = StartupMessages.AlreadyRunning(content, SystemLanguage.ChineseSimplified, content);
        Assert.Equal(("Already flying", "确定"), (partial.Title, partial.Button));
    }

    /// <summary>A measure of one unit per character.</summary>
    static float Chars(string s) => s.Length;

    /// <summary>
    /// Widths count characters. In the first row "Close it first" would be 14, over 12, so the line
    /// ends after "it" and the space at the break is dropped. In the punctuation row five
    /// characters would fit, but the full stop would then open the next line, so the character
    /// before it moves down too. "Zephrin 正在" is exactly 10 long and stays whole, so a line may
    /// fill the width completely.
    /// </summary>
    public static TheoryData<string, string, float, string[]> Wraps => new()
    {
        { "words break at spaces", "Close it first and try again", 12, new[] { "Close it", "first and", "try again" } },
        { "Chinese breaks between characters", "另一个正在使用这个数据文件夹", 5, new[] { "另一个正在", "使用这个数", "据文件夹" } },
        { "closing punctuation stays on its line", "请先关闭它。本次启动", 5, new[] { "请先关闭", "它。本次启", "动" } },
        { "a folder path breaks after a slash", "/home/player/.local/share/Zephrin", 14, new[] { "/home/player/", ".local/share/", "Zephrin" } },
        { "a word longer than a line is cut", "Supercalifragilistic ok", 8, new[] { "Supercal", "ifragili", "stic ok" } },
        { "mixed text breaks around Latin words", "另一个 Zephrin 正在使用", 10, new[] { "另一个", "Zephrin 正在", "使用" } },
        { "line breaks are kept", "one\ntwo", 20, new[] { "one", "two" } },
    };

    [Theory]
    [MemberData(nameof(Wraps))]
    public void Lines_break_where_the_language_allows_and_never_overflow(string what, string text, float width, string[] expected)
    {
        // The measure is passed in as a function, so wrapping can be tested without loading a
        // font.
        var lines = StartupMessages.Wrap(text, width, Chars);
        Assert.True(expected.SequenceEqual(lines), $"{what}: got [{string.Join(" | ", lines)}]");
        // Guards the rows themselves as well: an expected line longer than its width would fail
        // here even if Wrap returned it.
        Assert.All(lines, l => Assert.True(l.Length <= width, $"{what}: '{l}' is wider than {width}"));
    }

    [Fact]
    public void Each_language_draws_with_its_shipped_face_and_only_the_glyphs_it_needs()
    {
        Assert.Equal("DejaVuSans-Bold.ttf", Path.GetFileName(StartupMessages.FontFor(Content, SystemLanguage.English)));
        Assert.Equal("DroidSansFallback.ttf", Path.GetFileName(StartupMessages.FontFor(Content, SystemLanguage.ChineseSimplified)));
        // The result holds each code point once, in ascending order: the repeated word counts
        // once, the line break is left out, and a question mark is added although the text has
        // none.
        var points = StartupMessages.CodePoints("确定 OK 确定\n");
        Assert.Equal(new[] { ' ', 'K', 'O', '?', '定', '确' }.Select(c => (int)c).OrderBy(c => c), points);
    }

    [WindowFact]
    public void A_second_copy_shows_the_window_in_the_players_language_and_exits_with_status_3()
    {
        var data = GameProcess.TempDir();
        // the folder is held the way a running game holds it
        using var held = new FileStream(Path.Combine(data, ".lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        var shots = new Dictionary<string, Png>();
        foreach (var lang in new[] { "en_US.UTF-8", "zh_CN.UTF-8" })
        {
            var shot = Path.Combine(data, lang + ".png");
            // No --language is given and the folder holds no settings, so the locale alone decides
            // the language. LC_ALL takes precedence over LANG, so both are set in order that a
            // value inherited from the machine running the tests cannot win.
            var r = GameProcess.Run(new[] { "--data-dir", data }, windowed: true, timeoutSeconds: 60, environment: new Dictionary<string, string>
            {
                ["LANG"] = lang, ["LC_ALL"] = lang, ["ZEPHRIN_MESSAGE_SCREENSHOT"] = shot, ["ZEPHRIN_MESSAGE_SECONDS"] = "20",
            });
            Assert.True(r.ExitCode == 3, r.All);
            Assert.Contains("already running", r.StdErr); // the console line stays English
            Assert.True(File.Exists(shot), $"{lang}: the window showed no frame\n{r.All}");
            shots[lang] = Png.Load(shot);
        }
        foreach (var (lang, png) in shots)
        {
            // the game's gold header band and cream panel, and dark text on the header
            Png.AssertNear(png[60, 40], (255, 200, 40), $"{lang}: header", 12);
            // Measured from the bottom edge, so the point does not depend on how tall the window
            // is.
            Png.AssertNear(png[40, png.Height - 50], (255, 249, 234), $"{lang}: panel", 12);
            var ink = 0;
            // Counts dark pixels in rows 30 to 89, leaving out 40 columns at each side. The
            // header's gold has red near 255, so red below 90 can only be lettering.
            for (var x = 40; x < png.Width - 40; x++) for (var y = 30; y < 90; y++) if (png[x, y].R < 90) ink++;
            Assert.True(ink > 300, $"{lang}: the title has {ink} dark pixels");
        }
        // Enough ink alone would also pass if both windows showed the same title, so the two
        // patterns must differ.
        Assert.NotEqual(TitleInk(shots["en_US.UTF-8"]), TitleInk(shots["zh_CN.UTF-8"]));
    }

    /// <summary>
    /// Turns the title band into a string, column by column, with '#' for dark and '.' for light.
    /// Every third pixel is taken, which gives 20 characters per column; pictures of different
    /// widths give strings of different lengths and so also count as unequal.
    /// </summary>
    static string TitleInk(Png png)
    {
        var sb = new System.Text.StringBuilder();
        for (var x = 40; x < png.Width - 40; x += 3) for (var y = 30; y < 90; y += 3) sb.Append(png[x, y].R < 90 ? '#' : '.');
        return sb.ToString();
    }
}
