/*
 * Checks how tweens move values, count time, raise callbacks and die, by stepping a headless
 * engine through a known number of frames. Apart from the test that runs without a world, each
 * test makes its own HeadlessHost first, starts tweens on nodes or on local variables, and then
 * advances the host with RunFrames, Step or Fx.FramesUntil. A frame lasts a sixtieth of a second,
 * so durations turn into exact frame counts: 0.5 s is 30 frames and 0.1 s is 6. Values in
 * mid-flight are compared with a tolerance, while end values are mostly compared exactly, because
 * a finished tween must land on its target without rounding error.
 */
using System.Numerics;
using Zephrin.Engine;

namespace Zephrin.Engine.Tests.Tweening;

/// <summary>
/// The tests rely on frame counts rather than on measured time, so changing the host's step length
/// or the order of the tween update within a frame breaks many of them at once.
/// </summary>
public class TweenerTests
{
    /// <summary>
    /// Pins the frame in which a tween ends. Adding a sixtieth sixty times can drift slightly off 1
    /// in floating point, and this test demands that the drift neither delays the end to frame 61
    /// nor brings it forward to frame 59.
    /// </summary>
    [Fact]
    public void AOneSecondMoveCompletesInItsSixtiethUpdateAndElapsedCountsFrames()
    {
        using var host = new HeadlessHost();
        var n = Fx.NodeAt("N", Vector3.Zero);
        var completed = 0;
        // The linear ease makes position proportional to time, so half of the second must give
        // half of the 100 units.
        var t = n.RectTransform.TweenMove(new Vector3(100, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => completed++);

        host.RunFrames(30);
        Fx.Near(0.5f, t.Elapsed());
        Fx.Near(50f, n.RectTransform.Position.X, 1e-2f);

        // 30 + 29 = 59 frames have now run, one short of the full second, so the tween must still
        // be playing and silent.
        host.RunFrames(29);
        Assert.True(t.IsPlaying());
        Assert.Equal(0, completed);

        host.Step();
        Assert.Equal(1, completed);
        Assert.False(t.IsActive());
        Assert.True(t.IsDone);
        // Exact equality is intended: the last update has to write the end value itself, not an
        // interpolation close to it.
        Assert.Equal(new Vector3(100, 0, 0), n.RectTransform.Position);
        Fx.Near(1f, t.Elapsed());
    }

    /// <summary>
    /// Halfway through, an out-quad ease gives 1 - (1 - 0.5)² = 0.75, hence 75 of 100 units; a
    /// linear ease would give 50.
    /// </summary>
    [Fact]
    public void TheDefaultEaseIsOutQuad()
    {
        using var host = new HeadlessHost();
        var n = Fx.NodeAt("N", Vector3.Zero);
        n.RectTransform.TweenLocalMoveX(100, 1f);
        host.RunFrames(30);
        Fx.Near(75f, n.RectTransform.LocalPosition.X, 0.05f);
    }

    [Fact]
    public void AZeroDurationTweenCompletesInTheNextTweenUpdateAndItsFollowUpStartsInTheOneAfter()
    {
        // "set at once, then tween": the second step starts when the zero-duration tween completes
        using var host = new HeadlessHost();
        var n = Fx.NodeAt("N", Vector3.Zero);
        var actions = 0;
        Tween? second = null;
        // The follow-up is created inside the callback of the first tween, that is, while the
        // tween update is running. This is the case in which a tween list grows during its own
        // iteration.
        n.RectTransform.TweenScale(0.3f, 0f).OnComplete(() =>
            second = n.RectTransform.TweenScale(1.1f, 0.1f).OnComplete(() => actions++));

        Assert.Equal(Vector3.One, n.RectTransform.LocalScale); // nothing happens before the tween update
        host.Step();
        Assert.Equal(new Vector3(0.3f), n.RectTransform.LocalScale);
        Assert.NotNull(second);
        Assert.Equal(0f, second!.Elapsed()); // made during the update: not stepped by it

        // The second tween lasts 0.1 s, which is 6 frames, counted from the step after the one
        // that created it. Had that earlier step already advanced it, the result would be 5.
        Assert.Equal(6, Fx.FramesUntil(host, () => actions > 0));
        Fx.Near(new Vector3(1.1f), n.RectTransform.LocalScale, 1e-6f);
        // Five further frames show that the completion callback does not come a second time.
        host.RunFrames(5);
        Assert.Equal(1, actions);
    }

    /// <summary>
    /// Fixes the order within a frame: components get their Update before the tweens are stepped,
    /// so a zero-duration tween made in Update is finished when that same Step returns.
    /// </summary>
    [Fact]
    public void ATweenMadeInUpdateIsSteppedInTheSameFrame()
    {
        using var host = new HeadlessHost();
        var n = Fx.NodeAt("N", Vector3.Zero);
        var hook = n.AddComponent<Hook>();
        Tween? t = null;
        // The ??= creates the tween on the first Update and keeps it on later ones, so the hook
        // cannot start a new tween every frame.
        hook.OnUpdate = () => { t ??= n.RectTransform.TweenScale(2f, 0f); };
        host.Step();
        Assert.True(t!.IsComplete());
        Assert.Equal(new Vector3(2f), n.RectTransform.LocalScale);
    }

    /// <summary>
    /// A delay postpones both the start callback and the reading of the start value, and it does
    /// not count towards Elapsed.
    /// </summary>
    [Fact]
    public void DelayComesFirstAndStartValuesAreReadWhenTheTweenStarts()
    {
        using var host = new HeadlessHost();
        var n = Fx.NodeAt("N", Vector3.Zero);
        int? startFrame = null, completeFrame = null;
        // The callbacks capture this variable itself, not its value, so they record whichever
        // frame the loop below has reached when they fire.
        var frame = 0;
        var t = n.RectTransform.TweenLocalMoveX(10, 1f).SetEase(Ease.Linear).SetDelay(0.5f)
            .OnStart(() => startFrame = frame).OnComplete(() => completeFrame = frame);
        n.RectTransform.LocalPosition = new Vector3(-10, 0, 0); // moved after creation, before the start
        for (frame = 1; frame <= 100; frame++) host.Step();

        // The delay of 0.5 s takes 30 frames and the move of 1 s another 60, which gives a start
        // in frame 30 and completion in frame 90.
        Assert.Equal(30, startFrame);
        Assert.Equal(90, completeFrame);
        // The total is 1 and not 1.5, because the half second of delay is left out.
        Assert.Equal(1f, t.Elapsed());
        Assert.Equal(10f, n.RectTransform.LocalPosition.X);

        // the path went from -10, where the node was when the tween started
        var m = Fx.NodeAt("M", new Vector3(-10, 0, 0));
        // After 60 frames, 30 have gone to the delay and 30 to the move. Halfway from -10 to 10 is
        // 0; a start value of 0, read at creation, would have given 5 for the first node.
        m.RectTransform.TweenLocalMoveX(10, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        host.RunFrames(60);
        Fx.Near(0f, m.RectTransform.LocalPosition.X, 0.01f);
    }

    /// <summary>
    /// A paused tween stays active but gains no time. The 30 frames spent paused must not count, so
    /// after Play the tween still needs the 30 frames that were left.
    /// </summary>
    [Fact]
    public void PauseKeepsTheElapsedTimeAndPlayResumesFromIt()
    {
        using var host = new HeadlessHost();
        var n = Fx.NodeAt("N", Vector3.Zero);
        var t = n.RectTransform.TweenLocalMoveX(60, 1f).SetEase(Ease.Linear);
        host.RunFrames(30);
        t.Pause();
        var x = n.RectTransform.LocalPosition.X;
        host.RunFrames(30);
        Assert.False(t.IsPlaying());
        Assert.True(t.IsActive());
        Fx.Near(0.5f, t.Elapsed());
        Assert.Equal(x, n.RectTransform.LocalPosition.X);

        t.Play();
        // 30 frames before the pause and 29 after it make 59, so one more is needed to finish.
        host.RunFrames(29);
        Assert.False(t.IsComplete());
        host.Step();
        Assert.True(t.IsComplete());
        Assert.Equal(60f, n.RectTransform.LocalPosition.X);
    }

    /// <summary>
    /// Both tweens are stopped at the halfway point, which makes the two kinds of kill easy to tell
    /// apart: 50 for the one left in place, 100 for the one completed.
    /// </summary>
    [Fact]
    public void KillStopsWhereItIsAndKillWithCompleteJumpsToTheEnd()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var a = Fx.NodeAt("A", Vector3.Zero);
        var b = Fx.NodeAt("B", Vector3.Zero);
        var ta = a.RectTransform.TweenLocalMoveX(100, 1f).SetEase(Ease.Linear).OnComplete(() => log.Add("a complete")).OnKill(() => log.Add("a kill"));
        var tb = b.RectTransform.TweenLocalMoveX(100, 1f).SetEase(Ease.Linear).OnComplete(() => log.Add("b complete")).OnKill(() => log.Add("b kill"));
        host.RunFrames(30);

        ta.Kill();
        tb.Kill(true);
        // A plain kill raises the kill callback without the completion one; a kill with complete
        // raises both, completion first.
        Assert.Equal(new[] { "a kill", "b complete", "b kill" }, log);
        Fx.Near(50f, a.RectTransform.LocalPosition.X, 0.01f);
        Assert.Equal(100f, b.RectTransform.LocalPosition.X);
        Assert.False(ta.IsActive());
        Assert.True(ta.IsDone);

        // controls of a killed tween do nothing
        ta.Restart();
        ta.Play();
        ta.Kill(true);
        host.RunFrames(60);
        Fx.Near(50f, a.RectTransform.LocalPosition.X, 0.01f);
        // The count is still the three entries from before, so a dead tween raises no further
        // callbacks either.
        Assert.Equal(3, log.Count);
    }

    /// <summary>
    /// Covers the three ways to kill in bulk: by target object, by id and through the node. The
    /// counts returned include just the tweens that were still alive, which is why the order of the
    /// calls matters here.
    /// </summary>
    [Fact]
    public void KillingByTargetOrIdKillsThoseTweensOnly()
    {
        using var host = new HeadlessHost();
        var a = Fx.NodeAt("A", Vector3.Zero);
        var b = Fx.NodeAt("B", Vector3.Zero);
        var t1 = a.RectTransform.TweenLocalMoveX(100, 1f);
        var t2 = a.RectTransform.TweenScale(2f, 1f);
        var t3 = b.RectTransform.TweenScale(2f, 1f).SetId("pulse");
        var t4 = b.RectTransform.TweenLocalMoveX(5, 1f);
        host.Step();

        // Takes the move and the scale of the first node, which share its RectTransform as target,
        // and leaves the second node's tweens running.
        Assert.Equal(2, Tweens.Kill(a.RectTransform));
        Assert.False(t1.IsActive());
        Assert.False(t2.IsActive());
        Assert.True(Tweens.IsTweening(b.RectTransform));
        Assert.Equal(1, Tweens.Kill("pulse", complete: true));
        Assert.Equal(new Vector3(2f), b.RectTransform.LocalScale);
        // The node-level call finds the tween that targets the node's RectTransform. It returns 1
        // rather than 2 because the "pulse" tween was already killed above.
        Assert.Equal(1, b.KillTweens());
        Assert.False(t3.IsActive());
        Assert.False(t4.IsActive());
        Assert.Equal(0, Tweens.TotalActiveTweens());
    }

    /// <summary>
    /// With auto-kill off, a completed tween stays active and can be restarted, and its completion
    /// callback fires again at the end of the new run.
    /// </summary>
    [Fact]
    public void CompleteAndRestartAndAutoKillOff()
    {
        using var host = new HeadlessHost();
        var n = Fx.NodeAt("N", Vector3.Zero);
        var completes = 0;
        var t = n.RectTransform.TweenLocalMoveY(30, 0.5f).SetAutoKill(false).OnComplete(() => completes++);
        host.RunFrames(10);
        t.Complete();
        Assert.Equal(30f, n.RectTransform.LocalPosition.Y);
        Assert.Equal(1, completes);
        Assert.True(t.IsActive()); // auto-kill off keeps it

        t.Restart();
        Assert.Equal(0f, n.RectTransform.LocalPosition.Y); // back to the start value at once
        // The restarted run takes the full 0.5 s, 30 frames; the 10 frames played before Complete
        // are not carried over.
        Assert.Equal(30, Fx.FramesUntil(host, () => completes == 2));
        Assert.Equal(30f, n.RectTransform.LocalPosition.Y);
        Assert.True(t.IsDone);
    }

    /// <summary>
    /// Destroying a node must end its tweens without completing them, whether they are tied to its
    /// transform, to a component on it or to the node itself.
    /// </summary>
    [Fact]
    public void ATweenOfADestroyedNodeIsKilledWithoutAnError()
    {
        using var host = new HeadlessHost();
        var logs = Fx.Capture(host);
        var n = Fx.NodeAt("N", Vector3.Zero);
        var img = n.AddComponent<FakeImage>();
        var completes = 0;
        var t1 = n.RectTransform.TweenLocalMoveX(10, 1f).OnComplete(() => completes++);
        var t2 = img.TweenFade(0f, 1f).OnComplete(() => completes++);
        // A getter and setter tween has no node of its own, so SetTarget is what links its life to
        // the node.
        var t3 = Tweens.To(() => 0f, _ => { }, 1f, 1f).SetTarget(n).OnComplete(() => completes++);
        host.RunFrames(5);
        Node.Destroy(n);
        host.RunFrames(2);
        Assert.False(t1.IsActive());
        Assert.False(t2.IsActive());
        Assert.False(t3.IsActive());
        Assert.True(t1.IsDone);
        Assert.Equal(0, completes);
        Assert.DoesNotContain(logs.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// The update callback throws in every frame in which it runs, yet the tween must reach its end
    /// in its 6 frames and still raise completion.
    /// </summary>
    [Fact]
    public void ACallbackThatThrowsIsLoggedAndTheTweenGoesOn()
    {
        using var host = new HeadlessHost();
        var logs = Fx.Capture(host);
        var n = Fx.NodeAt("N", Vector3.Zero);
        var done = false;
        n.RectTransform.TweenLocalMoveX(10, 0.1f).OnUpdate(() => throw new InvalidOperationException("bad update")).OnComplete(() => done = true);
        host.RunFrames(6);
        Assert.True(done);
        Assert.Equal(10f, n.RectTransform.LocalPosition.X);
        Assert.True(logs.Contains("bad update"));
        Assert.True(logs.Contains("N"));
    }

    /// <summary>
    /// A failing setter is treated more strictly than a failing callback: the tween is killed,
    /// because it can no longer write its value.
    /// </summary>
    [Fact]
    public void ASetterThatThrowsKillsOnlyThatTween()
    {
        using var host = new HeadlessHost();
        var logs = Fx.Capture(host);
        var n = Fx.NodeAt("N", Vector3.Zero);
        var bad = Tweens.To(() => 0f, _ => throw new InvalidOperationException("broken setter"), 1f, 1f);
        var good = n.RectTransform.TweenLocalMoveX(10, 0.1f);
        host.RunFrames(10);
        Assert.False(bad.IsActive());
        Assert.True(good.IsComplete());
        // Ten frames ran but the error was logged once, which shows that the setter was not called
        // again after its first failure.
        Assert.Equal(1, logs.Count("broken setter"));
    }

    /// <summary>
    /// The value follows from the cycle reached and the loop type. For two Yoyo loops after 1.25 s,
    /// the first cycle went up to 10 and a quarter of the way back gives 7.5. For Incremental after
    /// 1.5 s, the second cycle begins at 10 and adds half of 10, giving 15. The endless Yoyo after
    /// 10.5 s has ten cycles behind it, so it is on the way up again at 5.
    /// </summary>
    public static IEnumerable<object[]> LoopCases() => new[]
    {
        // loops, type, seconds run, expected value (0 → 10 over 1 s, linear), step completions
        new object[] { 3, LoopType.Restart, 3.5f, 10f, 3 },
        new object[] { 3, LoopType.Restart, 1.5f, 5f, 1 },
        new object[] { 2, LoopType.Yoyo, 1.25f, 7.5f, 1 },
        new object[] { 2, LoopType.Yoyo, 3f, 0f, 2 },
        new object[] { 3, LoopType.Yoyo, 4f, 10f, 3 },
        new object[] { 3, LoopType.Incremental, 1.5f, 15f, 1 },
        new object[] { 3, LoopType.Incremental, 4f, 30f, 3 },
        new object[] { -1, LoopType.Yoyo, 10.5f, 5f, 10 },
    };

    [Theory]
    [MemberData(nameof(LoopCases))]
    public void LoopsEndWhereTheirTypeSays(int loops, LoopType type, float seconds, float expected, int steps)
    {
        using var host = new HeadlessHost();
        var value = 0f;
        var stepCompletes = 0;
        var completes = 0;
        var t = Tweens.To(() => value, v => value = v, 10f, 1f).SetEase(Ease.Linear).SetLoops(loops, type)
            .OnStepComplete(() => stepCompletes++).OnComplete(() => completes++);
        // Rounding before the cast keeps a product just below a whole number from losing a frame.
        host.RunFrames((int)MathF.Round(seconds * 60));
        Fx.Near(expected, value, 0.01f);
        Assert.Equal(steps, stepCompletes);
        // Works because one cycle lasts 1 s, so the loop count is also the total length in
        // seconds. A count of -1 means endless and is therefore never done.
        var allDone = loops > 0 && seconds >= loops;
        Assert.Equal(allDone ? 1 : 0, completes);
        Assert.Equal(!allDone, t.IsActive());
    }

    /// <summary>
    /// An endless tween has no last value to jump to, so Complete leaves it playing. The 600 frames
    /// are 10 s, or 20 cycles of 0.5 s.
    /// </summary>
    [Fact]
    public void AnEndlessLoopCannotBeCompletedButCanBeKilled()
    {
        using var host = new HeadlessHost();
        var g = new Node("G").AddComponent<FakeGroup>();
        var t = g.TweenFade(0f, 0.5f).SetLoops(-1, LoopType.Yoyo);
        host.RunFrames(600);
        Assert.True(t.IsPlaying());
        t.Complete();
        Assert.True(t.IsPlaying());
        t.Kill(true);
        Assert.False(t.IsActive());
    }

    /// <summary>
    /// A frame of a sixtieth of a second holds over 16,000 cycles of a microsecond. The tween must
    /// cap how many it works through per step, and the rest must not end the loop.
    /// </summary>
    [Fact]
    public void AnEndlessLoopOfATinyCycleDoesNotStallTheFrame()
    {
        using var host = new HeadlessHost();
        var steps = 0;
        var v = 0f;
        var s = Tweens.Sequence().Append(Tweens.To(() => v, x => v = x, 1f, 1e-6f)).SetLoops(-1).OnStepComplete(() => steps++);
        host.RunFrames(2);
        // Two frames ran, so the limit is twice the cap for one step; the lower bound proves that
        // cycles do end.
        Assert.True(steps is > 0 and <= 2 * Tween.MaxCyclesPerStep, $"{steps} cycle ends");
        Assert.True(s.IsPlaying());
    }

    /// <summary>
    /// Compares a tween on scaled time with one that SetUpdate(true) frees from it.
    /// </summary>
    [Fact]
    public void IndependentTweensIgnoreTheTimeScale()
    {
        using var host = new HeadlessHost();
        var scaled = 0f;
        var free = 0f;
        Tweens.To(() => scaled, v => scaled = v, 1f, 1f).SetEase(Ease.Linear);
        Tweens.To(() => free, v => free = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        host.World.Time.TimeScale = 0f;
        host.RunFrames(30);
        Assert.Equal(0f, scaled);
        Fx.Near(0.5f, free);
        host.World.Time.TimeScale = 0.5f;
        host.RunFrames(30);
        // The first 30 frames added nothing at scale 0, and the next 30 added 0.5 × 0.5 s = 0.25.
        // The free tween has meanwhile had its full second.
        Fx.Near(0.25f, scaled);
        Assert.Equal(1f, free);
    }

    [Fact]
    public void GetterSetterTweensCoverFloatVectorAndColour()
    {
        using var host = new HeadlessHost();
        float f = 0; Vector2 v2 = Vector2.Zero; Vector3 v3 = Vector3.One; Color c = Color.Black;
        Tweens.To(() => f, x => f = x, 4f, 0.5f);
        Tweens.To(() => v2, x => v2 = x, new Vector2(2, -2), 0.5f);
        Tweens.To(() => v3, x => v3 = x, new Vector3(3, 3, 3), 0.5f);
        Tweens.To(() => c, x => c = x, Color.White.WithAlpha(0.5f), 0.5f).SetEase(Ease.Linear);
        host.RunFrames(15);
        // At half time red has gone from 0 to 0.5 and alpha from 1 to 0.75, halfway to its target
        // of 0.5, so alpha is interpolated along with the other channels.
        Fx.Near(0.5f, c.R, 1e-3f);
        Fx.Near(0.75f, c.A, 1e-3f);
        host.RunFrames(15);
        Assert.Equal(4f, f);
        Assert.Equal(new Vector2(2, -2), v2);
        Assert.Equal(new Vector3(3), v3);
        Assert.Equal(Color.White.WithAlpha(0.5f), c);
    }

    [Fact]
    public void FadesColoursAndFillsWorkThroughTheTargetInterfaces()
    {
        using var host = new HeadlessHost();
        var n = new Node("Ui");
        var img = n.AddComponent<FakeImage>();
        var group = n.AddComponent<FakeGroup>();
        img.Color = new Color(1, 0, 0, 1);
        img.TweenFade(0f, 0.5f);
        group.TweenFade(0.25f, 0.5f);
        var fillImage = new Node("Bar").AddComponent<FakeImage>();
        // The fake image starts full, so it is emptied first to give the fill tween a distance to
        // cover.
        fillImage.FillAmount = 0f;
        fillImage.TweenFillAmount(0.8f, 0.5f);
        var tint = new Node("Tint").AddComponent<FakeImage>();
        tint.TweenColor(new Color(0, 0, 1, 0.5f), 0.5f);
        host.RunFrames(30);
        Assert.Equal(new Color(1, 0, 0, 0), img.Color); // the fade leaves the colour alone
        Assert.Equal(0.25f, group.Alpha);
        Assert.Equal(0.8f, fillImage.FillAmount);
        Assert.Equal(new Color(0, 0, 1, 0.5f), tint.Color);
        Assert.Equal(0, Tweens.TotalActiveTweens()); // completed tweens were auto-killed
    }

    /// <summary>
    /// Two tweens on one position run together, each on its own axis. X ends after 30 frames while
    /// Y goes on to 60, so a Y tween that wrote the whole vector from its own start would undo the
    /// X move.
    /// </summary>
    [Fact]
    public void OneAxisMovesLeaveTheOtherAxesToOtherTweens()
    {
        using var host = new HeadlessHost();
        var n = Fx.NodeAt("N", Vector3.Zero);
        n.RectTransform.TweenMoveX(100, 0.5f);
        n.RectTransform.TweenMoveY(-50, 1f);
        host.RunFrames(60);
        Fx.Near(new Vector3(100, -50, 0), n.RectTransform.Position);

        var child = Fx.NodeAt("C", Vector3.Zero, n);
        child.RectTransform.TweenAnchorPos(new Vector2(5, 6), 0.2f);
        child.RectTransform.TweenSizeDelta(new Vector2(40, 20), 0.2f);
        host.RunFrames(12);
        Assert.Equal(new Vector2(5, 6), child.RectTransform.AnchoredPosition);
        Assert.Equal(new Vector2(40, 20), child.RectTransform.SizeDelta);
        // The child's anchored offset (5, 6) is added to its parent's position (100, -50), giving
        // (105, -44).
        Fx.Near(new Vector3(105, -44, 0), child.RectTransform.Position);
    }

    /// <summary>
    /// The default mode goes from 350 to 10 by adding 20 degrees, so it passes 360 and ends at 370,
    /// which is the same direction as 10. FastBeyond360 takes the number as given and makes two
    /// full turns. The Euler angles are therefore read back without wrapping.
    /// </summary>
    [Fact]
    public void FastRotationsTakeTheShortWayAndBeyond360GoesAllTheWay()
    {
        using var host = new HeadlessHost();
        var a = new Node("A");
        a.RectTransform.LocalEulerAngles = new Vector3(0, 0, 350);
        a.RectTransform.TweenLocalRotate(new Vector3(0, 0, 10), 1f).SetEase(Ease.Linear);
        var b = new Node("B");
        b.RectTransform.TweenLocalRotate(new Vector3(0, 0, 720), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        host.RunFrames(30);
        Fx.Near(360f, a.RectTransform.LocalEulerAngles.Z, 0.05f); // through 0, not back through 180
        Fx.Near(360f, b.RectTransform.LocalEulerAngles.Z, 0.05f);
        host.RunFrames(30);
        Fx.Near(370f, a.RectTransform.LocalEulerAngles.Z, 1e-3f);
        Fx.Near(720f, b.RectTransform.LocalEulerAngles.Z, 1e-3f);

        var c = new Node("C");
        c.RectTransform.TweenRotate(new Vector3(0, 180, -55), 0f);
        host.Step();
        var q = Mathf.EulerToQuaternion(new Vector3(0, 180, -55));
        // A quaternion and its negative describe the same rotation, so the absolute value of the
        // dot product is compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(q, c.RectTransform.Rotation)) > 0.9999f);
    }

    /// <summary>
    /// From swaps the roles: the given value becomes the start and the current scale the end.
    /// SetRelative adds the given value to the start, here (10, 10) + (5, -5) = (15, 5).
    /// </summary>
    [Fact]
    public void FromAndRelativeTweens()
    {
        using var host = new HeadlessHost();
        var n = new Node("N");
        var t = n.RectTransform.TweenScale(0f, 0.3f).From();
        Assert.Equal(Vector3.Zero, n.RectTransform.LocalScale); // set at once
        host.RunFrames(18);
        Assert.True(t.IsComplete());
        Assert.Equal(Vector3.One, n.RectTransform.LocalScale);

        n.RectTransform.LocalPosition = new Vector3(10, 10, 0);
        n.RectTransform.TweenLocalMove(new Vector3(5, -5, 0), 0.1f).SetRelative();
        host.RunFrames(6);
        Assert.Equal(new Vector3(15, 5, 0), n.RectTransform.LocalPosition);
    }

    /// <summary>
    /// Creating a tween without a world must return an object that is already done instead of null
    /// or an exception, so that calling code can go on chaining.
    /// </summary>
    [Fact]
    public void WithoutAWorldATweenIsInertAndLogged()
    {
        // The current world and the global log sinks are shared by the whole process, so both are
        // put back in finally blocks, even when an assertion fails.
        var previous = World.Current;
        World.Current = null;
        try
        {
            var sink = new MemoryLogSink();
            Log.AddGlobalSink(sink);
            try
            {
                var v = 0f;
                var t = Tweens.To(() => v, x => v = x, 1f, 1f);
                Assert.False(t.IsActive());
                Assert.True(t.IsDone);
                Assert.True(sink.Contains("no world is running"));
            }
            finally { Log.RemoveGlobalSink(sink); }
        }
        finally { World.Current = previous; }
    }
}

/// <summary>
/// A punch differs from the other tweens in that its end value equals its start value, so the
/// movement has to be observed on the way.
/// </summary>
public class PunchTests
{
    [Fact]
    public void APunchSwingsOutAndEndsWhereItStarted()
    {
        using var host = new HeadlessHost();
        var n = new Node("Button");
        // The low mark starts at the resting scale of 1 and so changes just when the scale dips
        // below it; the peak starts at 0 so that the first update sets it.
        float peak = 0f, low = 1f;
        var t = n.RectTransform.TweenPunchScale(new Vector3(0.2f), 0.3f, 2, 0f)
            .OnUpdate(() => { peak = MathF.Max(peak, n.RectTransform.LocalScale.X); low = MathF.Min(low, n.RectTransform.LocalScale.X); });
        // 18 frames are the full 0.3 s. The extremes were collected in OnUpdate, since the final
        // scale alone would look as if nothing had happened.
        host.RunFrames(18);
        Assert.True(t.IsDone);
        Assert.Equal(Vector3.One, n.RectTransform.LocalScale);
        Assert.True(peak > 1.1f, $"peak {peak}");
        Assert.True(low >= 1f - 1e-6f, $"no swing below the start without elasticity, got {low}");
    }
}
