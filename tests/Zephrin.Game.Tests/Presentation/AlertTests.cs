/*
 * Plays the short alerts, the one- and two-button dialogs and the busy indicator that AlertManager
 * puts on screen, in a simulated world whose clock moves only when a test runs it. A test shows
 * something, runs the host for a chosen time and then checks size, state or callbacks. The lengths
 * of those runs add up, so changing one shifts the later checks in the same test. Alerts and the
 * busy indicator end by their own timers; a dialog waits for a button or a call to Close.
 */
using Vantor;
using Zephrin.Engine;
using Zephrin.Engine.UI;
using Zyn;

namespace Zephrin.Game.Tests.Presentation;

public class AlertTests
{
    /// <summary>
    /// The upper limit is 0.56 * 1080 = 604.8 units. Short and empty texts are held at 500, the
    /// long one at 604.8.
    /// </summary>
    [Theory]
    [InlineData("No space", 500f)]
    [InlineData("", 500f)]
    [InlineData("This plane is precious and can not be for sale. This plane is precious and can not be for sale.", 0.56f * 1080f)]
    public void TheBackgroundIsFittedToTheTextBetween500UnitsAnd56PercentOfTheScreen(string text, float expected)
    {
        using var w = new PresentationWorld();
        var alert = AlertManager.Instance.Show(text)!;
        Assert.Equal(text, alert.info!.Content);
        Assert.Equal(expected, alert.bg!.RectTransform.SizeDelta.X, 2);
        Assert.Equal(128f, alert.bg.RectTransform.SizeDelta.Y); // height unchanged
        Assert.Same(UIManager.Instance.AlertCanvas.Node, alert.Node.Parent);
    }

    [Fact]
    public void ATextBetweenTheLimitsGetsItsOwnWidth()
    {
        using var w = new PresentationWorld();
        var alert = AlertManager.Instance.Show("Not enough gold coins")!;
        var preferred = alert.info!.PreferredWidth;
        // Guards the test itself: if the font or text changed so that the width left this range,
        // the next check would be testing a limit instead.
        Assert.InRange(preferred, 500f, 0.56f * 1080f); // the chosen text lies between the limits
        Assert.Equal(preferred, alert.bg!.RectTransform.SizeDelta.X, 2);
    }

    /// <summary>
    /// An alert shows for 1.6 s and closes for 0.5 s, so the first lives from 0 to 2.1 s and the
    /// second from 1.0 to 3.1 s. The checks fall at 1.7, 2.15 and 3.25 s, shortly after each
    /// change.
    /// </summary>
    [Fact]
    public void OverlappingAlertsEachLiveTheirOwnTime()
    {
        using var w = new PresentationWorld();
        var first = AlertManager.Instance.Show("No space")!;
        w.Host.RunSeconds(1.0);
        var second = AlertManager.Instance.Show("no airplane")!;
        Assert.NotSame(first, second);
        Assert.Equal(2, w.World.FindAll<Alert>().Count);

        w.Host.RunSeconds(0.7); // 1.7 s: the first plays its close state, the second still shows
        Assert.True(first.IsClosing);
        Assert.Equal(Alert.AlertAnimationOut, first.animator!.CurrentStateName);
        Assert.False(second.IsClosing);
        Assert.False(first.Node.IsDestroyed);

        w.Host.RunSeconds(0.45); // 2.15 s: 1.6 + 0.5 after it was created
        Assert.True(first.Node.IsDestroyed);
        Assert.False(second.Node.IsDestroyed);
        Assert.True(second.IsAlive());

        w.Host.RunSeconds(1.1); // 3.25 s: 1 + 1.6 + 0.5 for the second one
        Assert.True(second.Node.IsDestroyed);
        Assert.Empty(w.World.FindAll<Alert>());
    }

