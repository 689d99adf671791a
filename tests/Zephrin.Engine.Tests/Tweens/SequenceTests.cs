/*
 * Checks sequences: how their steps are placed on a time line, and how looping, pausing, killing
 * and nesting affect them. The tests build a sequence, run a known number of frames on a headless
 * host at 60 per second, and compare values or recorded events. A sequence must be put together
 * before its first update, since it accepts no further steps afterwards. Its child tweens follow
 * its clock and take their start values when their turn comes, not when they are created.
 */
using System.Numerics;
using Zephrin.Engine;

namespace Zephrin.Engine.Tests.Tweening;

public class SequenceTests
{
    /// <summary>Runs frames and records "frame: event" lines.</summary>
    sealed class Timeline
    {
        /// <summary>
        /// Raised before each step, so the first step is frame 1.
        /// </summary>
        public int Frame;
        public readonly List<string> Events = new();
        /// <summary>
        /// Returns a callback that reads Frame when it is run, not when it is made, so the line
        /// shows when the event happened.
        /// </summary>
        public Action Mark(string what) => () => Events.Add($"{Frame}: {what}");
        public void Run(HeadlessHost host, int frames) { for (var i = 0; i < frames; i++) { Frame++; host.Step(); } }
    }

    /// <summary>
    /// A runs from 0 to 1 s and the interval lasts to 1.5 s, where C and B start. Join places J at
    /// the start of the step appended last, so it runs beside B from 1.5 to 2 s. B ends at 2.5 s,
    /// giving frames 90, 120 and 150. InsertCallback uses an absolute time, 0.25 s or frame 15, and
    /// adds nothing to the length.
    /// </summary>
    [Fact]
    public void AppendJoinInsertIntervalsAndCallbacksHappenAtTheirTimes()
    {
        using var host = new HeadlessHost();
        var tl = new Timeline();
        var a = new Node("A"); var b = new Node("B"); var j = new Node("J");
        var s = Tweens.Sequence()
            .Append(a.RectTransform.TweenLocalMoveX(100, 1f).OnStart(tl.Mark("A start")).OnComplete(tl.Mark("A complete")))
            .AppendInterval(0.5f)
            .AppendCallback(tl.Mark("C"))
            .Append(b.RectTransform.TweenLocalMoveX(100, 1f).OnStart(tl.Mark("B start")).OnComplete(tl.Mark("B complete")))
            .Join(j.RectTransform.TweenScale(2f, 0.5f).OnStart(tl.Mark("J start")).OnComplete(tl.Mark("J complete")))
            .InsertCallback(0.25f, tl.Mark("at 0.25"))
            .OnComplete(tl.Mark("sequence complete"));
        Assert.Equal(2.5f, s.Duration());

        tl.Run(host, 200);
        Assert.Equal(new[]
        {
            "1: A start", "15: at 0.25", "60: A complete", "90: C", "90: B start", "90: J start",
            "120: J complete", "150: B complete", "150: sequence complete",
        }, tl.Events);
        Assert.Equal(100f, a.RectTransform.LocalPosition.X);
        Assert.Equal(100f, b.RectTransform.LocalPosition.X);
        Assert.Equal(new Vector3(2f), j.RectTransform.LocalScale);
        // A finished sequence is no longer active unless it is told to stay.
        Assert.False(s.IsActive());
    }

    [Fact]
    public void PrependAndPrependIntervalMoveEverythingLater()
    {
        using var host = new HeadlessHost();
        var tl = new Timeline();
        var n = new Node("N");
        // Each prepend pushes what is already there later. The first callback moves from 0 to 0.5
        // s with the interval and to 0.75 s with the scale, which is frame 45. The move then runs
        // from 0.75 to 1.25 s. The prepended callback has no length and stays at 0.
        var s = Tweens.Sequence()
            .AppendCallback(tl.Mark("was first"))
            .Append(n.RectTransform.TweenLocalMoveX(10, 0.5f))
            .PrependInterval(0.5f)
            .Prepend(n.RectTransform.TweenScale(3f, 0.25f).OnComplete(tl.Mark("prepended done")))
            .PrependCallback(tl.Mark("start"));
        Assert.Equal(1.25f, s.Duration());
        tl.Run(host, 80);
        Assert.Equal(new[] { "1: start", "15: prepended done", "45: was first" }, tl.Events);
        Assert.Equal(10f, n.RectTransform.LocalPosition.X);
    }

    [Fact]
    public void ChainedMovesStartFromWhereThePreviousOneEnded()
    {
        using var host = new HeadlessHost();
        var n = new Node("N");
        var s = Tweens.Sequence()
            .Append(n.RectTransform.TweenLocalMoveX(100, 0.5f).SetEase(Ease.Linear))
            .Append(n.RectTransform.TweenLocalMoveX(0, 0.5f).SetEase(Ease.Linear));
        host.RunFrames(45);
        // At 0.75 s the second move is half way from 100 back to 0. Had it taken its start when it
        // was created, with the node still at 0, the value here would be 0.
        Fx.Near(50f, n.RectTransform.LocalPosition.X, 0.01f);
        host.RunFrames(15);
        Assert.Equal(0f, n.RectTransform.LocalPosition.X);
        Assert.True(s.IsDone);
    }

