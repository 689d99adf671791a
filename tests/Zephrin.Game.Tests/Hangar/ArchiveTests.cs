/*
 * Runs the hangar game on a data folder and checks what its archive keeps: launch flags, ad
 * counters, the seven-day sign-in cycle and online milestones. Live values come from the archive
 * object, while Stored reads back the JSON text in the prefs, so a test can tell a change in
 * memory from one that was written. A restart is played by disposing one HangarGame and building
 * another on the same folder, with a later or earlier clock where the test needs one. The last
 * test damages the stored text between two such runs.
 */
using System.Text.Json.Nodes;
using Zephrin.Engine;
using Zephrin.Game.Hangar;

namespace Zephrin.Game.Tests.Hangar;

public class ArchiveTests
{
    /// <summary>
    /// Parses the saved text afresh on each call, so call it again after a change; it throws if
    /// nothing has been stored or the text is not valid JSON.
    /// </summary>
    static JsonObject Stored(HangarGame game) => JsonNode.Parse(game.Host.World.Prefs.GetString(StroePPOrAMMgr.SAVE_PP_OR_AM_KEY))!.AsObject();

    [Fact]
    public void AFreshInstallationWritesSevenEmptyDaysFromTodaysMidnight()
    {
        var platform = HangarGame.Default();
        // Must be set before the game is built, since its constructor starts the managers that ask
        // for the time.
        platform.ServerTime = "2026-03-10 09:29:58";
        using var game = new HangarGame(platform: platform);
        var a = game.Archive;
        Assert.True(a.GetIsFirstLaunch());
        Assert.True(a.GetIsFirstOff());
        var sign = a.GetSignInData();
        // The sign-in cycle starts at midnight, while the 24-hour record below keeps the full time
        // of day.
        Assert.Equal(new DateTime(2026, 3, 10), sign.FirstTime);
        Assert.Equal(0, sign.WeekWeeks);
        Assert.Equal(Enumerable.Range(1, 7), sign.SignInRecoder.Keys.OrderBy(k => k));
        Assert.All(sign.SignInRecoder.Values, d => { Assert.Equal(0, d.IsSignIn); Assert.Equal(new int[4], d.OnlineTime); });
        Assert.Equal(new DateTime(2026, 3, 10, 9, 29, 58), a.Data.TwentyFourTimeRecording.FirstRecoder);
        Assert.True(game.Log.Contains("服务器时间:2026-03-10 09:29:58"));

        var stored = Stored(game);
        // The comparison covers the order of the sections as well as their names.
        Assert.Equal(new[] { "FreePPOrAm", "SignInData", "PointInfo", "TwentyFourTimeRecording", "RecordGuide" }, stored.Select(kv => kv.Key));
        Assert.Equal(7, stored["SignInData"]!["SignInRecoder"]!.AsObject().Count);
        Assert.Equal(4, stored["SignInData"]!["SignInRecoder"]!["3"]!["OnlineTime"]!.AsArray().Count);
    }

    [Fact]
    public void WithoutAServerTheFirstRecordTakesTheDeviceClock()
    {
        // The 700 ms are there to show that the record is cut to whole seconds.
        using var game = new HangarGame(clock: new DateTime(2026, 3, 10, 9, 30, 0).AddMilliseconds(700));
        Assert.Equal(new DateTime(2026, 3, 10, 9, 30, 0), game.Archive.Data.TwentyFourTimeRecording.FirstRecoder);
    }

    /// <summary>
    /// Each name serves twice: as the ending of the Alter and Get methods found by reflection, and
    /// as the property under PointInfo in the stored JSON. A rename in either place breaks its
    /// case.
    /// </summary>
    public static TheoryData<string> Counters => new()
    {
        "LookAdGetAriplane", "LookAdGetGoldCount", "LookAdGetSpeedup", "LookAdGetRevive", "LookAdGetDoubleReward",
        "LookAdGetDoubleOffOnlineReward", "LookAdGetHightLevel_1", "LookAdGetHightLevel_2", "LookAdGetStoreGold",
    };

    [Theory]
    [MemberData(nameof(Counters))]
    public void EachCounterRaiseCountsWritesAndSurvivesARestart(string counter)
    {
        // A folder passed in from outside is not deleted when the game is disposed, which is what
        // lets the second game find the data.
        var dir = HangarGame.NewDataDir();
        var alter = typeof(StroePPOrAMMgr).GetMethod("Alter" + counter)!;
        var get = typeof(StroePPOrAMMgr).GetMethod("Get" + counter)!;
        using (var game = new HangarGame(dir))
        {
            // The raise returns the new count, so two calls give 1 and then 2.
            Assert.Equal(1, alter.Invoke(game.Archive, null));
            Assert.Equal(2, alter.Invoke(game.Archive, null));
            Assert.Equal(2, Stored(game)["PointInfo"]![counter]!.GetValue<int>());
            game.Host.Quit();
        }
        using (var game = new HangarGame(dir))
            Assert.Equal(2, get.Invoke(game.Archive, null));
    }

    [Fact]
    public void TheLaunchFlagsTurnOffOnce()
    {
        using var game = new HangarGame();
        game.Archive.AlterIsFirstLaunchFalse();
        game.Archive.AlterIsFirstOffFalse();
        Assert.False(game.Archive.GetIsFirstLaunch());
        Assert.False(game.Archive.GetIsFirstOff());
        // The stored number runs opposite to the getter: 1 goes with a first launch that is over.
        Assert.Equal(1, Stored(game)["PointInfo"]!["FirstLaunch"]!.GetValue<int>());
    }