    /// <summary>
    /// The background button lies under the alert, so a click at the alert's centre reaches it only
    /// if the alert lets the pointer through.
    /// </summary>
    [Fact]
    public void AnAlertDoesNotTakeThePointer()
    {
        using var w = new PresentationWorld();
        var pressed = 0;
        w.Find("Canvas/Background").GetComponent<Button>()!.OnClick.AddListener(() => pressed++);
        var alert = AlertManager.Instance.Show("No space")!;
        w.Host.RunSeconds(0.3);
        w.Host.ClickAt(HostActions.CenterOf(alert.bg!)); // pressed where the alert stands
        Assert.Equal(1, pressed);
    }

    [Fact]
    public void ShowLanShowsTheLanguageTextAndAnEmptyTextForAnUnknownKey()
    {
        using var w = new PresentationWorld();
        Assert.Equal(LanguageManager.Instance.GetText("noads"), AlertManager.Instance.ShowLan("noads")!.Message);
        // Without this, the comparison above would also pass if both sides were empty.
        Assert.NotEqual("", LanguageManager.Instance.GetText("noads"));
        Assert.Equal("", AlertManager.Instance.ShowLan("no such key here")!.Message);
        Assert.Equal("", AlertManager.Instance.ShowLan("")!.Message);
    }

    /// <summary>
    /// The callback runs after the closing has played, not at the press. That is why two quick
    /// clicks leave the list empty and 0.4 s later there is exactly one entry. The dialog's mask
    /// must go with it, or it would stay over the screen.
    /// </summary>
    [Theory]
    [InlineData("OkBtn1", "ok")]
    [InlineData("CancelBtn", "cancel")]
    public void TheTwoButtonDialogRunsTheCallbackOfThePressedButtonOnce(string button, string expected)
    {
        using var w = new PresentationWorld();
        var calls = new List<string>();
        var dialog = AlertManager.Instance.AlertOkAndCancel("Sure?", () => calls.Add("ok"), () => calls.Add("cancel"))!;
        Assert.Equal("Sure?", dialog.messageText!.Content);
        // okBtn belongs to the one-button layout; okBtn1 and cancelBtn form the two-button one.
        Assert.False(dialog.okBtn!.Node.ActiveSelf);
        Assert.True(dialog.okBtn1!.Node.ActiveSelf && dialog.cancelBtn!.Node.ActiveSelf);
        Assert.Same(UIManager.Instance.AlertCanvas.Node, dialog.Node.Parent);
        Assert.NotNull(dialog.Mask);
        w.Host.RunSeconds(0.5); // popped in

        var node = dialog.Node.Find(button)!;
        w.Host.Click(node);
        w.Host.Click(node); // a second press while it closes
        Assert.Empty(calls);
        w.Host.RunSeconds(0.4);
        Assert.Equal(new[] { expected }, calls);
        Assert.True(dialog.Node.IsDestroyed && dialog.Mask!.IsDestroyed);
    }

    [Fact]
    public void TheOneButtonDialogRunsItsCallbackWhicheverWayItCloses()
    {
        using var w = new PresentationWorld();
        var ok = 0;
        var dialog = AlertManager.Instance.AlertOK("Saved", () => ok++)!;
        Assert.True(dialog.okBtn!.Node.ActiveSelf);
        Assert.False(dialog.okBtn1!.Node.ActiveSelf || dialog.cancelBtn!.Node.ActiveSelf);
        // Writes the title to both OK buttons, whichever layout is showing, hence the two "Fine"
        // values expected below.
        dialog.SetOKBtnTitle("Fine");
        dialog.SetCancelBtnTitle("No");
        dialog.SetTitleText("Note");
        dialog.IsShowTitle(false);
        Assert.Equal(("Fine", "Fine", "No", "Note"), (dialog.okBtnText!.Content, dialog.ok1BtnText!.Content, dialog.cancelBtnText!.Content, dialog.titleText!.Content));
        Assert.False(dialog.titleBG!.ActiveSelf);
        w.Host.RunSeconds(0.5);
        w.Host.Click(dialog.okBtn.Node);
        w.Host.RunSeconds(0.4);
        Assert.Equal(1, ok);

        var other = AlertManager.Instance.AlertOK("Again", () => ok++)!;
        // No time is run before the count is checked, so the callback has to run within Close
        // itself.
        other.Close(false); // closed without a button: no result, the callback still runs
        Assert.Equal(2, ok);
        // the two-button dialog ignores a result that is neither button
        var two = AlertManager.Instance.AlertOkAndCancel("?", () => ok += 10, () => ok += 100)!;
        two.Close(false);
        Assert.Equal(2, ok);
    }

