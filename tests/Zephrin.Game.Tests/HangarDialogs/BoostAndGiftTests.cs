/*
 * Drives two reward dialogs through their buttons with a fake video player whose Completes flag
 * decides whether a video earns its reward. Each test opens the form, clicks, lets host time pass
 * where an animation has to finish, and then compares the player's boost timer and drops, the
 * archive counters, the analytics events and the form's visibility. The boost timer belongs to the
 * player, so it can be set before a form opens and changes while it is shown.
 */
using Vantor;
using Zephrin.Engine.UI;
using Zephrin.Game.Hangar;

namespace Zephrin.Game.Tests.HangarDialogs;

public class DoubleSpeedDialogTests
{
    const string F = FormNameConfig.DOUBLE_SPEED_FORM;

    float Fill(DialogGame game) => game.Node(F, DoubleSpeedForm.IMG_PROGRESS_BAR).GetComponent<Image>()!.FillAmount;

    /// <summary>
    /// The bar shows the remaining time as a share of 180 s and stops at full: 540 s still gives 1,
    /// while the clock shows the whole nine minutes.
    /// </summary>
    [Theory]
    // videos watched, completes, boost afterwards, clock, bar
    [InlineData(1, true, 180f, "00:03:00", 1f)]
    [InlineData(3, true, 540f, "00:09:00", 1f)]
    [InlineData(2, false, 0f, "00:00:00", 0f)]
    public void EveryCompletedVideoAdds180SecondsOfBoost(int videos, bool completes, float boost, string clock, float fill)
    {
        using var game = new DialogGame();
        game.Video.Completes = completes;
        game.Show(F);
        Assert.Equal("Get <color=#E33C3F>180</color>s acceleration time", game.Text(F, DoubleSpeedForm.TEX));
        Assert.Equal("00:00:00", game.Text(F, DoubleSpeedForm.TEX_PROGRESS_BAR));
        Assert.Equal(0f, Fill(game));

        for (var i = 0; i < videos; i++) game.Click(F, DoubleSpeedForm.BTN_DOUBLE);

        Assert.Equal(videos, game.Video.Shown);
        Assert.Equal(boost, game.Player.GetWatchAdTimer());
        Assert.Equal(clock, game.Text(F, DoubleSpeedForm.TEX_PROGRESS_BAR));
        Assert.Equal(fill, Fill(game));
        // Videos shown and videos rewarded are counted apart, because an unfinished one is shown
        // but must leave the archive and analytics alone. Each event carries the running total, so
        // three videos send 1, 2, 3.
        var rewarded = completes ? videos : 0;
        Assert.Equal(rewarded, game.Archive.GetLookAdGetSpeedup());
        Assert.Equal(Enumerable.Range(1, rewarded), game.Analytics.Sent.Where(e => e.Event == "watch_ad_acceleration").Select(e => (int)e.Params["watch_ad_get_double_tax"]));
        Assert.True(game.IsShown(F));
    }

    [Fact]
    public void TheClockFollowsTheCountdownAndTheDialogClosesWithItsButton()
    {
        using var game = new DialogGame();
        game.Player.AlterWatchADTime(90);
        game.Show(F);
        Assert.Equal("00:01:30", game.Text(F, DoubleSpeedForm.TEX_PROGRESS_BAR));
        // 90 of 180 seconds fill half the bar.
        Assert.Equal(0.5f, Fill(game), 3);

        game.Player.SubtractionOneSecondTimer();
        Assert.Equal("00:01:29", game.Text(F, DoubleSpeedForm.TEX_PROGRESS_BAR));
        // 89 seconds are left, so the last 11 of these calls run past the end; clock and bar must
        // stay at zero.
        for (var i = 0; i < 100; i++) game.Player.SubtractionOneSecondTimer();
        Assert.Equal("00:00:00", game.Text(F, DoubleSpeedForm.TEX_PROGRESS_BAR));
        Assert.Equal(0f, Fill(game));

        game.Click(F, DoubleSpeedForm.BTN_EXIST);
        Assert.True(game.IsShown(F)); // still popping out
        game.Host.RunSeconds(0.5);
        Assert.False(game.IsShown(F));
        Assert.Equal(0, game.Video.Shown);
    }
}

public class AirDropDialogTests
{
    const string F = FormNameConfig.AIR_DROP_FORM;

