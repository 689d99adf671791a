/*
 * Runs ContentCheck over the shipped content and over deliberately damaged copies of it. A run
 * returns 0 when the content passes and 1 when it finds problems, and writes each problem as file,
 * line, field and message. Damage is done only to a TempContent copy, before the check starts, and
 * the tests then look for the expected text in the output. The expected line numbers and values
 * depend on the layout of the shipped tables, so editing those tables can require changes here.
 */
using Zephrin.Game.Tests.Config;

namespace Zephrin.Game.Tests.Config;

public class ContentCheckTests
{
    [Fact]
    public void The_shipped_content_passes()
    {
        var output = new StringWriter();
        var code = ContentCheck.Run(TempContent.Shipped, output);
        Assert.True(code == 0, output.ToString());
        Assert.Contains("content check passed", output.ToString());
    }

    [Fact]
    public void The_shipped_content_passes_packed_as_the_build_installs_it()
    {
        using var c = TempContent.CopyOfShipped();
        // Every bundle folder is packed, the manifest's own included. GetDirectories returns a
        // finished array, so packing does not disturb the loop.
        foreach (var dir in Directory.GetDirectories(c.Bundles)) c.Pack(Path.GetFileName(dir));
        var output = new StringWriter();
        Assert.True(ContentCheck.Run(c.Root, output) == 0, output.ToString());
    }

    /// <summary>
    /// Rewrites one file of the copy and fails at once if the change had no effect. Without that, a
    /// search text that no longer occurs would surface only later as a missing problem.
    /// </summary>
    static void Edit(TempContent c, string relative, Func<string, string> change)
    {
        var path = Path.Combine(c.Root, relative);
        var before = File.ReadAllText(path);
        var after = change(before);
        Assert.NotEqual(before, after); // the damage must land
        File.WriteAllText(path, after);
    }

    /// <summary>
    /// Takes line numbers from 1, as the check reports them, and leaves the number of lines
    /// unchanged, so several edits of one table do not shift each other.
    /// </summary>
    static string ReplaceLine(string text, int line, Func<string, string> change)
    {
        var lines = text.Split('\n');
        lines[line - 1] = change(lines[line - 1]);
        return string.Join('\n', lines);
    }

    /// <summary>
    /// Counts cells from 0 and splits at every comma without regard to quotes, so it suits only
    /// lines that have no quoted comma before the wanted cell.
    /// </summary>
    static string Cell(string line, int index, string value)
    {
        var cells = line.Split(',');
        cells[index] = value;
        return string.Join(',', cells);
    }