    /// <summary>
    /// Time line: shown at 0 with a 2 s limit, hidden at 1.0, shown again at 1.5 with a 5 s limit.
    /// At 3.0 the old limit has passed and must have no effect; at 6.6 the new one, due at 6.5, has
    /// hidden the panel.
    /// </summary>
    [Fact]
    public void HideLoadingCancelsTheEarlierTimeOut()
    {
        using var w = new PresentationWorld();
        var panel = AlertManager.Instance.ShowLoading("", 2f)!;
        Assert.True(panel.Node.ActiveInHierarchy);
        var spin = panel.loadingTra!.RectTransform.LocalEulerAngles.Z;
        w.Host.RunSeconds(1.0);
        Assert.NotEqual(spin, panel.loadingTra.RectTransform.LocalEulerAngles.Z); // the spinner turns
        AlertManager.Instance.HideLoading();
        Assert.False(panel.Node.ActiveSelf);

        w.Host.RunSeconds(0.5); // 1.5 s
        var again = AlertManager.Instance.ShowLoading("", 5f)!;
        Assert.Same(panel, again); // made once, then shown again
        // Being the last child puts the reused panel in front of its siblings, even those added
        // since it was first shown.
        Assert.Equal(again.Node.Parent!.ChildCount - 1, again.Node.GetSiblingIndex());
        w.Host.RunSeconds(1.5); // 3 s: past the first time-out
        Assert.True(again.Node.ActiveSelf);
        w.Host.RunSeconds(3.6); // 6.6 s: 1.5 + 5
        Assert.False(again.Node.ActiveSelf);
    }

    /// <summary>
    /// Here nothing hides the panel between the two calls, so the second call itself must replace
    /// the timer. The first limit would end at 1.0 s, the second at 3.5 s; the checks are at 1.5
    /// and 3.7 s.
    /// </summary>
    [Fact]
    public void ASecondShowLoadingIsNotHiddenByTheFirstTimeOut()
    {
        using var w = new PresentationWorld();
        var panel = AlertManager.Instance.ShowLoading("", 1f)!;
        w.Host.RunSeconds(0.5);
        AlertManager.Instance.ShowLoading("", 3f);
        w.Host.RunSeconds(1.0);
        Assert.True(panel.Node.ActiveSelf);
        w.Host.RunSeconds(2.2);
        Assert.False(panel.Node.ActiveSelf);
    }

    [Fact]
    public void AnAlertAndTheBusyIndicatorShownBeforeASceneSwitchStillGoAway()
    {
        using var w = new PresentationWorld();
        var alert = AlertManager.Instance.Show("No space")!;
        var loading = AlertManager.Instance.ShowLoading("", 2f)!;
        // The next scene has to be known to the provider before it is loaded, and the switch is
        // complete only after the following Step.
        w.Provider.Scenes["NextScene"] = PresentationWorld.SceneYaml;
        SceneManager.LoadScene("NextScene");
        w.Host.Step();
        Assert.Equal("NextScene", w.World.ActiveSceneName);
        Assert.True(alert.Node.IsAlive() && loading.Node.ActiveSelf); // both outlive the switch
        // With 1.6 s of showing and 0.5 s of closing this is 2.3 s, which also passes the
        // indicator's 2 s limit, so one run covers both timers.
        w.Host.RunSeconds(AlertManager.DefaultTime + Alert.CloseTime + 0.2);
        Assert.False(alert.Node.IsAlive());
        Assert.Empty(w.World.FindAll<Alert>());
        Assert.False(loading.Node.ActiveSelf);
    }
}
