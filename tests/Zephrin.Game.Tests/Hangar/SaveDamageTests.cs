/*
 * Checks what happens when a game starts from damaged or outdated data, and what it writes
 * afterwards. GoodGame leaves a folder with a sound save and its ".bak" copy, a test then spoils
 * files through Edit or File calls, and a second HangarGame on the same folder has to restore,
 * repair or refuse. The first game must be closed before its files are touched. Later tests follow
 * the departure time across cultures, the income of the welcome-back dialog and a save folder that
 * can't be written.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Vantor;
using Zephrin.Engine;
using Zephrin.Game.Hangar;
using Zephrin.Game.Tests.HangarDialogs;

namespace Zephrin.Game.Tests.Hangar;

/// <summary>Saves that parse but cannot be trusted, tables cut short, and the departure time.</summary>
public class SaveDamageTests
{
    /// <summary>A game in progress: 5000 gold, a level-3 airplane on slot 0, written twice so the
    /// copy beside the save holds the same good record.</summary>
    static string GoodGame()
    {
        var dir = HangarGame.NewDataDir();
        using var game = new HangarGame(dir);
        game.Player.AddGold(4000);
        game.Player.AddAirplane(0, 3);
        game.Player.WriteNow();
        game.Host.World.Writer.Flush();
        game.Player.WriteNow();
        game.Host.World.Writer.Flush();
        return dir;
    }

    static string SaveOf(string dir) => Path.Combine(dir, "PlayerInfo", "PlayerInfo.txt");

    /// <summary>
    /// Changes the main save alone and leaves the ".bak" beside it intact. The result is valid JSON
    /// again, so these cases test the checks on content, not the parser.
    /// </summary>
    static void Edit(string dir, Action<JsonObject> edit)
    {
        var rec = JsonNode.Parse(File.ReadAllText(SaveOf(dir)))!.AsObject();
        edit(rec);
        File.WriteAllText(SaveOf(dir), rec.ToJsonString());
    }

    /// <summary>
    /// Gold fails in several ways: missing, beyond any sensible size, negative, text, or the wrong
    /// JSON type. Five slots are a list of the right type but too short, since the board has
    /// twelve, so checking types alone would let that case through.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>> Damage => new()
    {
        { "an empty object", r => r.Clear() },
        { "no gold", r => r.Remove("GoldCount") },
        { "gold 1e400", r => r["GoldCount"] = "1e400" },
        { "gold -500", r => r["GoldCount"] = -500 },
        { "gold abc", r => r["GoldCount"] = "abc" },
        { "gold true", r => r["GoldCount"] = true },
        { "no slots", r => r.Remove("AirFieldInfos") },
        { "slots not a list", r => r["AirFieldInfos"] = "none" },
        { "five slots", r => { var a = r["AirFieldInfos"]!.AsArray(); while (a.Count > 5) a.RemoveAt(a.Count - 1); } },
        { "no store records", r => r.Remove("AirplaneGoldRecords") },
    };

    /// <summary>
    /// The damaged text must survive byte for byte in a ".bad-" file, because the next save
    /// overwrites the original place. The test then lets the game save again to see what the normal
    /// write makes of the recovered state.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damage))]
    public void ARecordThatFailsTheChecksIsKeptAsideAndTheGoodCopyRestored(string what, Action<JsonObject> damage)
    {
        var dir = GoodGame();
        Edit(dir, damage);
        var damaged = File.ReadAllText(SaveOf(dir));
        using var game = new HangarGame(dir);
        Assert.True(game.Player.Record.GoldCount == "5000", what);
        Assert.Equal(3, game.Player.GetAirFieldInfos()[0].AirPlaneId);
        var kept = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(SaveOf(dir))!, "PlayerInfo.txt.bad-*"));
        Assert.Equal(damaged, File.ReadAllText(kept));
        Assert.True(game.Log.Contains("restored the last good copy"), what);
        // the next writes keep the player's progress and a good copy
        game.Host.RunSeconds(5);
        // After this write the ".bak" must hold 5000 as well. If the damaged file were still in
        // the save's place when a new one is written, it could be moved over the last good copy.
        game.Host.Quit();
        Assert.Equal("5000", game.SavedGold());
        Assert.Equal("5000", JsonNode.Parse(File.ReadAllText(SaveOf(dir) + ".bak"))!["GoldCount"]!.GetValue<string>());
    }

    /// <summary>
    /// With the copy deleted, nothing is left to restore and the record is repaired field by field.
    /// Unreadable gold becomes 0, not the starting 1000, and the unknown slot state 9 costs the
    /// airplane. A single warning has to name both losses with their old values.
    /// </summary>
    [Fact]
    public void WithoutAGoodCopyTheRepairSaysWhatItDropped()
    {
        var dir = GoodGame();
        File.Delete(SaveOf(dir) + ".bak");
        Edit(dir, r => { r["GoldCount"] = "abc"; r["AirFieldInfos"]![0]!["CurrentState"] = 9; });
        using var game = new HangarGame(dir);
        Assert.Equal("0", game.Player.Record.GoldCount);
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(SaveOf(dir))!, "PlayerInfo.txt.bad-*"));
        var summary = Assert.Single(game.Log.Lines, l => l.Message.Contains("the repair dropped"));
        Assert.Equal(LogLevel.Warning, summary.Level);
        Assert.Contains("the gold \"abc\"", summary.Message);
        Assert.Contains("airplane 3 on slot 0", summary.Message);
    }

    /// <summary>
    /// Here the save is sound and the airplane table is too short: header plus two rows, while slot
    /// 0 holds airplane 3. Repairing would delete a valid airplane, so the start is refused. The
    /// game is created with start: false so that the exception from Init can be caught here.
    /// </summary>
    [Fact]
    public void ASaveWithAirplanesTheTableDoesNotKnowIsLeftAloneAndTheGameDoesNotStart()
    {
        var dir = GoodGame();
        var before = File.ReadAllBytes(SaveOf(dir));
        var bak = File.ReadAllBytes(SaveOf(dir) + ".bak");
        var shortTable = new FixturePlatform();
        shortTable.Tables["PlanesInfo"] = string.Join('\n', HangarGame.Planes.Split('\n').Take(3)); // airplanes 1 and 2
        shortTable.Texts["LevelComponent"] = HangarGame.Default().Texts["LevelComponent"];
        using (var game = new HangarGame(dir, shortTable, start: false))
        {
            Assert.ThrowsAny<StartRefusedException>(() => StoreMgr.INSTANCE.Init());
            // The refusal is wrapped in another exception to prove that it is found through
            // InnerException. Its message is kept as the reason and the application is asked to
            // quit.
            World.ReportException(new InvalidOperationException("wrapped", new SaveNeedsTableException("cut short")), "test");
            Assert.Equal("cut short", game.Host.World.StartRefused);
            Assert.True(game.Host.World.Application.QuitRequested);
            // Running on and quitting gives a timed or final save the chance to happen; after a
            // refusal neither may touch the files. The bytes are compared after the block has
            // disposed the game, so a write made while closing would show as well.
            game.Host.RunSeconds(5);
            game.Host.Quit();
        }
        Assert.Equal(before, File.ReadAllBytes(SaveOf(dir)));
        Assert.Equal(bak, File.ReadAllBytes(SaveOf(dir) + ".bak"));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(SaveOf(dir))!, "*.bad-*"));
    }

    [Fact]
    public void TheRefusalNamesTheTableItsLastLineAndTheSave()
    {
        var dir = GoodGame();
        var shortTable = new FixturePlatform();
        shortTable.Tables["PlanesInfo"] = string.Join('\n', HangarGame.Planes.Split('\n').Take(3));
        using var game = new HangarGame(dir, shortTable, start: false);
        var e = Assert.ThrowsAny<StartRefusedException>(() => StoreMgr.INSTANCE.Init());
        Assert.Contains("\"PlanesInfo\" ends with airplane 2", e.Message);
        Assert.Contains("line 3 of the table", e.Message);
        Assert.Contains("airplane 3 on slot 0", e.Message);
        Assert.Contains("PlayerInfo.txt", e.Message);
    }

    public static TheoryData<string> Unreadable => new()
    {
        "{\"GoldCount\":\"1\",\"GoldCount\":\"2\"}",
        "{\"GoldCount\":\"\\ud800\"}",
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void ADuplicateKeyOrALoneSurrogateIsADamagedFile(string text)
    {
        var dir = GoodGame();
        File.WriteAllText(SaveOf(dir), text);
        // The same text goes into the preferences, so both readers are held to the same rule. Each
        // file is set aside under its own name, and the save returns to 5000 from its copy.
        File.WriteAllText(Path.Combine(dir, "prefs.json"), text);
        using var game = new HangarGame(dir);
        Assert.Equal("5000", game.Player.Record.GoldCount);
        Assert.Equal("", game.Host.World.Prefs.GetString("GoldCount"));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(SaveOf(dir))!, "PlayerInfo.txt.bad-*"));
        Assert.Single(Directory.GetFiles(dir, "prefs.json.bad-*"));
    }

    /// <summary>
    /// The third value is the path the log has to show. Indexes count from 0, so
    /// AirplaneGoldRecords[1] is airplane 2.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>, string> SilentResets => new()
    {
        { "store records missing", r => r.Remove("AirplaneGoldRecords"), "\"AirplaneGoldRecords\" is missing" },
        { "price not a number", r => r["AirplaneGoldRecords"]![0]!["Gold"] = "lots", "\"AirplaneGoldRecords[0].Gold\" is \"lots\"" },
        { "rate not a number", r => r["AirplaneGoldRecords"]![1]!["GoldRato"] = "fast", "\"AirplaneGoldRecords[1].GoldRato\" is \"fast\"" },
    };

    [Theory]
    [MemberData(nameof(SilentResets))]
    public void EveryResetNamesTheField(string what, Action<JsonObject> edit, string logged)
    {
        var dir = GoodGame();
        // Without the copy the game has to repair the record instead of restoring it, which is the
        // path under test.
        File.Delete(SaveOf(dir) + ".bak");
        Edit(dir, edit);
        using var game = new HangarGame(dir);
        Assert.True(game.Log.Lines.Any(l => l.Level == LogLevel.Warning && l.Message.Contains(logged)), what);
        // a price taken from the table row again
        Assert.Equal(new[] { "100", "400" }, game.Player.Record.AirplaneGoldRecords.Take(2).Select(a => a.Gold));
        Assert.Equal("1.16", game.Player.Record.AirplaneGoldRecords[1].GoldRato);
    }

    /// <summary>
    /// One shape has an unknown field and none of the expected ones, the other has the fields but
    /// null in the first. A null must be reported like a missing field, or it would surface later
    /// as a null reference.
    /// </summary>
    public static TheoryData<string, string> RewardArchiveShapes => new()
    {
        { "{\"Surprise\":1}", "FreePPOrAm" },
        { "{\"FreePPOrAm\":null,\"SignInData\":{},\"PointInfo\":{},\"TwentyFourTimeRecording\":{},\"RecordGuide\":{}}", "FreePPOrAm" },
    };

    [Theory]
    [MemberData(nameof(RewardArchiveShapes))]
    public void ARewardArchiveOfTheWrongShapeNamesWhatIsMissing(string stored, string field)
    {
        var dir = HangarGame.NewDataDir();
        // This game isn't started; it serves to write the preference to disk. It is disposed
        // before the second one opens the folder, which then reads the stored text like an earlier
        // session's.
        using (var first = new HangarGame(dir, start: false))
        {
            first.Host.World.Prefs.SetString(StroePPOrAMMgr.SAVE_PP_OR_AM_KEY, stored);
            first.Host.World.Prefs.Save();
        }
        using var game = new HangarGame(dir);
        // The value is thrown away: the property is read for its effect, and the log is examined
        // afterwards.
        _ = game.Archive;
        Assert.True(game.Log.Lines.Any(l => l.Level != LogLevel.Information && l.Message.Contains(StroePPOrAMMgr.SAVE_PP_OR_AM_KEY) && l.Message.Contains(field)),
            string.Join("\n", game.Log.Lines.Select(l => l.Message)));
    }

    /// <summary>
    /// Nobody presses claim here, so quitting itself has to pay. The amount is also read from the
    /// file: a payment made after the last save would show in memory and be lost at the next start.
    /// </summary>
    [Fact]
    public void QuittingWithTheWelcomeBackDialogOpenPaysItsIncome()
    {
        using var game = new DialogGame();
        game.Board(1);
        var gold = game.Player.GetGoldCount();
        game.Show(Vantor.FormNameConfig.OFF_LINE_INCOME_FORM, TimeSpan.FromHours(2));
        game.Host.Quit();
        Assert.Equal(gold + 10280, game.Player.GetGoldCount());
        var saved = JsonNode.Parse(File.ReadAllText(Path.Combine(game.Host.World.Application.PersistentDataPath, "PlayerInfo", "PlayerInfo.txt")))!;
        Assert.Equal((gold + 10280).ToString(), saved["GoldCount"]!.GetValue<string>());
    }

    /// <summary>
    /// The counterpart to paying on quit: once claimed, quitting must add nothing. Paying twice
    /// would give 20560 instead of 10280.
    /// </summary>
    [Fact]
    public void ClaimingBeforeQuittingPaysOnce()
    {
        using var game = new DialogGame();
        game.Board(1);
        var gold = game.Player.GetGoldCount();
        game.Show(Vantor.FormNameConfig.OFF_LINE_INCOME_FORM, TimeSpan.FromHours(2));
        game.Click(Vantor.FormNameConfig.OFF_LINE_INCOME_FORM, OffLineIncomeForm.BTN_CLAIM);
        game.Host.Quit();
        Assert.Equal(gold + 10280, game.Player.GetGoldCount());
    }

    /// <summary>
    /// The cultures differ in the order of day and month, in separators or in both. A text in the
    /// player's own format could be misread or rejected after a change, so the departure has to be
    /// stored in one fixed form.
    /// </summary>
    [Theory]
    [InlineData("de-DE", "en-US")]
    [InlineData("en-GB", "en-US")]
    [InlineData("en-US", "en-GB")]
    [InlineData("ja-JP", "de-DE")]
    public void TheDepartureReadsTheSameAfterTheCultureChanged(string written, string read)
    {
        var dir = HangarGame.NewDataDir();
        var culture = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo(written);
            // The first game quits at 09:30 and the second starts at 12:30 on the same day, so 3
            // hours are expected in each case. The culture is put back in the finally block
            // because other tests on this thread would inherit it.
            using (var game = new HangarGame(dir, clock: new DateTime(2026, 3, 1, 9, 30, 0, DateTimeKind.Local))) game.Host.Quit();
            var text = JsonNode.Parse(File.ReadAllText(SaveOf(dir)))!["OffLineIncomeTime"]!.GetValue<string>();
            Assert.StartsWith("2026-03-01T09:30:00", text);
            CultureInfo.CurrentCulture = new CultureInfo(read);
            using (var game = new HangarGame(dir, clock: new DateTime(2026, 3, 1, 12, 30, 0, DateTimeKind.Local)))
                Assert.Equal(TimeSpan.FromHours(3), game.Player.GetOffLineTime());
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    /// <summary>
    /// From 11:30 to 12:30 is one hour, below the two-hour minimum, hence 0; from 09:30 it is 180
    /// minutes. The third text has a UTC offset, so its local time depends on the machine, and -1
    /// asks the test to compute the expectation itself.
    /// </summary>
    [Theory]
    // an old en-GB text for 1 March, read in the United States, may mean 3 January: the
    // reading with the shorter absence wins, so one hour away pays nothing instead of 12 hours
    [InlineData("01/03/2026 11:30:00", 0)]
    [InlineData("01.03.2026 09:30:00", 180)]
    [InlineData("2026-03-01T09:30:00.0000000+00:00", -1)]
    public void OldDepartureTextsNeverPayMoreThanTheyMayMean(string text, int minutes)
    {
        var dir = HangarGame.NewDataDir();
        var culture = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("en-US");
            using (var game = new HangarGame(dir)) game.Host.Quit();
            Edit(dir, r => r["OffLineIncomeTime"] = text);
            var now = new DateTime(2026, 3, 1, 12, 30, 0, DateTimeKind.Local);
            using var later = new HangarGame(dir, clock: now);
            // On a machine at UTC the third text gives 3 hours. At UTC+2 it means 11:30 local, one
            // hour, and Clamp turns that into zero.
            var expected = minutes >= 0 ? TimeSpan.FromMinutes(minutes)
                : Clamp(now - DateTimeOffset.Parse(text, CultureInfo.InvariantCulture).LocalDateTime);
            Assert.Equal(expected, later.Player.GetOffLineTime());
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void AFolderThatCannotBeWrittenIsLoggedOnceAndToldToThePlayer()
    {
        using var game = new DialogGame();
        var data = game.Host.World.Application.PersistentDataPath;
        // as a file, the save folder cannot be made (this holds for every user, root included)
        if (Directory.Exists(Path.Combine(data, "PlayerInfo"))) Directory.Delete(Path.Combine(data, "PlayerInfo"), true);
        File.WriteAllText(Path.Combine(data, "PlayerInfo"), "");
        // Each round makes a new save pending and runs the clock long enough for it to be tried.
        // Fifteen failures in a row must still leave one log line, not one per attempt.
        for (var i = 0; i < 15; i++) { game.Player.AddGold(1); game.Host.RunSeconds(4.1); }
        game.Host.World.Writer.Flush();
        Assert.True(game.Host.World.Writer.IsFailing);
        Assert.Equal(1, game.Log.Count("could not write"));
        var ui = Zyn.UIManager.Instance;
        // One step after the failure is given to the game before the notice is looked up, and
        // again after the recovery before it is expected to be hidden.
        game.Host.Step();
        var notice = ui.AlertCanvas.Node.Find(Zyn.SaveProblemNotice.NodeName);
        Assert.NotNull(notice);
        Assert.True(notice!.ActiveSelf);
        // Looks the component up anew at each call, so the check after the language switch doesn't
        // rest on a component found before it.
        Zephrin.Engine.UI.Text NoticeText() => notice.Find("Text")!.GetComponent<Zephrin.Engine.UI.Text>()!;
        Assert.Equal(Zyn.SaveProblemNotice.Message, NoticeText().Content);
        // a Chinese player reads it in Chinese, also when switching while it shows
        LanguageConfig.Instance.Override = SystemLanguage.ChineseSimplified;
        LanguageManager.Instance.Reload();
        Assert.Equal("进度未能保存：无法写入数据文件夹", NoticeText().Content);
        Assert.False(game.Log.Contains("not found language config key"));

        // Removing the blocking file makes the folder possible again. The next save must succeed
        // without a restart and contain all gold added during the failure, not just the last coin.
        File.Delete(Path.Combine(data, "PlayerInfo"));
        game.Player.AddGold(1);
        game.Host.RunSeconds(4.1);
        Assert.True(game.Host.World.Writer.Flush());
        game.Host.Step();
        Assert.False(notice.ActiveSelf);
        Assert.True(game.Log.Contains("works again"));
        Assert.Equal(game.Player.GetGoldCount().ToString(), JsonNode.Parse(File.ReadAllText(Path.Combine(data, "PlayerInfo", "PlayerInfo.txt")))!["GoldCount"]!.GetValue<string>());
    }

    /// <summary>
    /// Mirrors the rule for offline time: more than 12 hours count as 12, less than 2 hours count
    /// as nothing, and exactly 2 hours stay 2. A negative span also falls below the minimum and
    /// gives zero.
    /// </summary>
    static TimeSpan Clamp(TimeSpan d) => d > TimeSpan.FromHours(12) ? TimeSpan.FromHours(12) : d < TimeSpan.FromHours(2) ? TimeSpan.Zero : d;
}