    [Fact]
    public void A_damaged_copy_fails_with_file_line_and_column()
    {
        using var c = TempContent.CopyOfShipped();
        const string cfg = "AssetBundles/config/";
        // PlanesInfo: text where a number belongs (line 3 = airplane 2), a comma inside a description (line 5)
        Edit(c, cfg + "PlanesInfo.csv", t => ReplaceLine(t, 3, l => Cell(l, 3, "lots")));
        // The added comma makes one cell more than the header has, hence the report for column 16
        // of a 15-column table.
        Edit(c, cfg + "PlanesInfo.csv", t => ReplaceLine(t, 5, l => l + ", and more"));
        Edit(c, cfg + "PlanesInfo.csv", t => ReplaceLine(t, 7, l => Cell(l, 6, "0.5")));
        // LevelInfo: a missing layout component (line 4 = level 2), a boss that does not exist (line 7 = level 5)
        Edit(c, cfg + "LevelInfo.csv", t => ReplaceLine(t, 4, l => Cell(l, 3, "99")));
        Edit(c, cfg + "LevelInfo.csv", t => ReplaceLine(t, 7, l => Cell(l, 7, "77")));
        // BossSkill: boss 12 listed twice, so one id of 10 to 19 is missing; a column removed
        Edit(c, cfg + "BossSkill.csv", t => ReplaceLine(t, 20, l => Cell(l, 0, "12")));
        // Only the case of one letter changes, which is enough for the column to count as missing.
        Edit(c, cfg + "BossInfo.csv", t => ReplaceLine(t, 1, l => l.Replace("HPRate", "HpRate")));
        // the layout: a placement outside the five columns
        Edit(c, cfg + "LevelComponent.json", t =>
        {
            // The first match lies in the first component of Area_1. The text searched for is 6
            // characters long, so the slice below resumes right after it.
            var i = t.IndexOf("\"X\": 0", StringComparison.Ordinal);
            return t[..i] + "\"X\": 7" + t[(i + 6)..];
        });
        // a language key only one table has
        Edit(c, "Resources/Languages/English/English.json", t => t.Replace("\"noads\"", "\"extra\": \"Extra\",\n  \"noads\""));
        // a translation that lost the level number its English text carries
        Edit(c, "Resources/Languages/ChineseSimplified/ChineseSimplified.json", t => t.Replace("第{0}关", "关卡"));

        var output = new StringWriter();
        // All the damage is checked in a single run, so the check must carry on after a problem
        // instead of stopping at the first.
        Assert.Equal(1, ContentCheck.Run(c.Root, output));
        var text = output.ToString();
        string[] expected =
        {
            "AssetBundles/config/PlanesInfo.csv:3: [Earning] 'lots' is not a whole number of gold",
            "AssetBundles/config/PlanesInfo.csv:5: [column 16] 1 cell(s) beyond the header",
            "AssetBundles/config/PlanesInfo.csv:7: [AtkSpeed] 0.5 is outside 1",
            "AssetBundles/config/LevelInfo.csv:4: [Area2] layout component 99 does not exist in Area_2",
            "AssetBundles/config/LevelInfo.csv:7: [BossID] boss 77 is not in BossInfo",
            "AssetBundles/config/LevelInfo.csv:7: [BossID] boss 77 is not in BossSkill",
            "AssetBundles/config/BossSkill.csv:20: [ID] duplicate id 12",
            "AssetBundles/config/BossSkill.csv:1: [ID] boss 19 is missing",
            "AssetBundles/config/BossInfo.csv:1: [HPRate] missing column",
            "Resources/Languages/ChineseSimplified/ChineseSimplified.json:1: [extra] key missing",
        };
        // Each message is looked for on its own, so the order of the output does not matter, and a
        // failure prints the whole report.
        foreach (var e in expected) Assert.True(text.Contains(e, StringComparison.Ordinal), $"expected \"{e}\" in:\n{text}");
        // Line numbers and placement indexes are left open in these patterns, because they depend
        // on where the shipped file has its first match.
        Assert.Matches(@"AssetBundles/config/LevelComponent.json:\d+: \[Area_1\[0\]\.MPS\[\d+\]\.X\] 7 is outside 0 to 4", text);
        Assert.Matches(@"Resources/Languages/ChineseSimplified/ChineseSimplified.json:\d+: \[level_format\] placeholders differ from the English text \(\'\' here, \'\{0\}\' in English\)", text);
    }

    [Fact]
    public void A_moving_obstacle_in_a_bombs_row_is_reported_with_its_component_and_row()
    {
        // row 0 of every shipped component is empty: a moving obstacle and a bomb go there in the
        // first component, a fixed obstacle and a bomb in the second (that one is harmless)
        using var c = TempContent.CopyOfShipped();
        Edit(c, "AssetBundles/config/LevelComponent.json", t =>
        {
            // The 8 is the length of the searched text, so the insertion lands just after the
            // opening bracket and the new entries become placements 0 and 1. The trailing comma
            // relies on the list already having an entry.
            var first = t.IndexOf("\"MPS\": [", StringComparison.Ordinal) + 8;
            t = t[..first] + "{\"MT\": 11, \"MIT\": 0, \"X\": 0, \"Y\": 0}, {\"MT\": 8, \"MIT\": 0, \"X\": 3, \"Y\": 0}," + t[first..];
            // The search starts behind the first bracket, and the inserted entries contain no such
            // list, so the next match belongs to the second component.
            var second = t.IndexOf("\"MPS\": [", first, StringComparison.Ordinal) + 8;
            return t[..second] + "{\"MT\": 10, \"MIT\": 0, \"X\": 0, \"Y\": 0}, {\"MT\": 9, \"MIT\": 0, \"X\": 3, \"Y\": 0}," + t[second..];
        });
        var output = new StringWriter();
        Assert.Equal(1, ContentCheck.Run(c.Root, output));
        var lines = output.ToString().Split('\n').Where(l => l.Contains("moving obstacle", StringComparison.Ordinal)).ToArray();
        // A single line proves both halves: the first component is reported, and the fixed
        // obstacle beside a bomb in the second is not.
        var line = Assert.Single(lines);
        Assert.Matches(@"^AssetBundles/config/LevelComponent\.json:6: \[Area_1\[0\]\.MPS\[0\]\] row 0 has a moving obstacle and a bomb \(placement 1\)", line);
    }