    [Fact]
    public void OnTheEighthDayTheWeekRollsOverAndIsClearedOnce()
    {
        var dir = HangarGame.NewDataDir();
        // This first run only writes the start of the cycle. The next one opens seven days later,
        // and 7 / 7 makes it week 1.
        using (new HangarGame(dir)) { }
        using var game = new HangarGame(dir, clock: new DateTime(2026, 3, 17, 8, 0, 0));
        var sign = game.Archive.GetSignInData();
        // Marks left from the old week; the first frame has to clear them.
        sign.SignInRecoder[1].IsSignIn = 1;
        sign.SignInRecoder[2].OnlineTime[3] = 1;
        game.Host.RunFrames(1);
        Assert.Equal(1, sign.WeekWeeks);
        Assert.Equal(0, sign.SignInRecoder[1].IsSignIn);
        Assert.Equal(0, sign.SignInRecoder[2].OnlineTime[3]);
        // The start stays where it was on a rollover; only the week number moves on.
        Assert.Equal(new DateTime(2026, 3, 10), sign.FirstTime);
        // Set after the rollover, so it would be lost if the week were cleared again on a later
        // frame.
        sign.SignInRecoder[1].IsSignIn = 1;   // taken on day 1 of week 1
        game.Host.RunSeconds(3);
        Assert.Equal(1, sign.SignInRecoder[1].IsSignIn);
        Assert.Equal(1, Stored(game)["SignInData"]!["WeekWeeks"]!.GetValue<int>());
        Assert.Equal(TimeSpan.FromSeconds(4), OnlineControl.INSTANCE.GetTime());
    }

    [Fact]
    public void AClockSetBeforeTheCycleMovesItsStartAndClearsTheWeek()
    {
        var dir = HangarGame.NewDataDir();
        using (new HangarGame(dir)) { }
        // One hour before the midnight at which the cycle began, so the clock now stands on the
        // previous day.
        using var game = new HangarGame(dir, clock: new DateTime(2026, 3, 9, 23, 0, 0));
        var sign = game.Archive.GetSignInData();
        sign.SignInRecoder[4].IsSignIn = 1;
        sign.WeekWeeks = 3;
        game.Host.RunFrames(1);
        // The start moves to the midnight of the clock's own day, and the week number falls from 3
        // to 0.
        Assert.Equal(new DateTime(2026, 3, 9), sign.FirstTime);
        Assert.Equal(0, sign.WeekWeeks);
        Assert.Equal(0, sign.SignInRecoder[4].IsSignIn);
    }

    [Fact]
    public void MilestonesFollowTheMinutesOfTheOnlineTime()
    {
        using var game = new HangarGame();
        // The first milestone is marked beforehand and keeps showing 1. The second is still 0 just
        // after three minutes and has turned to 2 by seven.
        game.Archive.GetSignInData().SignInRecoder[1].OnlineTime[0] = 1;
        game.Host.RunSeconds(3 * 60 + 1);
        Assert.Equal(new[] { 1, 0, 0, 0 }, OnlineControl.INSTANCE.Status);
        game.Host.RunSeconds(4 * 60);
        Assert.Equal(new[] { 1, 2, 0, 0 }, OnlineControl.INSTANCE.Status);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ADamagedArchiveValueIsRecoveredOrKeptAside(bool withCopy)
    {
        var dir = HangarGame.NewDataDir();
        using (var game = new HangarGame(dir))
        {
            game.Archive.AlterLookAdGetRevive();
            game.Archive.AlterLookAdGetRevive();
            // With the copy left in place the result after the restart is 1, not 2: the copy is
            // one write behind the value. Without it the count starts again at 0.
            if (!withCopy) game.Host.World.Prefs.DeleteKey(StroePPOrAMMgr.BACKUP_KEY);
            // JSON cut off in the middle, which cannot be parsed.
            game.Host.World.Prefs.SetString(StroePPOrAMMgr.SAVE_PP_OR_AM_KEY, "{\"PointInfo\":{\"LookAdGetRevive\":");
            game.Host.World.Prefs.Save();
        }
        using (var game = new HangarGame(dir))
        {
            Assert.Equal(withCopy ? 1 : 0, game.Archive.GetLookAdGetRevive());
            var prefs = game.Host.World.Prefs;
            Assert.True(game.Log.Contains(withCopy ? "restored the last good copy" : "has no good copy"));
            // Quitting comes before the file is read, so that the repaired value and the set-aside
            // text are both on the disk.
            game.Host.Quit();
            var saved = JsonNode.Parse(File.ReadAllText(prefs.FilePath))!.AsObject();
            // Exactly one key may hold the damaged text, and it must be unchanged.
            var bad = Assert.Single(saved, kv => kv.Key.StartsWith("SAVE_PP_OR_AM_KEY.bad-"));
            Assert.Equal("{\"PointInfo\":{\"LookAdGetRevive\":", bad.Value!.GetValue<string>());
            Assert.Equal(withCopy ? 1 : 0, JsonNode.Parse(saved[StroePPOrAMMgr.SAVE_PP_OR_AM_KEY]!.GetValue<string>())!["PointInfo"]!["LookAdGetRevive"]!.GetValue<int>());
        }
    }
}
