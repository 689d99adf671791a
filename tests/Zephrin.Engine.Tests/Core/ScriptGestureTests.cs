/*
 * Runs script commands and HeadlessHost gestures against a small UI and checks what reached the
 * nodes. GestureStage builds the canvases, button and drag handle, then steps one frame; its Run
 * parses a script and hands it to the runner. DragProbe records drags and key time on the
 * receiving side, and LateOpener activates a node from inside the frame loop. A gesture that
 * cannot be done comes back as a failed ScriptResult from a script, but as an exception from a
 * direct host call.
 */
using System.Numerics;
using Zephrin.Engine.Tests.UI;
using Zephrin.Engine.UI;

namespace Zephrin.Engine.Tests.Core;

/// <summary>Records the drag it receives and how long the Left key was held.</summary>
public sealed class DragProbe : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Null means that no drag has begun or ended since the last reset.
    /// </summary>
    public Vector2? Began, Ended;
    public double HeldSeconds;
    public bool HeldNow;
    /// <summary>
    /// Keeps the point where the press went down, not where the pointer had got to when the drag
    /// was recognised.
    /// </summary>
    public void OnBeginDrag(PointerEventData e) => Began = e.PressPosition;
    /// <summary>
    /// Required by the interface; only the two ends of the drag are recorded.
    /// </summary>
    public void OnDrag(PointerEventData e) { }
    public void OnEndDrag(PointerEventData e) => Ended = e.Position;

    protected internal override void Update()
    {
        HeldNow = Input.GetKey(Key.Left);
        // Adds whole frame deltas, so a hold can measure up to one frame longer than requested.
        if (HeldNow) HeldSeconds += Time.deltaTime;
    }
}

/// <summary>Opens a form root ("Form/Late") after a few seconds of game time.</summary>
public sealed class LateOpener : Component
{
    public double OpenAt = 2;
    public Node? Root;
    protected internal override void Update()
    {
        // Compares scaled game time, so a stopped clock never opens the form. Once the root is
        // active the condition is false and it is not activated again.
        if (Root != null && !Root.ActiveSelf && Time.time >= OpenAt) Root.SetActive(true);
    }
}

/// <summary>A canvas with a button, a drag handle and, above them, an overlay canvas that can cover both.</summary>
sealed class GestureStage : IDisposable
{
    /// <summary>
    /// A field initialiser, so the host exists before the constructor body creates nodes, which are
    /// not handed a world explicitly.
    /// </summary>
    public readonly HeadlessHost Host = new();
    public readonly Button Buy;
    public readonly DragProbe Knob;
    public readonly Node Overlay;
    public readonly ScriptRunner Runner;
    public int Clicks;

    public GestureStage()
    {
        var ui = UiKit.Canvas("UI");
        Buy = UiKit.ButtonBox(ui.Node, "Buy", 100, 100, 300, 200);
        UiKit.ImageBox(Buy.Node, "Icon", 10, 10, 50, 50); // a child: a press on it reaches the button
        Buy.OnClick.AddListener(() => Clicks++);
        Knob = UiKit.ImageBox(ui.Node, "Knob", 500, 1000, 100, 100).Node.AddComponent<DragProbe>();
        UiKit.Box(ui.Node, "Label", 600, 600, 100, 100); // no ray-cast target
        // The higher order puts this canvas above "UI". Its image covers 1080 by 2340 units, which
        // includes both the button and the handle.
        var top = UiKit.Canvas("Top", order: 10);
        Overlay = UiKit.ImageBox(top.Node, "Overlay", 0, 0, 1080, 2340).Node;
        Overlay.SetActive(false);
        Runner = new ScriptRunner(Host);
        Host.Step();
    }

    public ScriptResult Run(string script) => Runner.Run(ScriptParser.Parse(script));

    public void Dispose() => Host.Dispose();
}

public class ScriptGestureTests
{
    /// <summary>
    /// The two allowed clicks leave the counter at 2, which is the baseline for showing that the
    /// refused gestures pressed nothing.
    /// </summary>
    [Fact]
    public void AClickOrDragThatWouldLandOnAnotherNodeFailsAndPressesNothing()
    {
        using var s = new GestureStage();
        Assert.True(s.Run("click UI/Buy\nclick UI/Buy/Icon").Success);
        Assert.Equal(2, s.Clicks);

        s.Overlay.SetActive(true);
        foreach (var (line, message) in new[]
        {
            ("click UI/Buy", "click on UI/Buy would land on Top/Overlay"),
            ("drag UI/Knob UI/Buy", "drag on UI/Knob would land on Top/Overlay"),
            ("drag-by UI/Knob 10 10", "drag on UI/Knob would land on Top/Overlay"),
        })
        {
            var r = s.Run(line);
            Assert.False(r.Success, line);
            Assert.Contains(message, r.Message);
        }
        // Called directly, the host throws, and the exception carries the same text that the
        // script result contains.
        var e = Assert.Throws<ClickMissedException>(() => s.Host.Click(s.Buy.Node));
        Assert.Equal("click on UI/Buy would land on Top/Overlay", e.Message);
        Assert.Throws<ClickMissedException>(() => s.Host.DragBy(s.Knob.Node, new Vector2(10, 0)));
        // Gives a stray press two frames in which to arrive before the counter and the probe are
        // checked.
        s.Host.RunFrames(2);
        Assert.Equal(2, s.Clicks);
        Assert.Null(s.Knob.Began);

        s.Overlay.SetActive(false);
        Assert.Contains("click on UI/Label would land on nothing", s.Run("click UI/Label").Message);
        s.Host.Click(s.Buy.Node);
        Assert.Equal(3, s.Clicks);
    }

