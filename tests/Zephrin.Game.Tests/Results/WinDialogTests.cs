using System.Numerics;
using Vantor;
using Zephrin.Engine;
using Zephrin.Game.Battle;
using Zephrin.Game.Services;
using Zyn;

namespace Zephrin.Game.Tests.Results;

public class WinDialogTests
{
    const string W = ResultGame.Win;
    const int N = SpoilsMgr.DROP_NORMAL_AIR_DROP, G = SpoilsMgr.DROP_GOLD_AIR_DROP;

    public static TheoryData<string, int, int[], string, bool, string, string, long, (int, int)[], int> Cases => new()
    {
        // case, coins of 100, boxes picked, button, video completes, gold shown, boxes shown,
        // gold paid, boxes queued, double rewards counted
        { "claim", 15, new[] { N, G, N, N }, WinForm.BTNCLAIM_PATH, true, "1.500K", "4", 1500, new[] { (2, 3), (3, 1) }, 0 },
        { "double after a video", 15, new[] { N, G, N, N }, WinForm.BTN_AD_PATH, true, "1.500K", "4", 3000, new[] { (2, 6), (3, 2) }, 1 },
        { "gold box first keeps its place", 2, new[] { G, N }, WinForm.BTNCLAIM_PATH, true, "200", "2", 200, new[] { (3, 1), (2, 1) }, 0 },
        { "nothing picked up, doubled", 0, new int[0], WinForm.BTN_AD_PATH, true, "0", "0", 0, new (int, int)[0], 1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheWinDialogShowsTheSpoilsAndPaysThemOnce(string @case, int coins, int[] boxes, string button, bool completes, string goldShown, string boxesShown, long paid, (int, int)[] queued, int doubles)
    {
        using var r = new ResultGame();
        r.Collect(coins, 100, boxes);
        var gold = r.Player.GetGoldCount();
        r.Game.Video.Completes = completes;

        r.ShowWin();
        Assert.Equal(1, r.Player.GetGameLevel()); // counted as soon as the dialog shows
        Assert.Equal(goldShown, r.Text(W, WinForm.GOLD_TEX_PATH));
        Assert.Equal(boxesShown, r.Text(W, WinForm.GIFT_TEX_PATH));

        r.Click(W, button);

        Assert.False(r.IsShown(W), @case);
        Assert.Equal(gold + paid, r.Player.GetGoldCount());
        Assert.True(queued.SequenceEqual(r.Pending), $"{@case}: queued {string.Join(", ", r.Pending)}");
        Assert.Equal(BigInteger.Zero, r.Spoils.SeeGold());
        Assert.Equal(0, r.Spoils.BoxCount);
        Assert.Equal(1, r.Player.GetGameLevel());
        Assert.Equal(doubles, r.Game.Archive.GetLookAdGetDoubleReward());
        Assert.Equal(doubles, r.Game.Analytics.Sent.Count(e => e.Event == PointConfig.double_bonus_for_watching_ads && (int)e.Params["watch_ad_get_double_tax"] == 1));
    }

    [Fact]
    public void ASkippedVideoPaysNothingAndTheDialogStaysForAClaim()
    {
        using var r = new ResultGame();
        r.Collect(3, 100, N);
        var gold = r.Player.GetGoldCount();
        r.ShowWin();
        r.Game.Video.Completes = false;

        r.Click(W, WinForm.BTN_AD_PATH);
        Assert.True(r.IsShown(W));
        Assert.Equal(gold, r.Player.GetGoldCount());
        Assert.Empty(r.Pending);

        r.Click(W, WinForm.BTNCLAIM_PATH);
        Assert.Equal(gold + 300, r.Player.GetGoldCount());
        Assert.Equal(new[] { (2, 1) }, r.Pending);
        Assert.Equal(0, r.Game.Archive.GetLookAdGetDoubleReward());
    }

    public static TheoryData<int, string?> Victories => new()
    {
        // levels passed before the win, the event it sends
        { 0, null }, { 1, "the_first_level_of_victory" }, { 2, "the_second_level_of_victory" }, { 3, null },
        { 4, "level_4" }, { 10, "level_10" }, { 11, null },
    };

    [Theory]
    [MemberData(nameof(Victories))]
    public void EachWinSendsTheEventOfTheLevelsPassedBefore(int passed, string? sent)
    {
        using var r = new ResultGame();
        r.Player.AlterAddGameLevel(passed);
        r.ShowWin();
        Assert.Equal(passed + 1, r.Player.GetGameLevel());
        var victories = r.Game.Analytics.Sent.Where(e => e.Event.Contains("victory") || e.Event.StartsWith("level_")).Select(e => e.Event).ToArray();
        Assert.Equal(sent == null ? Array.Empty<string>() : new[] { sent }, victories);
    }

    public static TheoryData<int, string, bool> RatingCases => new()
    {
        // levels passed before the win, the button that leaves, the rating prompt opens
        { 1, WinForm.BTNCLAIM_PATH, true },
        { 1, WinForm.BTN_AD_PATH, true },
        { 0, WinForm.BTNCLAIM_PATH, false },
        { 2, WinForm.BTNCLAIM_PATH, false },
    };

    [Theory]
    [MemberData(nameof(RatingCases))]
    public void TheRatingPromptFollowsOnlyTheSecondWin(int passed, string button, bool prompt)
    {
        using var r = new ResultGame();
        r.Player.AlterAddGameLevel(passed);
        r.ShowWin();
        Assert.False(r.IsShown(ResultGame.Rating)); // not while the win dialog is open
        r.Click(W, button);
        Assert.Equal(prompt, r.IsShown(ResultGame.Rating));
    }

    [Fact]
    public void QuittingWithTheWinDialogOpenWritesTheSpoilsIntoTheSavedRecord()
    {
        using var r = new ResultGame();
        // the persistent game manager runs the departure write on quit
        new Node("GameManager").AddComponent<GameManager>();
        r.Host.RunSeconds(5); // past the save window, so only the departure write can save what follows
        r.Collect(12, 250, N, G);
        var gold = r.Player.GetGoldCount();
        r.ShowWin();
        r.Player.WriteNow();
        r.Host.RunSeconds(1);

        r.Host.Quit();

        var saved = r.SavedRecord();
        Assert.Equal((gold + 3000).ToString(), saved["GoldCount"]!.GetValue<string>());
        Assert.Equal(1, saved["GameLevel"]!.GetValue<int>());
        var pending = saved["CacheAirplaneDic"]!.AsObject().Select(kv => (kv.Key, kv.Value!.GetValue<int>())).ToArray();
        Assert.Equal(new[] { ("2", 1), ("3", 1) }, pending);
        Assert.Equal(BigInteger.Zero, r.Spoils.SeeGold());
    }

    [Fact]
    public void WithInstantVideosTheAdServiceDoublesTheSpoils()
    {
        using var r = new ResultGame();
        ServiceSettings.Current.InstantVideos = true;
        Zephrin.Game.Hangar.HangarServices.UseRewardedVideo(null); // the game's own ad service
        AdManager.Instance.Init();
        Assert.True(r.Host.RunUntil(() => AdManager.Instance.rewardAd.IsLoaded(), 60));
        r.Collect(5, 100, N);
        var gold = r.Player.GetGoldCount();
        r.ShowWin();

        r.Game.Click(W, WinForm.BTN_AD_PATH);
        Assert.True(r.Host.RunUntil(() => !r.IsShown(W), 120));

        Assert.Equal(gold + 1000, r.Player.GetGoldCount());
        Assert.Equal(new[] { (2, 2) }, r.Pending);
        Assert.Equal(1, r.Game.Archive.GetLookAdGetDoubleReward());
    }
}
