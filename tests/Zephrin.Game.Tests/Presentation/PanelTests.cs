/*
 * Follows panels from creation through UIManager to their destruction, along with their masks,
 * close callbacks, fades and the two canvases. World supplies two templates, one with two closing
 * effects of different length and one with none, so a test can choose whether closing takes time.
 * A panel leaves the manager's count, reports its result and loses its node as separate events.
 * Tests that close without animation therefore step the host once more before they expect the
 * nodes to be gone.
 */
using System.Collections;
using System.Numerics;
using Vantor;
using Zephrin.Engine;
using Zephrin.Engine.UI;
using Zyn;

namespace Zephrin.Game.Tests.Presentation;

public class PanelTests
{
    /// <summary>
    /// These strings serve both as keys in the test provider and as the paths given to UIManager,
    /// so the two sides must match.
    /// </summary>
    const string TwoEffects = "Test/TwoEffects";
    const string Plain = "Test/Plain";

    /// <summary>
    /// Both effects open in 0.1 s but close in 0.3 s and 0.5 s, which leaves a gap where one has
    /// ended and the other has not. The caller disposes the world.
    /// </summary>
    static PresentationWorld World()
    {
        var w = new PresentationWorld(loadScene: false);
        w.Provider.Templates[TwoEffects] = """
            name: TwoEffects
            rect: center size=600x600
            components:
              - Image: { color: white }
              - UIShowHideWithScale: { durationIn: 0.1, durationOut: 0.3 }
              - UIShowHideWithScale: { durationIn: 0.1, durationOut: 0.5 }
            """;
        w.Provider.Templates[Plain] = """
            name: Plain
            rect: center size=600x600
            components:
              - Image: { color: white }
            """;
        w.Host.LoadScene(PresentationWorld.Scene);
        return w;
    }

    /// <summary>A point on the mask, well away from the 600 × 600 panel in the middle.</summary>
    static readonly Vector2 OnTheMask = new(540, 2200);

    [Fact]
    public void ClosingWaitsForTheLongestEffectAndThenDestroysPanelAndMaskOnce()
    {
        using var w = World();
        var results = new List<object?>();
        var panel = UIManager.Instance.Create(TwoEffects, null, PanelMaskMode.Block, results.Add)!;
        Assert.Equal(2, panel.ShowHideEffects.Count);
        Assert.Same(panel, UIManager.Instance.GetPanel(TwoEffects));
        var mask = panel.Mask!;
        Assert.Equal(mask.GetSiblingIndex() + 1, panel.Node.GetSiblingIndex()); // the mask lies just behind the panel
        // Lets the 0.1 s opening finish, so the close below starts from a fully shown panel.
        w.Host.RunSeconds(0.3);

        // Set before closing, because this is the value handed to the callback given to Create.
        panel.Result = 7;
        panel.Close();
        panel.Close(); // a second press while closing changes nothing
        // A closing panel stops counting as running at once, although its node lives on until the
        // effects end.
        Assert.False(panel.IsRunning());
        w.Host.RunSeconds(0.4);
        Assert.False(panel.Node.IsDestroyed); // the 0.3 s effect is over, the 0.5 s one is not
        Assert.Empty(results);
        // Brings the total to 0.6 s, past the longer effect. The single entry in results shows
        // that neither the second Close nor the second effect caused another callback.
        w.Host.RunSeconds(0.2);
        Assert.True(panel.Node.IsDestroyed);
        Assert.True(mask.IsDestroyed);
        Assert.Equal(new object?[] { 7 }, results);
        Assert.Equal(0, UIManager.Instance.GetPanelCount());
    }

    [Fact]
    public void CloseWithoutAnimationDestroysAtOnceAndRunsTheCallback()
    {
        using var w = World();
        var results = new List<object?>();
        var panel = UIManager.Instance.Create(TwoEffects, "param", PanelMaskMode.ClickDisappear, results.Add)!;
        w.Host.Step();
        panel.Result = "done";
        panel.Close(false);
        // Checked before any step, so the callback and the removal from the manager must happen
        // inside Close itself.
        Assert.Equal(new object?[] { "done" }, results);
        Assert.Equal(0, UIManager.Instance.GetPanelCount());
        w.Host.Step();
        Assert.True(panel.Node.IsDestroyed);
        Assert.True(panel.Mask!.IsDestroyed);
        // Closing a panel that is already destroyed must not run the callback again.
        panel.Close(false);
        Assert.Single(results);
    }

