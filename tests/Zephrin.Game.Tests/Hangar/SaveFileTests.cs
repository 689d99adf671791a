/*
 * Runs a whole hangar game against a data directory on disk and checks when the player record
 * reaches its file and how it is read back. Changes to the player only request a write; a host
 * frame carries it out once the four-second window is over, or a quit does so at once. The loading
 * tests either play one session, dispose it and open a second on the same directory, or put a
 * prepared file there before constructing the game, because construction loads and repairs the
 * record. The closing test covers recovery of the separate data model file.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Zephrin.Engine;
using Zephrin.Game.Hangar;

namespace Zephrin.Game.Tests.Hangar;

public class SaveFileTests
{
    /// <summary>
    /// Counted in host seconds, the first write falls at 4 s, so there is no record at 3.5 s and
    /// one with 1000 gold at 4.5 s. At 8.5 s that window is over and the next frame serves the
    /// request, which opens a new window until about 12.5 s. The request made at 11.5 s is
    /// therefore still missing from the file at 12 s and present at 13 s.
    /// </summary>
    [Fact]
    public void WritesAreFourSecondsApartAndARequestInsideTheWindowLandsWhenItEnds()
    {
        using var game = new HangarGame();
        var host = game.Host;
        // the new record's own request waits for the first window
        host.RunSeconds(3.5);
        Assert.Null(game.SavedRecord());
        host.RunSeconds(1);
        Assert.Equal("1000", game.SavedGold());

        host.RunSeconds(4);
        game.Player.AddGold(1);                 // window over: written at the end of the frame
        Assert.Equal("1000", game.SavedGold());
        host.Step();
        Assert.Equal("1001", game.SavedGold());
        host.RunSeconds(3);
        game.Player.AddGold(1);                 // 3 s later: deferred
        Assert.Equal("1001", game.SavedGold());
        // The flag is raised by the deferred request and cleared by its write, so it tells a
        // change that is waiting from one that was dropped.
        Assert.True(game.Player.IsSavePending);
        host.RunSeconds(0.5);
        Assert.Equal("1001", game.SavedGold());
        host.RunSeconds(1);                     // the window has ended
        Assert.Equal("1002", game.SavedGold());
        Assert.False(game.Player.IsSavePending);
    }

    [Fact]
    public void QuitInsideTheWindowWritesAtOnce()
    {
        using var game = new HangarGame();
        // The first write came at 4 s with 1000 gold, so the next window runs to 8 s and both
        // changes, at 4.5 s and 5.5 s, fall inside it.
        game.Host.RunSeconds(4.5);
        game.Player.AddGold(7);
        game.Host.RunSeconds(1);
        game.Player.AddAirplane(0, 2);
        Assert.Equal("1000", game.SavedGold());
        // Quitting does not wait for the window, and it also stamps the departure time. One write
        // must therefore carry 1000 + 7 gold, airplane 2 in slot 0 and a non-null
        // OffLineIncomeTime.
        game.Host.Quit();
        var rec = game.SavedRecord()!;
        Assert.Equal("1007", rec["GoldCount"]!.GetValue<string>());
        Assert.NotNull(rec["OffLineIncomeTime"]!.GetValue<string>());
        Assert.Equal(2, rec["AirFieldInfos"]![0]!["AirPlaneId"]!.GetValue<int>());
        Assert.False(game.Player.IsSavePending);
    }

    [Fact]
    public void QuitWritesAWaitingRequestEvenWithoutTheGameManager()
    {
        using var game = new HangarGame();
        game.Host.RunSeconds(5);
        // With the GameManager nodes destroyed, the write on quit cannot rest on that component
        // being there to handle it. A frame passes before the gold changes, so the request is made
        // with the managers already gone.
        foreach (var gm in game.Host.World.FindAll<Vantor.GameManager>()) Node.Destroy(gm.Node);
        game.Host.Step();
        game.Player.AddGold(9);
        game.Host.Step();                  // inside the window: waits
        Assert.Equal("1000", game.SavedGold());
        game.Host.Quit();
        Assert.Equal("1009", game.SavedGold());
    }

    [Fact]
    public void TwoPausesWithinFourSecondsWriteTheRecordOnce()
    {
        using var game = new HangarGame();
        game.Host.RunSeconds(9);           // the new game's write came at 4 s; the window is over
        // The new game's own write is already in the count, so the assertions compare with this
        // value instead of absolute numbers.
        var before = game.Player.WriteCount;
        game.Host.Pause();
        game.Host.Step();
        Assert.Equal(before + 1, game.Player.WriteCount);
        Assert.NotNull(game.SavedRecord()!["OffLineIncomeTime"]);
        game.Host.Resume();
        // The first pause was written at about 9 s, so the second, at 10 s, has to wait until
        // about 13 s. The run to 13.5 s passes that point, and the request must be served although
        // the game is still paused.
        game.Host.RunSeconds(1);
        game.Host.Pause();                 // inside the window: written when it ends, not now
        game.Host.Step();
        Assert.Equal(before + 1, game.Player.WriteCount);
        game.Host.RunSeconds(3.5);
        Assert.Equal(before + 2, game.Player.WriteCount);
    }

    /// <summary>
    /// Each name selects a branch in both switches of the test below. "sell" has no label and lands
    /// in the default branch, so a new operation needs its own case in both places or it would be
    /// tested as a sale.
    /// </summary>
    public static TheoryData<string> Operations => new() { "buy", "merge", "sell" };

    /// <summary>Between two frames the file never holds half an operation: gold paid without the
    /// airplane, or an airplane gone without its replacement.</summary>
    [Theory]
    [MemberData(nameof(Operations))]
    public void AnOperationReachesTheFileAsOneState(string op)
    {
        using var game = new HangarGame();
        var p = game.Player;
        // Two airplanes of level 1, in slots 0 and 1, are the stock that the merge uses up and the
        // sale draws from.
        p.AddAirplane(0, 1);
        p.AddAirplane(1, 1);
        game.Host.RunSeconds(9);           // written at 4 s; from 8 s on a request is written in its own frame
        // The JSON text of the file serves as a snapshot. A write is allowed from here on, so if a
        // single call wrote by itself instead of leaving it to the end of the frame, the
        // comparison halfway through the operation would fail.
        var before = game.SavedRecord()!.ToJsonString();
        switch (op)
        {
            case "buy":
                Assert.True(p.BuyAirplane(1));
                Assert.Equal(before, game.SavedRecord()!.ToJsonString()); // gold paid, airplane not yet placed
                p.AddAirplane(2, 1);
                break;
            case "merge":
                // A merge takes three calls: both source slots are emptied, then the level 2
                // airplane is placed in slot 1. A write after the first call would lose an
                // airplane if the game ended there.
                p.DelAirplane(0);
                Assert.Equal(before, game.SavedRecord()!.ToJsonString());
                p.DelAirplane(1);
                p.AddAirplane(1, 2);
                break;
            default:
                p.DelAirplane(0);
                Assert.Equal(before, game.SavedRecord()!.ToJsonString());
                p.AddGold(p.GetAirplaneOriginalPrice(1));
                break;
        }
        // One frame is enough, since the window is over. The write comes after all the calls above
        // and so takes up their combined result.
        game.Host.Step();
        var after = game.SavedRecord()!;
        var slots = after["AirFieldInfos"]!.AsArray().Select(x => x!["AirPlaneId"]!.GetValue<int>()).Take(3);
        var board = string.Join(",", slots);
        var gold = after["GoldCount"]!.GetValue<string>();
        // An empty slot reads as -1. The purchase costs 132, which leaves 1000 - 132 = 868; the
        // merge does not touch gold; the sale adds the original price of 100, which gives 1100.
        switch (op)
        {
            case "buy": Assert.Equal(("1,1,1", "868"), (board, gold)); break;
            case "merge": Assert.Equal(("-1,2,-1", "1000"), (board, gold)); break;
            default: Assert.Equal(("-1,1,-1", "1100"), (board, gold)); break;
        }
    }

    [Fact]
    public void TheRecordSurvivesARestart()
    {
        var dir = HangarGame.NewDataDir();
        using (var game = new HangarGame(dir))
        {
            game.Player.AddGold(234);
            game.Player.AddAirplane(3, 4);
            game.Player.AddCacheBox(AirDropType.AdAirDrop, 2);
            game.Player.AddCacheBox(AirDropType.NormalAirDrop, 1);
            game.Player.AlterAddGameLevel(6);
            // The host is not run in this session, so it is the quit that brings the changes above
            // to disk.
            game.Host.Quit();
        }
        using (var game = new HangarGame(dir))
        {
            var p = game.Player;
            Assert.Equal("1234", p.Record.GoldCount);
            Assert.Equal(4, p.GetAirFieldInfos()[3].AirPlaneId);
            Assert.Equal(4, p.GetPlayerMaxAirplaneID());
            Assert.Equal(6, p.GetGameLevel());
            // The keys are compared in order: the drop kind with key 5 was added before the one
            // with key 2, and that order has to survive the trip through JSON.
            Assert.Equal(new[] { 5, 2 }, p.Record.CacheAirplaneDic.Keys);
            Assert.Equal(new[] { 1, 3, 4, 0, 0, 0 }, p.Record.AirplaneGoldRecords.Select(a => a.StoreState));
            // A record that the game wrote itself must load without a single repair message, so
            // every line of a level other than Information counts as a failure and is shown in the
            // assertion text.
            var warnings = game.Log.Lines.Where(l => l.Level != LogLevel.Information).Select(l => l.Message).ToList();
            Assert.True(warnings.Count == 0, string.Join("\n", warnings));
        }
    }

    [Fact]
    public void ATruncatedSaveIsRecoveredFromTheLastGoodCopy()
    {
        var dir = HangarGame.NewDataDir();
        using (var game = new HangarGame(dir))
        {
            game.Player.AddGold(500);
            game.Player.WriteNow();
            // Flushing completes the write of 1500 before the next one is requested. That makes
            // 1500, not the starting 1000, the state which the second write leaves behind as the
            // copy.
            game.Host.World.Writer.Flush();
            game.Player.AddGold(1);
            game.Player.WriteNow();   // the copy now holds 1500
        }
        var save = Path.Combine(dir, "PlayerInfo", "PlayerInfo.txt");
        var text = File.ReadAllText(save);
        // Half of the text lacks the closing brace, so it cannot parse as JSON. The save held 1501
        // and the copy is one write older, so recovery costs the last piece of gold.
        File.WriteAllText(save, text[..(text.Length / 2)]);
        using (var game = new HangarGame(dir))
        {
            // Recovery has to show in three places: the loaded record holds 1500, the damaged file
            // is kept under a .bad- name, and the save itself is restored on disk without waiting
            // for the next regular write.
            Assert.Equal("1500", game.Player.Record.GoldCount);
            Assert.True(game.Log.Contains("is damaged"));
            Assert.True(game.Log.Contains("restored the last good copy"));
            Assert.Single(Directory.GetFiles(Path.GetDirectoryName(save)!, "PlayerInfo.txt.bad-*"));
            Assert.Equal("1500", JsonNode.Parse(File.ReadAllText(save))!["GoldCount"]!.GetValue<string>());
        }
    }

    /// <summary>
    /// The cases fail in different ways: an object cut off midway, JSON that parses but is not an
    /// object, and characters that are not JSON at all. A check for parse errors alone would let
    /// the array through.
    /// </summary>
    [Theory]
    [InlineData("{\"GameLevel\": 3, \"GoldCo")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\u0000\u0000\u0000")]
    public void ADamagedSaveWithoutACopyIsKeptAsideAndANewGameStarts(string damage)
    {
        var dir = HangarGame.NewDataDir();
        var folder = Path.Combine(dir, "PlayerInfo");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "PlayerInfo.txt"), damage);
        using var game = new HangarGame(dir);
        Assert.Equal("1000", game.Player.Record.GoldCount);
        Assert.Equal(0, game.Player.GetGameLevel());
        var kept = Assert.Single(Directory.GetFiles(folder, "PlayerInfo.txt.bad-*"));
        // The file set aside must hold the damaged text unchanged, because with no copy it is the
        // only remnant of the old game.
        Assert.Equal(damage, File.ReadAllText(kept));
        Assert.Equal(1, game.Log.Count("has no good copy; kept it as"));
    }

    [Fact]
    public void AnEmptySaveIsDeletedAndANewGameStarts()
    {
        var dir = HangarGame.NewDataDir();
        var folder = Path.Combine(dir, "PlayerInfo");
        Directory.CreateDirectory(folder);
        // A file of zero length holds nothing to keep, so unlike the damaged saves it leaves no
        // .bad- file. The save path is still absent after the start because the new game's first
        // write waits for its window.
        File.WriteAllText(Path.Combine(folder, "PlayerInfo.txt"), "");
        using var game = new HangarGame(dir);
        Assert.Equal("1000", game.Player.Record.GoldCount);
        Assert.False(File.Exists(game.SavePath));
        Assert.Empty(Directory.GetFiles(folder, "*.bad-*"));
    }

    /// <summary>A valid record of a game in progress, edited by each case.</summary>
    static JsonObject Seed()
    {
        // Slots 0 to 4 start in state 0 and slots 5 to 11 in state 4, all with AirPlaneId -1. A
        // slot that holds an airplane has state 1 instead, so the two fields must be changed
        // together.
        var slots = new JsonArray();
        for (var i = 0; i < 12; i++) slots.Add(new JsonObject { ["Num"] = i, ["CurrentState"] = i < 5 ? 0 : 4, ["AirPlaneId"] = -1 });
        // Airplane 3 on the board agrees with PlayerMaxAirplaneId 3 below. The unedited record has
        // to be consistent, or every case would log a repair of its own.
        slots[0]!["CurrentState"] = 1; slots[0]!["AirPlaneId"] = 3;
        var planes = new JsonArray();
        for (var id = 1; id <= 6; id++)
            planes.Add(new JsonObject { ["StoreState"] = id == 1 ? 1 : 0, ["AirplaneId"] = id, ["AirplaneName"] = "P" + id, ["Gold"] = "100", ["GoldRato"] = "1.15", ["NumberOfPurchases"] = id == 1 ? 4 : 1, ["Attack"] = 1, ["AttackSpeed"] = 1, ["LevelGoldAcquisition"] = 0.1, ["Earning"] = "10" });
        return new JsonObject
        {
            ["GameLevel"] = 4, ["GoldCount"] = "5000", ["AirFieldInfos"] = slots, ["AirplaneGoldRecords"] = planes,
            ["CacheAirplaneDic"] = new JsonObject { ["2"] = 1 }, ["PlayerMaxAirplaneId"] = 3, ["Timer"] = 12.5, ["OffLineIncomeTime"] = null,
        };
    }

    /// <summary>
    /// Each row holds a name for the failure message, an edit of the Seed record, a check of the
    /// loaded record and a fragment of the expected log line. An empty fragment means the value is
    /// accepted silently: gold given as the JSON number 777 loads as "777" without a warning,
    /// whereas "5000.75" loads as "5000" with one.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>, Func<PlayerInfoEnityClass, bool>, string> HandEdits => new()
    {
        { "negative gold", r => r["GoldCount"] = "-300", p => p.GoldCount == "0", "\"GoldCount\" is -300" },
        { "gold not a number", r => r["GoldCount"] = "lots", p => p.GoldCount == "0", "\"GoldCount\" is \"lots\"" },
        { "gold with a fraction", r => r["GoldCount"] = "5000.75", p => p.GoldCount == "5000", "\"GoldCount\" is \"5000.75\"" },
        { "gold as a number", r => r["GoldCount"] = 777, p => p.GoldCount == "777", "" },
        { "three slots", r => { var a = r["AirFieldInfos"]!.AsArray(); while (a.Count > 3) a.RemoveAt(a.Count - 1); },
            p => p.AirFieldInfos.Count == 12 && p.AirFieldInfos[0].AirPlaneId == 3 && p.AirFieldInfos[4].IsAllow() && p.AirFieldInfos[5].IsLock(), "has 3 slots instead of 12" },
        { "fourteen slots", r => { var a = r["AirFieldInfos"]!.AsArray(); a.Add(new JsonObject { ["Num"] = 12, ["CurrentState"] = 1, ["AirPlaneId"] = 2 }); a.Add(new JsonObject { ["Num"] = 13, ["CurrentState"] = 0, ["AirPlaneId"] = -1 }); },
            p => p.AirFieldInfos.Count == 12 && p.AirFieldInfos[1].AirPlaneId == 2, "has 14 slots instead of 12" },
        { "unknown slot state", r => r["AirFieldInfos"]![2]!["CurrentState"] = 9, p => p.AirFieldInfos[2].IsAllow(), "\"AirFieldInfos[2].CurrentState\" is 9" },
        { "airplane below 1", r => r["AirFieldInfos"]![0]!["AirPlaneId"] = 0, p => p.AirFieldInfos[0].IsAllow() && p.AirFieldInfos[0].AirPlaneId == -1, "\"AirFieldInfos[0].AirPlaneId\" is 0" },
        { "level as text", r => r["GameLevel"] = "four", p => p.GameLevel == 0, "\"GameLevel\" is \"four\"" },
        { "negative timer", r => r["Timer"] = -3, p => p.Timer == 0, "\"Timer\" is -3" },
        // beyond the float range the record could never be written back
        { "attack beyond the float range", r => r["AirplaneGoldRecords"]![0]!["Attack"] = 1e300, p => p.AirplaneGoldRecords[0].Attack == 0 && PlayerSaveFile.Serialize(p).Length > 0, "\"AirplaneGoldRecords[0].Attack\" is 1E+300" },
        { "store record of an unknown airplane", r => r["AirplaneGoldRecords"]!.AsArray().Add(new JsonObject { ["AirplaneId"] = 40 }),
            p => p.AirplaneGoldRecords.Count == 6, "(airplane 40)\" names an airplane that is not in the table" },
        { "pending drop of an unknown kind", r => r["CacheAirplaneDic"]!["11"] = 2, p => !p.CacheAirplaneDic.ContainsKey(11) && p.CacheAirplaneDic[2] == 1, "\"CacheAirplaneDic[11]\" is not an air-drop kind" },
        { "best level below the board", r => r["PlayerMaxAirplaneId"] = 1, p => p.PlayerMaxAirplaneId == 3, "below the level 3 on the board" },
    };

    [Theory]
    [MemberData(nameof(HandEdits))]
    public void HandEditedSavesAreRepairedWithOneLogLineEach(string what, Action<JsonObject> edit, Func<PlayerInfoEnityClass, bool> repaired, string logged)
    {
        var dir = HangarGame.NewDataDir();
        var folder = Path.Combine(dir, "PlayerInfo");
        Directory.CreateDirectory(folder);
        var rec = Seed();
        edit(rec);
        File.WriteAllText(Path.Combine(folder, "PlayerInfo.txt"), rec.ToJsonString());
        using var game = new HangarGame(dir);
        var p = game.Player.Record;
        Assert.True(repaired(p), what);
        var warnings = game.Log.Lines.Where(l => l.Level != LogLevel.Information).Select(l => l.Message).ToList();
        // With a fragment, exactly one warning must contain it, so a repair that is logged twice
        // fails. Without one, no warning is allowed at all.
        if (logged.Length == 0) Assert.True(warnings.Count == 0, string.Join("\n", warnings));
        else Assert.Single(warnings, m => m.Contains(logged));
        // the rest of the game is kept
        Assert.Equal(4, p.AirplaneGoldRecords[0].NumberOfPurchases);
        // Seed gives airplane 1 four purchases and store state 1, and no case edits either, so
        // these values show that a repair does not reset the store.
        Assert.Equal(1, p.AirplaneGoldRecords[0].StoreState);
    }

    [Fact]
    public void NewAirplanesOfTheTableJoinTheStoreWithoutResettingIt()
    {
        var dir = HangarGame.NewDataDir();
        var small = new FixturePlatform();
        // The first line of the table is its header, so four lines leave three airplanes.
        small.Tables["PlanesInfo"] = string.Join('\n', HangarGame.Planes.Split('\n').Take(4)); // airplanes 1 to 3
        using (var game = new HangarGame(dir, small))
        {
            game.Player.AlterAirplaneUnLock(1);
            game.Player.AddGold(1000);
            game.Player.BuyAirplane(1);
            game.Host.Quit();
        }
        using (var game = new HangarGame(dir))
        {
            var recs = game.Player.Record.AirplaneGoldRecords;
            Assert.Equal(new[] { 1, 2, 3, 4, 5, 6 }, recs.Select(a => a.AirplaneId));
            // Airplane 1 keeps what the first session gave it: state 1 from the unlock and a count
            // of 2 after one purchase. Records 4 to 6 are added behind it.
            Assert.Equal((1, 2), (recs[0].StoreState, recs[0].NumberOfPurchases));
            Assert.True(game.Log.Contains("lacks airplane(s) 4, 5, 6"));
        }
    }

    /// <summary>
    /// The lower bound is inclusive: 119 minutes pay nothing and 120 pay in full. Beyond that each
    /// minute counts up to 720, so 1800 minutes away pay 720, and a negative span pays zero.
    /// </summary>
    [Theory]
    [InlineData(119, 0)]
    [InlineData(120, 120)]
    [InlineData(300, 300)]
    [InlineData(30 * 60, 12 * 60)]
    [InlineData(-60, 0)]   // the clock was set back
    public void TimeAwayCountsFromTwoHoursUpToTwelve(int minutesAway, int paidMinutes)
    {
        using var game = new HangarGame();
        // The departure is stamped from the game's own clock, which the next line moves, so the
        // test does not depend on real time.
        game.Player.AlterCurrOfflineTime();
        game.Clock = game.Clock.AddMinutes(minutesAway);
        Assert.Equal(TimeSpan.FromMinutes(paidMinutes), game.Player.GetOffLineTime());
        // Reading the time uses up the departure: OffLineIncomeTime is cleared even when nothing
        // was paid, so a caller has to keep the result of its first call.
        Assert.Equal(TimeSpan.Zero, game.Player.GetOffLineTime()); // the same absence is not paid twice
        Assert.Null(game.Player.Record.OffLineIncomeTime);
    }

    [Theory]
    [InlineData("en-US", "de-DE")]
    [InlineData("de-DE", "de-DE")]
    [InlineData("ja-JP", "fr-FR")]
    public void ADepartureWrittenInAnotherCultureStillReads(string written, string read)
    {
        var dir = HangarGame.NewDataDir();
        // The culture is ambient state that code running later could inherit, so the old one is
        // put back in the finally block even when an assertion fails.
        var culture = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo(written);
            using (var game = new HangarGame(dir)) { game.Host.Quit(); }
            CultureInfo.CurrentCulture = new CultureInfo(read);
            // This clock stands five hours after the one the first session quit at. Day and month
            // are both below 13, so a text read with the two swapped could still parse and would
            // show up only as a wrong duration.
            using (var game = new HangarGame(dir, clock: new DateTime(2026, 3, 10, 14, 30, 0)))
                Assert.Equal(TimeSpan.FromHours(5), game.Player.GetOffLineTime());
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    /// <summary>
    /// The second form puts the month first; read with the day first it would not come out five
    /// hours before the clock. A text in no known form counts as no departure and pays zero.
    /// </summary>
    [Theory]
    [InlineData("2026-03-10T09:30:00", 5)]
    [InlineData("03/10/2026 09:30:00", 5)]
    [InlineData("the day I left", 0)]
    public void DepartureTextsAreReadInAnyKnownFormOrCountAsNoDeparture(string text, int hours)
    {
        var dir = HangarGame.NewDataDir();
        var rec = Seed();
        rec["OffLineIncomeTime"] = text;
        Directory.CreateDirectory(Path.Combine(dir, "PlayerInfo"));
        File.WriteAllText(Path.Combine(dir, "PlayerInfo", "PlayerInfo.txt"), rec.ToJsonString());
        using var game = new HangarGame(dir, clock: new DateTime(2026, 3, 10, 14, 30, 0));
        Assert.Equal(TimeSpan.FromHours(hours), game.Player.GetOffLineTime());
        // The complaint must appear for the unreadable text and must be absent for the readable
        // ones.
        Assert.Equal(hours == 0, game.Log.Contains("is not a date in any known form"));
    }

    [Fact]
    public void TheDataModelKeepsTheUidAndRecoversFromDamage()
    {
        var dir = HangarGame.NewDataDir();
        var file = Path.Combine(dir, "SaveData", "DataModel.json");
        using (new HangarGame(dir, start: false))
        {
            Assert.Equal(0, DataManager.Instance.Prefs.uid);
            Assert.True(File.Exists(file)); // written at creation when absent
        }
        using (new HangarGame(dir, start: false))
        {
            // Two saves are needed: the second puts 4243 in the file and leaves 4242 as the last
            // good copy, which is the value expected after the damage.
            DataManager.Instance.Prefs.uid = 4242;
            DataManager.Instance.Save();
            DataManager.Instance.Prefs.uid = 4243;
            DataManager.Instance.Save();
        }
        File.WriteAllText(file, "{\"uid\":");
        using (new HangarGame(dir, start: false))
            Assert.Equal(4242, DataManager.Instance.Prefs.uid);
    }
}