    [Fact]
    public void A_missing_bundle_or_manifest_is_reported_not_thrown()
    {
        using var c = TempContent.CopyOfShipped();
        Directory.Delete(Path.Combine(c.Bundles, "AssetBundles"), true);
        Directory.Delete(Path.Combine(c.Bundles, "config"), true);
        var output = new StringWriter();
        Assert.Equal(1, ContentCheck.Run(c.Root, output));
        Assert.Contains("AssetBundles/AssetBundles:0: [] asset bundle not found", output.ToString());
        Assert.Contains("AssetBundles/config:0: [] asset bundle not found", output.ToString());
    }
}

public class ContentCheckOfTemplatesAndOddBytesTests
{
    /// <summary>
    /// Each row gives a file, the bytes that replace its whole content and a fragment of the
    /// expected report. The long run of brackets aims at the nesting limit, and the lone surrogate
    /// escape at text that cannot be decoded although its brackets and quotes balance.
    /// </summary>
    public static TheoryData<string, byte[], string> Damage => new()
    {
        { "Resources/Form/MainForm.yaml", "name: MainForm\n  children: [\n"u8.ToArray(), "Resources/Form/MainForm.yaml:" },
        { "Resources/Form/MainForm.yaml", ": {\no"u8.ToArray(), "Resources/Form/MainForm.yaml:" },
        { "Resources/Prefabs/Deep.yaml", System.Text.Encoding.ASCII.GetBytes("name: D\nchildren: " + new string('[', 20_000)), "nested deeper than" },
        { "Scenes/GameScene.yaml", "nodes:\n  - name: X\n    components: [ NoSuchComponent ]\n"u8.ToArray(), "Scenes/GameScene.yaml:3: [NoSuchComponent] unknown component" },
        { "AssetBundles/config/LevelComponent.json", "{\"Area_1\": [\"\\ud800\"]}"u8.ToArray(), "LevelComponent.json:1: [] not valid JSON" },
        { "AssetBundles/config/LevelComponent.json", new byte[] { (byte)'{', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)':', (byte)'1', (byte)'}' }, "LevelComponent.json:1: [] not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void EveryBrokenFileIsAProblemWithItsLine(string file, byte[] bytes, string expected)
    {
        using var c = TempContent.CopyOfShipped();
        // Writes raw bytes, because some of the damage would not survive being written as text. A
        // file that does not exist yet is created.
        File.WriteAllBytes(Path.Combine(c.Root, file), bytes);
        var output = new StringWriter();
        Assert.Equal(1, ContentCheck.Run(c.Root, output));
        Assert.Contains(expected, output.ToString());
    }

    [Fact]
    public void AnAirplaneTableShorterThanTheGamesAirplanesIsAProblem()
    {
        using var c = TempContent.CopyOfShipped();
        var table = Path.Combine(c.Root, "AssetBundles", "config", "PlanesInfo.csv");
        File.WriteAllLines(table, File.ReadAllLines(table).Take(11));
        var output = new StringWriter();
        Assert.Equal(0, ContentCheck.Run(c.Root, new StringWriter())); // on its own the short table is consistent
        // The table's length is compared with the game only when a level count is passed: here it
        // ends at 10 and 50 are needed.
        Assert.Equal(1, ContentCheck.Run(c.Root, output, airplaneLevels: 50));
        Assert.Contains("PlanesInfo.csv:11: [ID] the table ends with airplane 10, but the game's airplanes go up to level 50", output.ToString());
    }
}
