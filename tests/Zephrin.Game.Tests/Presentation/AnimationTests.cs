/*
 * Drives tweens, show and hide effects, and the pointer and trigger relays on a headless world,
 * reading node state between stretches of simulated time. Each test builds and disposes its own
 * PresentationWorld and places its nodes under the scene's Canvas. Time advances only when a test
 * steps the host, so every wait is chosen to land inside an animation or past its end. A changed
 * duration therefore needs its waits and expected ranges changed with it.
 */
using System.Numerics;
using Zephrin.Engine;
using Zephrin.Engine.UI;
using Zyn;

namespace Zephrin.Game.Tests.Presentation;

public class AnimationTests
{
    /// <summary>
    /// Needs a loaded scene, because Find throws when there is no Canvas. The nodes share one size
    /// and parent, so two of them overlap until a test moves one away.
    /// </summary>
    static Node Child(PresentationWorld w, string name)
    {
        var n = new Node(name);
        n.SetParent(w.Find("Canvas"), false);
        n.RectTransform.SizeDelta = new Vector2(300, 300);
        return n;
    }

    [Fact]
    public void SizeAnimaStartsFromItsOriginEndsAtItsTargetAndRunsItsActionOnce()
    {
        using var w = new PresentationWorld();
        var n = Child(w, "Box");
        // Starts away from both ends of the tween, so reading a scale of one after the first step
        // proves that the origin was applied.
        n.RectTransform.LocalScale = new Vector3(0.2f);
        var done = 0;
        new AnimaSupport(n).SizeAnima(Vector3.One, new Vector3(1.1f), 0.1f, () => done++);
        w.Host.Step(); // the zero-duration first step puts the node at its origin
        Assert.Equal(Vector3.One, n.RectTransform.LocalScale);
        // Half of the 0.1 s tween has run, and the range leaves out both 1 and 1.1, so a jump to
        // either end fails.
        w.Host.RunSeconds(0.05);
        Assert.InRange(n.RectTransform.LocalScale.X, 1.001f, 1.099f);
        Assert.Equal(0, done);
        w.Host.RunSeconds(0.1);
        Assert.Equal(1.1f, n.RectTransform.LocalScale.X, 4);
        Assert.Equal(1, done);
        // Runs well past the end to show that a finished tween does not call its action again.
        w.Host.RunSeconds(0.3);
        Assert.Equal(1, done);
    }

    [Fact]
    public void AlphaAndMoveAnimationsReachTheirTargets()
    {
        using var w = new PresentationWorld();
        var n = Child(w, "Box");
        var anima = new AnimaSupport(n);
        var done = new List<string>();
        anima.AlphaAnima(0.5f, 1f, 0.3f, () => done.Add("alpha"));
        // Started second but shorter, 0.2 s against 0.3 s, which is why "move" is expected before
        // "alpha" in the list.
        anima.MoveAnimaWorldPos(new Vector3(-1, 0, 0), new Vector3(1, 2, 0), 0.2f, Ease.OutQuad, () => done.Add("move"));
        w.Host.Step();
        Assert.Equal(0.5f, n.GetComponent<CanvasGroup>()!.Alpha, 3);
        Assert.Equal(-1f, n.RectTransform.Position.X, 3);
        w.Host.RunSeconds(0.4);
        Assert.Equal(1f, n.GetComponent<CanvasGroup>()!.Alpha);
        Assert.Equal(new Vector3(1, 2, 0), n.RectTransform.Position);
        Assert.Equal(new[] { "move", "alpha" }, done);

        anima.MoveAnimaLocalPos(Vector3.Zero, new Vector3(100, 50, 0), 0.1f);
        w.Host.RunSeconds(0.2);
        Assert.Equal(new Vector3(100, 50, 0), n.RectTransform.LocalPosition);
    }

    [Fact]
    public void EnablingAScaleShowTwiceRestartsItFromZero()
    {
        using var w = new PresentationWorld();
        var n = Child(w, "Pop");
        var show = n.AddComponent<UIShowHideWithScale>();
        var first = show.RunningTween!;
        w.Host.RunSeconds(0.25);
        // The upper bound is above 1, so a scale that overshoots its target on the way still
        // passes.
        Assert.InRange(n.RectTransform.LocalScale.X, 0.3f, 1.2f);

        // No step runs between this toggle and the assertions, so the reset to zero and the
        // replacement of the tween must both happen inside SetActive.
        n.SetActive(false);
        n.SetActive(true);
        Assert.Equal(Vector3.Zero, n.RectTransform.LocalScale);
        Assert.False(first.IsActive());
        Assert.NotSame(first, show.RunningTween);
        w.Host.RunSeconds(0.55);
        Assert.Equal(Vector3.One, n.RectTransform.LocalScale);

        var closed = 0;
        show.CloseWithAnim(() => closed++);
        Assert.Equal(Vector3.One, n.RectTransform.LocalScale);
        w.Host.RunSeconds(0.35);
        Assert.Equal(Vector3.Zero, n.RectTransform.LocalScale);
        Assert.Equal(1, closed);
    }

    /// <summary>
    /// Counts the ShowAnimEnd calls that reach a panel on the same node as the effects.
    /// </summary>
    sealed class CountingPanel : UIPanelBehaviour
    {
        public int Ended;
        public override void ShowAnimEnd() => Ended++;
    }