    /// <summary>
    /// Only a ClickDisappear panel with touchEnable set may close. The other rows each switch off
    /// one of those two conditions.
    /// </summary>
    [Theory]
    [InlineData(PanelMaskMode.ClickDisappear, true, true)]
    [InlineData(PanelMaskMode.ClickDisappear, false, false)]
    [InlineData(PanelMaskMode.Block, true, false)]
    public void AClickOnTheMaskClosesOnlyAClickDisappearPanel(PanelMaskMode mode, bool touchEnable, bool closes)
    {
        using var w = World();
        // The background button fills the canvas, so it would count a click that got past the
        // mask.
        var background = w.Find("Canvas/Background").GetComponent<Button>()!;
        var underneath = 0;
        background.OnClick.AddListener(() => underneath++);
        var closed = 0;
        var panel = UIManager.Instance.Create(Plain, null, mode, _ => closed++)!;
        panel.touchEnable = touchEnable;
        w.Host.Step();

        w.ClickAt(OnTheMask);
        // ClickAt already steps twice. This extra step gives the destruction time to take effect
        // before IsDestroyed is read.
        w.Host.Step();
        Assert.Equal(closes ? 1 : 0, closed);
        Assert.Equal(closes, panel.Node.IsDestroyed);
        Assert.Equal(0, underneath); // the mask takes the click in every case
    }

    [Fact]
    public void WithoutAMaskTheSceneBelowStaysPressable()
    {
        using var w = World();
        var pressed = 0;
        w.Find("Canvas/Background").GetComponent<Button>()!.OnClick.AddListener(() => pressed++);
        var panel = UIManager.Instance.Create(Plain, null, PanelMaskMode.None)!;
        Assert.Null(panel.Mask);
        // The same point as in the mask test, but with no mask the press reaches the background.
        w.ClickAt(OnTheMask);
        Assert.Equal(1, pressed);
    }

    [Fact]
    public void ClearAllPanelClosesOrOnlyForgets()
    {
        using var w = World();
        var closed = new List<string>();
        var a = UIManager.Instance.Create(TwoEffects, null, PanelMaskMode.Block, _ => closed.Add("a"))!;
        var b = UIManager.Instance.Create(Plain, null, PanelMaskMode.None, _ => closed.Add("b"))!;
        Assert.Equal(2, UIManager.Instance.GetPanelCount());

        // Without an argument the manager only drops its records: no callback runs and both panels
        // stay open.
        UIManager.Instance.ClearAllPanel();
        Assert.Equal(0, UIManager.Instance.GetPanelCount());
        w.Host.Step();
        Assert.Empty(closed);
        Assert.True(a.IsRunning() && b.IsRunning());
        // Looking up a forgotten panel gives null and logs the path that was asked for.
        Assert.Null(UIManager.Instance.GetPanel(Plain));
        Assert.True(w.Logs.Contains("get panel is null,Path:" + Plain));

        var c = UIManager.Instance.Create(TwoEffects, null, PanelMaskMode.Block, _ => closed.Add("c"))!;
        var d = UIManager.Instance.Create(Plain, null, PanelMaskMode.None, _ => closed.Add("d"))!;
        // With true the panels are closed without waiting. The first has a 0.5 s closing effect,
        // yet both callbacks have run, in creation order, before any step.
        UIManager.Instance.ClearAllPanel(true);
        Assert.Equal(new[] { "c", "d" }, closed);
        Assert.Empty(UIManager.Instance.GetAllPanel());
        w.Host.Step();
        Assert.True(c.Node.IsDestroyed && d.Node.IsDestroyed);
        Assert.False(a.Node.IsDestroyed); // forgotten panels are left alone
    }