    [Fact]
    public void SetAtOnceStepsOfZeroDurationApplyInTheFirstUpdate()
    {
        // the hit flash: colour (1,1,1,0) at once, to opaque over 0.2 s, back to clear over 0.1 s
        using var host = new HeadlessHost();
        var img = new Node("Overlay").AddComponent<FakeImage>();
        // Red has no green, so green at 1 after one frame proves that the zero-length step was
        // applied.
        img.Color = Color.Red;
        var s = Tweens.Sequence()
            .Append(img.TweenColor(new Color(1, 1, 1, 0), 0f))
            .Append(img.TweenColor(new Color(1, 1, 1, 1), 0.2f))
            .Append(img.TweenColor(new Color(1, 1, 1, 0), 0.1f));
        host.Step();
        Assert.Equal(1f, img.Color.G); // white at once (and fading in)
        // One frame plus these 11 makes 12, or 0.2 s; the next six bring the total to 18 frames,
        // the full 0.3 s.
        host.RunFrames(11);
        Fx.Near(1f, img.Color.A, 1e-5f); // opaque at 0.2 s, where the fade out begins
        host.RunFrames(6);
        Assert.Equal(new Color(1, 1, 1, 0), img.Color);
        Assert.True(s.IsComplete());
    }

    /// <summary>
    /// Callbacks at time 0 wait for the first update and are not run while the sequence is being
    /// built. A sequence with no steps at all also ends there, and further frames repeat nothing.
    /// </summary>
    [Fact]
    public void AnEmptyOrZeroLengthSequenceCompletesInItsFirstUpdate()
    {
        using var host = new HeadlessHost();
        var calls = new List<string>();
        var s = Tweens.Sequence().AppendCallback(() => calls.Add("cb")).OnComplete(() => calls.Add("done"));
        var empty = Tweens.Sequence();
        host.Step();
        Assert.Equal(new[] { "cb", "done" }, calls);
        Assert.True(s.IsDone);
        Assert.True(empty.IsDone);
        host.RunFrames(3);
        Assert.Equal(2, calls.Count);
    }

    [Fact]
    public void RestartLoopsReplayTheTimeLineAndYoyoLoopsComeBack()
    {
        using var host = new HeadlessHost();
        var calls = 0;
        var a = new Node("A");
        // One cycle lasts 1 s, with the callback at 0.5 s, so it runs once in each of the three
        // cycles.
        var restart = Tweens.Sequence()
            .Append(a.RectTransform.TweenLocalMoveX(10, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => calls++)
            .AppendInterval(0.5f)
            .SetLoops(3);
        var b = new Node("B");
        var yoyo = Tweens.Sequence()
            .Append(b.RectTransform.TweenLocalMoveX(10, 0.5f).SetEase(Ease.Linear))
            .Append(b.RectTransform.TweenLocalMoveY(10, 0.5f).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Yoyo);

        // The restarting sequence is 0.25 s into its second cycle, so X is 5 and the callback has
        // run once. The yoyo sequence plays its second cycle backwards and stands at 0.75 s of its
        // time line: X is still 10 and Y is half way back.
        host.RunFrames(75); // 1.25 s: second cycle of each, a quarter in
        Assert.Equal(1, calls);
        Fx.Near(5f, a.RectTransform.LocalPosition.X, 0.01f);
        Fx.Near(new Vector3(10, 5, 0), b.RectTransform.LocalPosition, 0.01f); // coming back: Y first

        // 180 frames in all, or 3 s: the end of the third restart cycle, and past the yoyo's end
        // at 2 s.
        host.RunFrames(105);
        Assert.Equal(3, calls);
        Assert.True(restart.IsDone);
        Assert.True(yoyo.IsDone);
        Assert.Equal(10f, a.RectTransform.LocalPosition.X);
        // An even number of yoyo loops ends at the start values, while restart loops end at the
        // end values.
        Fx.Near(Vector3.Zero, b.RectTransform.LocalPosition, 1e-4f);
    }

    [Fact]
    public void KillingASequenceWithCompleteRunsEverythingToTheEnd()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var n = new Node("N");
        var s = Tweens.Sequence()
            .Append(n.RectTransform.TweenLocalMoveX(10, 1f))
            .InsertCallback(1.5f, () => log.Add("late callback"))
            .Append(n.RectTransform.TweenScale(2f, 1f).OnComplete(() => log.Add("scale complete")))
            .OnComplete(() => log.Add("complete"))
            .OnKill(() => log.Add("kill"));
        host.RunFrames(10);
        // Plays the rest of the time line in order, including callbacks not yet reached, then
        // reports complete before kill.
        s.Kill(complete: true);
        Assert.Equal(new[] { "late callback", "scale complete", "complete", "kill" }, log);
        Assert.Equal(10f, n.RectTransform.LocalPosition.X);
        Assert.Equal(new Vector3(2f), n.RectTransform.LocalScale);

        // without completing: the children stop where they are
        var m = new Node("M");
        var s2 = Tweens.Sequence().Append(m.RectTransform.TweenLocalMoveX(10, 1f).SetEase(Ease.Linear));
        host.RunFrames(30);
        s2.Kill();
        host.RunFrames(30);
        // Half of the 1 s move was done at the kill, and 30 more frames change nothing.
        Fx.Near(5f, m.RectTransform.LocalPosition.X, 0.01f);
    }

