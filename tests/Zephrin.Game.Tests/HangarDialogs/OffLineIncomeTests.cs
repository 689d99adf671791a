/*
 * Checks the offline-income dialog: the amount it shows for a time away, what its buttons pay, and
 * that one absence is paid only once. The tests put airplanes on the board, remember the gold,
 * show the form with a TimeSpan and compare the balance after the clicks. Income counts whole laps
 * only, using the Planes table of DialogGame. The doubling path goes through FakeVideo, whose
 * Completes flag decides whether the reward callback runs.
 */
using System.Numerics;
using Vantor;
using Zephrin.Game.Hangar;

namespace Zephrin.Game.Tests.HangarDialogs;

public class OffLineIncomeTests
{
    const string F = FormNameConfig.OFF_LINE_INCOME_FORM;

    /// <summary>
    /// Two hours are 7200 s, which is 1028 whole laps of 7 s, so level 1 earns 10280 and doubling
    /// pays 20560. In the last row integer division gives 6171 laps × 10 plus 8640 laps × 25, which
    /// is 61710 + 216000 = 277710. The amount shown is the single one even when the doubling button
    /// is pressed.
    /// </summary>
    public static TheoryData<string, int[], double, string, string, long, float> Cases => new()
    {
        // case, board levels (0: empty slot), hours away, button, amount shown, gold paid, boost added
        { "one airplane, claimed", new[] { 1 }, 2, OffLineIncomeForm.BTN_CLAIM, "10.280K", 10280, 0 },
        { "one airplane, doubled", new[] { 1 }, 2, OffLineIncomeForm.BTN_DOUBLE, "10.280K", 20560, 180 },
        { "one airplane, closed pays the single amount", new[] { 1 }, 2, OffLineIncomeForm.BTN_EXIST, "10.280K", 10280, 0 },
        { "an empty board", new int[0], 2, OffLineIncomeForm.BTN_CLAIM, "0", 0, 0 },
        { "two levels for 12 hours", new[] { 1, 0, 2 }, 12, OffLineIncomeForm.BTN_CLAIM, "277.710K", 43200 / 7 * 10 + 43200 / 5 * 25, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheDialogShowsTheIncomeOfTheTimeAwayAndPaysItOnce(string @case, int[] board, double hours, string button, string shown, long paid, float boost)
    {
        using var game = new DialogGame();
        game.Board(board);
        // Read after the board is set up and before the dialog opens, so the later difference is
        // the payout alone.
        var gold = game.Player.GetGoldCount();
        game.Show(F, TimeSpan.FromHours(hours));
        Assert.True(game.IsShown(F), @case);
        // Despite its name this node holds the income; the time away is in the sentence checked
        // next, as minutes (2 hours give 120).
        Assert.Equal(shown, game.Text(F, OffLineIncomeForm.TEX_OFF_LINE_TIME));
        Assert.Equal($"You were away for <color=#FAD803>{hours * 60}</color> minutes", game.Text(F, OffLineIncomeForm.TEX));
        // nothing earned: no video offered to double it
        Assert.Equal(paid != 0, game.Node(F, OffLineIncomeForm.BTN_DOUBLE).ActiveInHierarchy);

        game.Click(F, button);
        game.Host.RunSeconds(1);

        Assert.False(game.IsShown(F), @case);
        Assert.Equal(gold + paid, game.Player.GetGoldCount());
        Assert.Equal(boost, game.Player.GetWatchAdTimer());
        var doubled = button == OffLineIncomeForm.BTN_DOUBLE;
        Assert.Equal(doubled ? 1 : 0, game.Archive.GetLookAdGetDoubleOffOnlineReward());
        // The name is tested first, so the parameter is only looked up, and cast to int, on events
        // of that name.
        Assert.Equal(doubled ? 1 : 0, game.Analytics.Sent.Count(e => e.Event == "watch_ad_revenue" && (int)e.Params["watch_ad_get_double_tax"] == 1));
    }

    [Fact]
    public void BoxesAndLockedSlotsEarnNothing()
    {
        using var game = new DialogGame();
        game.Board(1);
        // The box sits on slot 1 beside the level 1 airplane on slot 0, and the income must stay
        // at the 10280 of that one airplane.
        game.Player.AddAirdrop(1, AirDropType.GoldAirDrop);
        Assert.Equal(new BigInteger(10280), OffLineIncomeForm.ComputeIncome(game.Player, TimeSpan.FromHours(2)));
        // a lap not finished earns nothing
        Assert.Equal(BigInteger.Zero, OffLineIncomeForm.ComputeIncome(game.Player, TimeSpan.FromSeconds(6.9)));
    }

    [Fact]
    public void ClaimThenDoublePaysOnceAndShowsNoVideo()
    {
        using var game = new DialogGame();
        game.Board(1);
        var gold = game.Player.GetGoldCount();
        game.Show(F, TimeSpan.FromHours(2));

        game.Click(F, OffLineIncomeForm.BTN_CLAIM);
        // Claiming disables both buttons while the dialog is still closing. The two extra clicks
        // below arrive in that interval, and a second payout or a video would show in the final
        // checks.
        Assert.False(game.Interactable(F, OffLineIncomeForm.BTN_DOUBLE));
        Assert.False(game.Interactable(F, OffLineIncomeForm.BTN_CLAIM));
        game.Click(F, OffLineIncomeForm.BTN_DOUBLE);
        game.Click(F, OffLineIncomeForm.BTN_CLAIM);
        game.Host.RunSeconds(1);

        Assert.Equal(0, game.Video.Shown);
        Assert.Equal(gold + 10280, game.Player.GetGoldCount());
        Assert.Equal(0f, game.Player.GetWatchAdTimer());
        Assert.False(game.IsShown(F));
    }

    [Fact]
    public void ASkippedVideoLeavesTheDialogOpenAndUnchanged()
    {
        using var game = new DialogGame();
        game.Board(1);
        var gold = game.Player.GetGoldCount();
        game.Show(F, TimeSpan.FromHours(2));
        // FakeVideo still counts the showing but does not call the reward callback, which is how a
        // skipped video looks to the dialog.
        game.Video.Completes = false;

        game.Click(F, OffLineIncomeForm.BTN_DOUBLE);
        game.Host.RunSeconds(1);
        Assert.Equal(1, game.Video.Shown);
        Assert.True(game.IsShown(F));
        Assert.Equal(gold, game.Player.GetGoldCount());
        Assert.True(game.Interactable(F, OffLineIncomeForm.BTN_CLAIM));

        // a second try that completes doubles it
        game.Video.Completes = true;
        // The dialog has stayed open since the skipped video and nothing has been paid, so the
        // total rises by 20560 and not by a single amount on top of it.
        game.Click(F, OffLineIncomeForm.BTN_DOUBLE);
        game.Host.RunSeconds(1);
        Assert.Equal(gold + 20560, game.Player.GetGoldCount());
        Assert.Equal(180f, game.Player.GetWatchAdTimer());
        Assert.False(game.IsShown(F));
    }

    [Fact]
    public void OpeningAgainForANewAbsenceOffersItAfresh()
    {
        using var game = new DialogGame();
        game.Board(1);
        var gold = game.Player.GetGoldCount();
        game.Show(F, TimeSpan.FromHours(2));
        game.Click(F, OffLineIncomeForm.BTN_CLAIM);
        game.Host.RunSeconds(1);

        game.Show(F, TimeSpan.FromHours(3));
        // The claim above disabled this button, so showing the form again has to enable it.
        Assert.True(game.Interactable(F, OffLineIncomeForm.BTN_DOUBLE));
        // Three hours are 10800 s, or 1542 whole laps of 7 s, which makes 15420. Doubled that is
        // 30840, added to the 10280 already claimed.
        Assert.Equal("15.420K", game.Text(F, OffLineIncomeForm.TEX_OFF_LINE_TIME));
        game.Click(F, OffLineIncomeForm.BTN_DOUBLE);
        game.Host.RunSeconds(1);
        Assert.Equal(gold + 10280 + 30840, game.Player.GetGoldCount());
    }
}