    [Fact]
    public void TheGiftVideoGives300SecondsOfBoostAndFourAirplaneDrops()
    {
        using var game = new DialogGame();
        game.Player.AlterWatchADTime(20);
        game.Show(F);
        Assert.True(game.Interactable(F, AirDropForm.BTN_AIRPLANE_ACTIVITE));

        game.Click(F, AirDropForm.BTN_AIRPLANE_ACTIVITE);
        // One second covers both the reward and the closing animation, after which the form is
        // hidden.
        game.Host.RunSeconds(1);

        // The gift adds to the boost already running, 20 + 300 = 320, and does not replace it.
        Assert.Equal(320f, game.Player.GetWatchAdTimer());
        Assert.Equal(4, game.Player.GetAirDropCount(AirDropType.AirplaneAriDrop));
        Assert.Equal(1, game.Archive.GetLookAdGetAriplane());
        Assert.Single(game.Analytics.Sent, e => e.Event == "watch_ad_airplane_package" && (int)e.Params["watch_ad_get_airplane"] == 1);
        Assert.False(game.IsShown(F));
    }

    /// <summary>
    /// The close button hides the dialog without a reward. The gift button with an unfinished video
    /// keeps it open, so the player can try again.
    /// </summary>
    [Theory]
    [InlineData(AirDropForm.BTN_CLOSE, false)]
    [InlineData(AirDropForm.BTN_AIRPLANE_ACTIVITE, true)]
    public void WithoutAFinishedVideoTheGiftGivesNothing(string button, bool staysOpen)
    {
        using var game = new DialogGame();
        game.Video.Completes = false;
        game.Show(F);

        game.Click(F, button);
        game.Host.RunSeconds(1);

        Assert.Equal(staysOpen, game.IsShown(F));
        Assert.Equal(0f, game.Player.GetWatchAdTimer());
        Assert.Equal(0, game.Player.GetAirDropCount(AirDropType.AirplaneAriDrop));
        Assert.Equal(0, game.Archive.GetLookAdGetAriplane());
    }

    [Fact]
    public void ClosingDisablesBothButtonsAndOpeningAgainEnablesThem()
    {
        using var game = new DialogGame();
        game.Show(F);
        // Both buttons go dead in the same click, before the closing animation has run, so a
        // second click cannot start a video from a dialog that is going away.
        game.Click(F, AirDropForm.BTN_CLOSE);
        Assert.False(game.Interactable(F, AirDropForm.BTN_AIRPLANE_ACTIVITE));
        Assert.False(game.Interactable(F, AirDropForm.BTN_CLOSE));
        game.Host.RunSeconds(1);
        Assert.False(game.IsShown(F));
        Assert.Equal(0, game.Video.Shown);

        // The buttons were left disabled by the close, so showing the form has to enable them
        // again.
        game.Show(F);
        Assert.True(game.Interactable(F, AirDropForm.BTN_AIRPLANE_ACTIVITE));
        Assert.True(game.Interactable(F, AirDropForm.BTN_CLOSE));
    }

    [Fact]
    public void ItPopsInFromSmallAndSettlesAtFullSizeAndPopsOutWhenClosed()
    {
        using var game = new DialogGame();
        game.Forms.ShowForm(FormType.Dialog, F);
        var root = game.Forms.SeekForm(FormType.Dialog, F)!.gameObject;
        game.Host.RunSeconds(0.05);
        // The upper bound lies above 1 because the scale may overshoot before it settles, while
        // the alpha must still be short of 1 at this moment.
        Assert.InRange(root.RectTransform.LocalScale.X, 0.3f, 1.1f);
        Assert.InRange(root.GetComponent<CanvasGroup>()!.Alpha, 0.5f, 0.99f);
        game.Host.RunSeconds(0.6);
        Assert.Equal(1f, root.RectTransform.LocalScale.X, 3);
        Assert.Equal(1f, root.GetComponent<CanvasGroup>()!.Alpha, 3);

        game.Click(F, AirDropForm.BTN_CLOSE);
        game.Host.RunSeconds(0.1);
        Assert.True(game.IsShown(F));
        // The scale may move either way at first, so the check only asks that it has left 1.
        Assert.True(root.RectTransform.LocalScale.X > 1f || root.RectTransform.LocalScale.X < 1f);
        game.Host.RunSeconds(0.3);
        Assert.False(game.IsShown(F));
    }
}