    [Fact]
    public void WaitCloseLetsARoutineWaitUntilThePanelStartsClosing()
    {
        using var w = World();
        var panel = UIManager.Instance.Create(TwoEffects)!;
        var after = false;
        // Resumes when the panel begins to close, not when it is destroyed, so code placed after
        // WaitClose can still find the node alive.
        IEnumerator Routine()
        {
            yield return panel.WaitClose();
            after = true;
        }
        GI.TaskRunner.StartTask(Routine());
        w.Host.RunSeconds(0.5);
        Assert.False(after);
        panel.Close();
        // Two frames are enough for the routine to resume and fall short of the 0.5 s close.
        w.Host.RunFrames(2);
        Assert.True(after);
        Assert.False(panel.Node.IsDestroyed); // the close animation is still playing
    }

    [Fact]
    public void FadeOutFadesMaskAndPanelThenCloses()
    {
        using var w = World();
        var closed = 0;
        var panel = UIManager.Instance.Create(Plain, null, PanelMaskMode.Block, _ => closed++)!;
        panel.FadeIn(0.2f);
        w.Host.Step();
        // One step into a 0.2 s fade the alpha must have left zero but still be low, so neither a
        // stuck fade nor an instant one passes.
        Assert.InRange(panel.Node.GetComponent<CanvasGroup>()!.Alpha, 0.01f, 0.3f);
        w.Host.RunSeconds(0.3);
        Assert.Equal(1f, panel.Node.GetComponent<CanvasGroup>()!.Alpha);
        Assert.Equal(1f, panel.Mask!.GetComponent<CanvasGroup>()!.Alpha);
        panel.SetMaskColor(Color.Red);
        Assert.Equal(Color.Red, panel.Mask.GetComponent<Image>()!.Color);

        // FadeOut closes the panel itself, since Close is not called here. At 0.1 s the fade is
        // half done and nothing is reported; at 0.3 s the panel and mask are gone.
        panel.FadeOut(0.2f);
        w.Host.RunSeconds(0.1);
        Assert.Equal(0, closed);
        w.Host.RunSeconds(0.2);
        Assert.Equal(1, closed);
        Assert.True(panel.Node.IsDestroyed && panel.Mask.IsDestroyed);
    }

    [Fact]
    public void TheAlertCanvasIsMadeOnceAndTheMainCanvasFollowsTheScene()
    {
        using var w = World();
        var ui = UIManager.Instance;
        var alert = ui.AlertCanvas;
        Assert.Equal("AlertCanvas", alert.Node.Name);
        Assert.Equal(99, alert.SortingOrder);
        Assert.Equal(Zephrin.Engine.UI.RenderMode.ScreenSpaceCamera, alert.RenderMode);
        Assert.True(alert.Node.IsPersistent);
        Assert.NotNull(alert.Node.GetComponent<CanvasScaler>());
        Assert.NotNull(alert.Node.GetComponent<GraphicRaycaster>());
        // Kept so that the canvas of the reloaded scene can be told apart from this one.
        var first = ui.MainCanvas!;
        Assert.Same(w.Find("Canvas").GetComponent<Canvas>(), first);

        // a scene without a "Canvas" keeps the alert canvas and reports the missing canvas
        w.Provider.Scenes["NoCanvasScene"] = Framework.FrameworkWorld.BootstrapOnly;
        w.Host.LoadScene("NoCanvasScene");
        Assert.True(w.Logs.Contains("Canvas is null"));
        Assert.Same(alert, ui.AlertCanvas);
        // Destroyed roots are left out of the count, so exactly one living alert canvas must
        // remain after the scene change.
        Assert.Equal(1, w.World.Roots.Count(r => r.Name == "AlertCanvas" && !r.IsDestroyed));

        w.Host.LoadScene(PresentationWorld.Scene);
        // Loading the same scene again builds a new Canvas, so the manager must not hold on to the
        // old one.
        Assert.NotSame(first, ui.MainCanvas);
        Assert.Same(w.Find("Canvas").GetComponent<Canvas>(), ui.MainCanvas);
        Assert.Same(alert, ui.AlertCanvas);
    }
}