    [Fact]
    public void DragByMovesThePointerByTheOffsetInCanvasUnits()
    {
        using var s = new GestureStage();
        var start = HostActions.CenterOf(s.Knob.Node);
        // The handle starts at (500, 1000) and is 100 units wide and high, so its centre is (500 +
        // 50, 1000 + 50).
        Assert.Equal(new Vector2(550, 1050), start);
        var r = s.Run("drag-by UI/Knob 300 -120.5");
        Assert.True(r.Success, r.Message);
        Assert.Equal(start, s.Knob.Began);
        // The drag ends at (550 + 300, 1050 - 120.5) = (850, 929.5).
        Assert.Equal(start + new Vector2(300, -120.5f), s.Knob.Ended);

        // Cleared so that the next check cannot pass on values left by the first drag.
        s.Knob.Began = s.Knob.Ended = null;
        s.Host.DragBy(s.Knob.Node, new Vector2(-40, 0));
        Assert.Equal(start + new Vector2(-40, 0), s.Knob.Ended);
    }

    [Theory]
    [InlineData("hold Left 2", 2.0)]
    [InlineData("hold left 0", 1 / 60.0)] // at least one frame
    public void HoldKeepsTheKeyDownForThatMuchGameTimeThenReleasesIt(string line, double held)
    {
        using var s = new GestureStage();
        var r = s.Run(line);
        Assert.True(r.Success, r.Message);
        // The key is released on a frame boundary, so the time may run over by one frame of 1/60
        // s: "hold Left 2" may measure up to about 2.017 s. The extra 1e-4 absorbs rounding in the
        // summed deltas.
        Assert.InRange(s.Knob.HeldSeconds, held - 1e-4, held + 1 / 60.0 + 1e-4);
        Assert.False(s.Knob.HeldNow);

        s.Knob.HeldSeconds = 0;
        s.Host.HoldKey(Key.Left, 0.5);
        Assert.InRange(s.Knob.HeldSeconds, 0.5 - 1e-4, 0.5 + 1 / 60.0 + 1e-4);
    }

    [Fact]
    public void TimedCommandsFailFastWhenTheClockStandsStillAndReleaseTheKey()
    {
        using var s = new GestureStage();
        // At scale 0 game time stands still, so a command that waits for game seconds would never
        // finish. It has to give up after a number of frames instead.
        s.Host.World.Time.TimeScale = 0;
        foreach (var line in new[] { "wait 1", "hold Left 1" })
        {
            var frames = s.Host.FramesRun;
            var r = s.Run(line);
            Assert.False(r.Success, line);
            Assert.Contains($"the game clock has not advanced for {HostActions.StalledFrameLimit} frames (time scale 0)", r.Message);
            // Allows up to three frames beyond the limit for the work around the stalled wait.
            Assert.InRange(s.Host.FramesRun - frames, HostActions.StalledFrameLimit, HostActions.StalledFrameLimit + 3);
        }
        // The failed hold must still release its key, or later commands would run with Left
        // pressed.
        Assert.False(s.Knob.HeldNow);
        Assert.Throws<InvalidOperationException>(() => s.Host.HoldKey(Key.Left, 1));
    }

    [Fact]
    public void AWaitLongerThanAMillionFramesRunsToTheEnd()
    {
        using var s = new GestureStage();
        // at a hundredth of the speed, 200 s of game time take 1.2 million frames
        s.Host.World.Time.TimeScale = 0.01f;
        var r = s.Run("wait 200");
        Assert.True(r.Success, r.Message);
        Assert.InRange(s.Host.World.Time.GameTime, 200, 200.1); // frame deltas are single precision
        // Shows that no fixed limit of a million frames ends a wait while the clock still
        // advances, however slowly.
        Assert.True(s.Host.FramesRun > 1_000_000, $"{s.Host.FramesRun} frames");
    }

    [Fact]
    public void WaitFormRunsUntilTheFormOpensOrFailsAfterItsTimeout()
    {
        using var s = new GestureStage();
        var root = new Node("Late");
        root.SetActive(false);
        // The resolver returns the node only while it is active in the hierarchy, so the form
        // counts as closed until LateOpener activates it at 2 s.
        s.Host.World.SetService(new ScriptHooks { ResolveForm = name => name == "Form/Late" && root.ActiveInHierarchy ? root : null });
        new Node("Opener").AddComponent<LateOpener>().Root = root;

        var r = s.Run("wait-form Form/Late");
        Assert.True(r.Success, r.Message);
        Assert.InRange(s.Host.World.Time.GameTime, 2, 2 + 2 / 60.0);

        // The clock is already past 2 s here, so the timeout is measured from this point and not
        // from zero.
        var t = s.Host.World.Time.GameTime;
        r = s.Run("wait-form Form/Never 1.5");
        Assert.False(r.Success);
        Assert.Contains("form Form/Never did not open within 1.5 s", r.Message);
        Assert.InRange(s.Host.World.Time.GameTime - t, 1.5 - 1e-6, 1.5 + 1 / 60.0);
        Assert.True(s.Run("wait-form Form/Late 0").Success); // already open: no frame needed
    }
}