    [Fact]
    public void TheEndOfAShowAnimationReachesThePanelAndTheBaseEffectAnimatesNothing()
    {
        using var w = new PresentationWorld();
        var n = Child(w, "Panel");
        // The node is off while its components are added, so the panel and both effects are in
        // place before the single enable that starts them.
        n.SetActive(false);
        var panel = n.AddComponent<CountingPanel>();
        n.AddComponent<UIShowHideWithScale>();
        var plain = n.AddComponent<UIShowHideBaseAnim>();
        n.SetActive(true);
        w.Host.RunSeconds(0.6);
        Assert.Equal(1, panel.Ended); // the scale effect told it; the base effect did not
        var ran = false;
        plain.CloseWithAnim(() => ran = true);
        w.Host.RunSeconds(0.5);
        Assert.False(ran);
    }

    /// <summary>
    /// WhenEnabled counts the first appearance plus two toggles, giving 3, while WhenCreated counts
    /// the first one only.
    /// </summary>
    [Theory]
    [InlineData(LifeCycle.WhenEnabled, 3)]
    [InlineData(LifeCycle.WhenCreated, 1)]
    public void DelayShowPopsInAfterItsDelayOnceOrOnEveryEnable(LifeCycle cycle, int shows)
    {
        using var w = new PresentationWorld();
        // The settings are made on a detached template, so the instance already carries them when
        // it arrives under the canvas.
        var template = Node.CreateDetached("Claim");
        var d = template.AddComponent<DelayShowAnim>();
        d.lifeCycle = cycle;
        d.delayTime = 0.2f;
        d.showAnimTime = 0.1f;
        var n = Node.Instantiate(template, w.Find("Canvas"));
        var anim = n.GetComponent<DelayShowAnim>()!;
        Assert.Equal(Vector3.Zero, n.RectTransform.LocalScale);
        // 0.15 s is still inside the 0.2 s delay. The next run reaches 0.35 s, past the 0.3 s that
        // delay and animation take together.
        w.Host.RunSeconds(0.15);
        Assert.Equal(Vector3.Zero, n.RectTransform.LocalScale);
        w.Host.RunSeconds(0.2);
        Assert.Equal(Vector3.One, n.RectTransform.LocalScale);
        // No time passes after these toggles, so a WhenEnabled node is caught at zero, waiting for
        // its delay again, while a WhenCreated node keeps its full scale.
        for (var i = 0; i < 2; i++) { n.SetActive(false); n.SetActive(true); }
        Assert.Equal(shows, anim.TimesShown);
        Assert.Equal(cycle == LifeCycle.WhenEnabled ? Vector3.Zero : Vector3.One, n.RectTransform.LocalScale);
    }

    [Fact]
    public void TheListenerRelaysPointerEventsAndIgnoresThoseWithoutACallback()
    {
        using var w = new PresentationWorld();
        var n = Child(w, "Target");
        n.AddComponent<Image>();
        var listener = EventTriggerListener.Get(n);
        Assert.Same(listener, EventTriggerListener.Get(n));
        w.Host.Click(n); // nothing assigned: nothing happens
        Assert.DoesNotContain(w.Logs.Lines, l => l.Level == LogLevel.Error);

        var seen = new List<string>();
        listener.Click = x => seen.Add("click " + x.Name);
        listener.Down = x => seen.Add("down");
        listener.Up = x => seen.Add("up");
        listener.BeginDrag = e => seen.Add("begin");
        listener.Drag = e => seen.Add("drag");
        listener.EndDrag = e => seen.Add("end " + e.Position.X);
        w.Host.Click(n);
        Assert.Equal(new[] { "down", "up", "click Target" }, seen);

        seen.Clear();
        var c = HostActions.CenterOf(n);
        // Only the first entry, the last entry and the presence of the others are checked, so the
        // number of drag events may vary. The end position is the start plus 100.
        w.Host.Drag(c, c + new Vector2(100, 0), steps: 4);
        Assert.Equal("down", seen[0]);
        Assert.Contains("begin", seen);
        Assert.Contains("drag", seen);
        Assert.Equal("end " + (c.X + 100), seen[^1]);
    }

    [Fact]
    public void TheTriggerRelayPassesTheOtherCollider()
    {
        using var w = new PresentationWorld();
        var a = Child(w, "A");
        var b = Child(w, "B");
        a.AddComponent<BoxCollider2D>();
        var helper = a.AddComponent<Collider2dHelper>();
        var seen = new List<string>();
        helper.TriggerEnter2D = o => seen.Add("enter " + o.Node.Name);
        helper.TriggerExit2D = o => seen.Add("exit " + o.Node.Name);
        // Moved away before it gets its collider, so the pair starts 2000 apart and no early enter
        // is recorded. Returning to zero puts B on top of A.
        b.RectTransform.AnchoredPosition = new Vector2(2000, 0);
        b.AddComponent<BoxCollider2D>();
        w.Host.RunFrames(3);
        Assert.Empty(seen);
        b.RectTransform.AnchoredPosition = Vector2.Zero;
        w.Host.RunFrames(3);
        b.RectTransform.AnchoredPosition = new Vector2(2000, 0);
        w.Host.RunFrames(3);
        Assert.Equal(new[] { "enter B", "exit B" }, seen);
    }
}
