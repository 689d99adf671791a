using System.Numerics;
using Vantor;
using Zephrin.Game.Battle;
using Zephrin.Game.Services;

namespace Zephrin.Game.Tests.Results;

public class FailureDialogTests
{
    const string F = ResultGame.Failed;
    const int N = SpoilsMgr.DROP_NORMAL_AIR_DROP, G = SpoilsMgr.DROP_GOLD_AIR_DROP;

    public static TheoryData<string, int, bool, int> ClaimCases => new()
    {
        // case, levels passed, gold level, levels passed after the claim
        { "an ordinary level keeps the level", 1, false, 1 },
        { "a lost gold level counts as passed", 5, true, 6 },
    };

    [Theory]
    [MemberData(nameof(ClaimCases))]
    public void ClaimPaysTheSpoilsInFullAndGoesBackToTheHangar(string @case, int passed, bool goldLevel, int after)
    {
        using var r = new ResultGame();
        r.Player.AlterAddGameLevel(passed);
        r.FillBoard();
        r.Collect(4, 50, G, N);
        var gold = r.Player.GetGoldCount();

        r.ShowFailed(goldLevel);
        Assert.Equal(!goldLevel, r.Game.Node(F, FailedForm.NORMALGAMEFAIL_PATH).ActiveInHierarchy);
        Assert.Equal(goldLevel, r.Game.Node(F, FailedForm.GOLDGAMEFAIL_PATH).ActiveInHierarchy);
        Assert.Equal("200", r.Text(F, FailedForm.GOLD_TEX_PATH));
        Assert.Equal("2", r.Text(F, FailedForm.GIFT_TEX_PATH));
        Assert.Equal(passed, r.Player.GetGameLevel()); // a loss raises nothing by itself

        r.Click(F, FailedForm.BTN_CLAIM_PATH);

        Assert.False(r.IsShown(F), @case);
        Assert.True(r.Game.Forms.FormIsShow(FormType.Normal, FormNameConfig.MAIN_FORM), @case);
        Assert.Equal(after, r.Player.GetGameLevel());
        Assert.Equal(gold + 200, r.Player.GetGoldCount());
        Assert.Equal(new[] { (3, 1), (2, 1) }, r.Pending);
        Assert.Equal(0, r.Revived);
    }

    [Fact]
    public void EveryCompletedVideoRevivesAndTheSpoilsOfEveryLifeArePaidOnceAtTheEnd()
    {
        using var r = new ResultGame();
        r.FillBoard();
        var gold = r.Player.GetGoldCount();
        for (var life = 1; life <= 3; life++)
        {
            r.Collect(1, 100, N);
            r.ShowFailed(goldLevel: life == 2 /* either panel's button revives */);
            r.Click(F, life == 2 ? FailedForm.BTN_GOLD_AD_PATH : FailedForm.BTN_AD_PATH);
            Assert.False(r.IsShown(F));
            Assert.Equal(life, r.Revived);
            Assert.Equal(life, r.Game.Archive.GetLookAdGetRevive());
            Assert.Equal(gold, r.Player.GetGoldCount()); // a revival pays nothing
        }
        Assert.Equal(new[] { 1, 2, 3 }, r.Game.Analytics.Sent.Where(e => e.Event == PointConfig.watch_ad_resurrection).Select(e => (int)e.Params["watch_ad_get_double_tax"]));

        r.Collect(2, 100, G);
        r.ShowFailed(goldLevel: false);
        Assert.Equal("500", r.Text(F, FailedForm.GOLD_TEX_PATH));
        Assert.Equal("4", r.Text(F, FailedForm.GIFT_TEX_PATH));
        r.Click(F, FailedForm.BTN_CLAIM_PATH);

        Assert.Equal(gold + 500, r.Player.GetGoldCount());
        Assert.Equal(new[] { (2, 3), (3, 1) }, r.Pending);
        Assert.Equal(3, r.Revived);
    }

    [Fact]
    public void ASkippedVideoLeavesTheBattleStoppedAndTheDialogOpen()
    {
        using var r = new ResultGame();
        r.Collect(1, 100);
        r.Game.Video.Completes = false;
        r.ShowFailed(goldLevel: false);

        r.Click(F, FailedForm.BTN_AD_PATH);

        Assert.True(r.IsShown(F));
        Assert.Equal(0, r.Revived);
        Assert.Equal(0, r.Game.Archive.GetLookAdGetRevive());
        Assert.Equal(new BigInteger(100), r.Spoils.SeeGold());
    }

    [Theory]
    [InlineData(1, "the_first_level_of_failure_interface")]
    [InlineData(2, "the_second_level_of_failure_interface")]
    [InlineData(3, null)]
    public void TheFirstTwoLevelsReportTheirFailureDialog(int passed, string? sent)
    {
        using var r = new ResultGame();
        r.Player.AlterAddGameLevel(passed);
        r.ShowFailed(goldLevel: false);
        var failures = r.Game.Analytics.Sent.Where(e => e.Event.EndsWith("_failure_interface")).Select(e => e.Event).ToArray();
        Assert.Equal(sent == null ? Array.Empty<string>() : new[] { sent }, failures);
    }
}