    /// <summary>
    /// The move starts after the 0.5 s interval, so at 0.75 s it is half done. The 100 paused
    /// frames add no time, and 15 more frames after Play finish the 1 s sequence.
    /// </summary>
    [Fact]
    public void PausingASequenceKeepsItsElapsedTime()
    {
        using var host = new HeadlessHost();
        var n = new Node("N");
        var s = Tweens.Sequence().AppendInterval(0.5f).Append(n.RectTransform.TweenLocalMoveX(10, 0.5f).SetEase(Ease.Linear));
        host.RunFrames(45);
        s.Pause();
        host.RunFrames(100);
        Fx.Near(0.75f, s.Elapsed());
        Fx.Near(5f, n.RectTransform.LocalPosition.X, 0.01f);
        s.Play();
        host.RunFrames(15);
        Assert.True(s.IsDone);
    }

    [Fact]
    public void NestedSequencesAndNestedTweenRules()
    {
        using var host = new HeadlessHost();
        var logs = Fx.Capture(host);
        var n = new Node("N");
        var inner = Tweens.Sequence()
            .Append(n.RectTransform.TweenLocalMoveX(10, 0.5f))
            .Append(n.RectTransform.TweenLocalMoveY(10, 0.5f));
        // The delay counts towards the child's length in a sequence: 1 s for inner plus 0.25 + 0.5
        // s makes 1.75 s.
        var child = n.RectTransform.TweenScale(2f, 0.5f).SetDelay(0.25f);
        var outer = Tweens.Sequence().Append(inner).Append(child);
        Assert.Equal(1.75f, outer.Duration());

        // The call is logged and has no effect: the child still reaches its end on time below.
        child.Pause(); // nested tweens follow their sequence
        Assert.True(logs.Contains("controlled by its sequence"));
        // Appending a tween that is already in a sequence is ignored; the duration is still 1.75 s
        // at the end.
        outer.Append(inner); // already nested
        host.RunFrames(60);
        Assert.Equal(new Vector3(10, 10, 0), n.RectTransform.LocalPosition);
        Assert.Equal(Vector3.One, n.RectTransform.LocalScale); // the child's delay runs from 1 s to 1.25 s
        host.RunFrames(45);
        Assert.Equal(new Vector3(2f), n.RectTransform.LocalScale);
        Assert.True(outer.IsDone);
        Assert.Equal(1.75f, outer.Duration());

        // a sequence cannot change once started
        var late = Tweens.Sequence().AppendInterval(1f);
        // This one frame starts the sequence, so the interval added next is refused and the length
        // stays 1 s.
        host.Step();
        late.AppendInterval(5f);
        Assert.Equal(1f, late.Duration());
    }

    [Fact]
    public void KillByTargetReachesTweensInsideSequencesAndDestroyedChildTargetsAreSkipped()
    {
        using var host = new HeadlessHost();
        var logs = Fx.Capture(host);
        var a = new Node("A");
        var b = new Node("B");
        var done = false;
        var s = Tweens.Sequence()
            .Append(a.RectTransform.TweenLocalMoveX(10, 0.5f))
            .Join(b.RectTransform.TweenLocalMoveX(10, 0.5f))
            .OnComplete(() => done = true);
        host.RunFrames(5);
        // The count includes tweens nested in a sequence. The node must then stay where it is,
        // although the sequence goes on.
        Assert.Equal(1, Tweens.Kill(a.RectTransform));
        var ax = a.RectTransform.LocalPosition.X;
        Node.Destroy(b);
        // With the first five this makes 45 frames, past the sequence's end at 30. It completes
        // although one child was killed and the other lost its target, and no error is logged.
        host.RunFrames(40);
        Assert.True(done); // the sequence itself goes on
        Assert.Equal(ax, a.RectTransform.LocalPosition.X);
        Assert.DoesNotContain(logs.Lines, l => l.Level == LogLevel.Error);

        // a sequence bound to a node dies with it
        var c = new Node("C");
        // Its 1 s interval would outlast the two frames run below, so its end there comes from the
        // destroyed node.
        var bound = Tweens.Sequence().KillWith(c).AppendInterval(1f);
        Node.Destroy(c);
        host.RunFrames(2);
        Assert.False(bound.IsActive());
    }

    [Fact]
    public void DelayedCallRunsOnceAfterItsDelay()
    {
        using var host = new HeadlessHost();
        var calls = 0;
        Tweens.DelayedCall(0.5f, () => calls++);
        Assert.Equal(30, Fx.FramesUntil(host, () => calls > 0));
        // Runs as long again as the delay, to show that the call does not repeat.
        host.RunFrames(30);
        Assert.Equal(1, calls);
    }
}
