/*
 * Drives timers and clown sequences through frames stepped by hand and checks when their callbacks
 * fire and when the objects are destroyed. Each test opens a FrameworkWorld with a scene first,
 * because the timer and clown managers are reached through static instances, and the using
 * disposes that world at the end. Timer tests read CurTime and AllTime straight from the timer.
 * Sequence tests let Step write its start and end times into a shared log, then compare those
 * times with the time line the builder laid out.
 */
using Vantor;
using Zephrin.Engine;

namespace Zephrin.Game.Tests.Framework;

public class TimingTests
{
    [Theory]
    // duration, frame step, frames, expected triggers, expected curTime after
    [InlineData(0.5f, 0.2, 2, 0, 0.4f)]
    [InlineData(0.5f, 0.2, 3, 1, 0.1f)] // triggers after the third step (0.6 s) with 0.1 s left
    [InlineData(0.3f, 1.0, 1, 1, 0.7f)] // one trigger per frame; the surplus stays
    [InlineData(0.3f, 1.0, 3, 3, 2.1f)] // curTime grows by 0.7 s a frame
    public void RepeatingTimersTriggerAtMostOncePerFrame(float duration, double step, int frames, int triggers, float curTime)
    {
        using var w = FrameworkWorld.WithScene();
        var calls = 0;
        var t = TimerManager.Instance.StartTimer(_ => calls++, duration);
        for (var i = 0; i < frames; i++) w.Frame(step);
        Assert.Equal(triggers, calls);
        Assert.Equal(triggers, t.TriggerCount);
        Assert.Equal(curTime, t.CurTime, 3);
        // AllTime is the full sum of the steps and is not reduced by a trigger: in the last case
        // it is 3.0 while CurTime is 2.1.
        Assert.Equal((float)(step * frames), t.AllTime, 3);
    }

    [Fact]
    public void OnceTimerTriggersOnceAndIsDestroyedRightAfterItsCallback()
    {
        using var w = FrameworkWorld.WithScene();
        var seen = new List<bool>();
        object custom = "payload";
        // The callback records whether its own timer is already destroyed. A list of exactly one
        // false shows both that it ran once in thirty steps and that the timer was still alive
        // while it ran.
        var t = GI.TimerMgr.StartOnceTimer(timer => seen.Add(((Vantor.Timer)timer).IsDestroyed), 0.1f, custom);
        Assert.Same(custom, t.custom);
        for (var i = 0; i < 30; i++) w.Host.Step();
        Assert.Equal(new[] { false }, seen);
        Assert.True(((Vantor.Timer)t).IsDestroyed);
    }

    [Fact]
    public void PausedTimersAndAZeroTimeScaleStopTheClock()
    {
        using var w = FrameworkWorld.WithScene();
        var t = TimerManager.Instance.StartTimer(null, 10f);
        w.Frame(0.5);
        t.Pause();
        w.Frame(0.5);
        // The paused frame adds nothing, so the clock still holds the 0.5 s of the first frame.
        Assert.Equal(0.5f, t.AllTime, 3);
        t.Continue();
        // With a scale of 0 a frame of 0.5 s counts as 0 s, although the timer itself is running
        // again.
        w.World.Time.TimeScale = 0;
        w.Frame(0.5);
        Assert.Equal(0.5f, t.AllTime, 3);
        w.World.Time.TimeScale = 1;
        w.Frame(0.5);
        // AllTime is above zero by now, so the zero below can come only from Restart, which also
        // leaves the timer running.
        t.Restart();
        Assert.Equal(0, t.AllTime);
        Assert.True(t.IsRunning);
        // CreateTimer hands back a timer that stands still, unlike StartTimer.
        var stopped = TimerManager.Instance.CreateTimer(null, 1f);
        Assert.False(stopped.IsRunning);
    }

    /// <summary>
    /// A clown that blocks the sequence for the given seconds and logs game time at both ends. The
    /// entry names "A start" and "A end" are the keys the tests search for.
    /// </summary>
    sealed class Step(string name, float block, List<(string, double)> log) : Clown(block)
    {
        protected override void Excute() => log.Add((name + " start", Zephrin.Engine.Time.time));
        protected override void OnCompleted() => log.Add((name + " end", Zephrin.Engine.Time.time));
    }

    [Fact]
    public void SequenceTimelineStartsStepsAtTheirTimes()
    {
        using var w = FrameworkWorld.WithScene();
        var log = new List<(string, double)>();
        var done = 0;
        var seq = new ClownSequenceBuilder()
            .Append(new Step("A", 1f, log))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add(("C", Zephrin.Engine.Time.time)))
            .Append(new Step("B", 1f, log))
            .OnComplete(() => done++)
            .Build();
        // 1 + 0.5 + 1 = 2.5; the callback takes no time on the line.
        Assert.Equal(2.5f, seq.BlockTime);
        seq.Run();
        // Times are measured from the first log entry, so the test does not depend on which frame
        // the sequence begins in; -1 means no entry yet.
        var t0 = -1.0;
        // Sixteen frames of 0.25 s cover 4 s, past the 2.5 s needed. All expected times are
        // multiples of 0.25, so each event can fall exactly on a frame.
        for (var i = 0; i < 16; i++)
        {
            w.Frame(0.25);
            if (t0 < 0 && log.Count > 0) t0 = log[0].Item2;
        }
        double At(string what) => log.First(l => l.Item1 == what).Item2 - t0;
        Assert.Equal(0, At("A start"), 3);
        Assert.Equal(1.5, At("C"), 3);
        Assert.Equal(1.5, At("B start"), 3);
        Assert.Equal(1.0, At("A end"), 3);
        Assert.Equal(2.5, At("B end"), 3);
        Assert.Equal(1, done);
        Assert.True(seq.IsDestroyed); // the controller removed and destroyed it
        Assert.True(ClownController.Instance!.IsEmpty);
    }

    /// <summary>
    /// Frames of 0.7 s and 0.3 s do not divide 2.5 s evenly, so B's end falls inside a frame: at
    /// 0.7 it lies between 2.1 and 2.8.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60)]
    [InlineData(0.7)]
    [InlineData(0.3)]
    public void TheLastStepOfASequenceCompletesBeforeTheSequenceEnds(double frame)
    {
        using var w = FrameworkWorld.WithScene();
        var log = new List<(string, double)>();
        var b = new Step("B", 1f, log);
        var seq = new ClownSequenceBuilder()
            .Append(new Step("A", 1f, log))
            .AppendInterval(0.5f)
            .AppendCallback(() => { })
            .Append(b)
            .Build();
        var sequenceDone = -1.0;
        seq.OnComplete(() => sequenceDone = Zephrin.Engine.Time.time);
        seq.Run();
        // Runs about 6 s of game time, rounded down to whole frames: at 0.7 that is 8 frames or
        // 5.6 s.
        for (var i = 0; i < (int)(6 / frame); i++) w.Frame(frame);
        Assert.Contains(log, l => l.Item1 == "B end");
        Assert.True(b.IsDestroyed);
        var bEnd = log.First(l => l.Item1 == "B end").Item2;
        // If the sequence never completed, sequenceDone is still -1 and this fails too.
        Assert.True(sequenceDone >= bEnd, $"the sequence ended at {sequenceDone}, before B at {bEnd}");
        // B ends within a frame of where the time line puts it (2.5 s after the start)
        var start = log.First(l => l.Item1 == "A start").Item2;
        Assert.InRange(bEnd - start, 2.5 - 1e-4, 2.5 + frame + 1e-4);
    }

    [Fact]
    public void ACallbackStepCompletesInTheFrameItStarts()
    {
        using var w = FrameworkWorld.WithScene();
        var ran = 0;
        var c = new CallbackClown(() => ran++);
        c.Run();
        // One step has to start, run, complete and destroy the clown; nothing is left for a second
        // frame.
        w.Host.Step();
        Assert.Equal(1, ran);
        Assert.True(c.IsCompleted);
        Assert.True(c.IsDestroyed);
    }

    [Fact]
    public void KillingASequenceKillsItsRunningStepsAndASceneSwitchClearsTheController()
    {
        using var w = FrameworkWorld.WithScene();
        var log = new List<(string, double)>();
        // The 5 s block keeps A running through the three frames, so Kill meets it halfway and B
        // has not begun.
        var a = new Step("A", 5f, log);
        var seq = new ClownSequence();
        seq.Append(a).Append(new Step("B", 1f, log));
        seq.Run();
        w.Host.RunFrames(3);
        seq.Kill();
        // Kill completes the running step at once, while the destruction of both is checked only
        // after another step.
        Assert.True(a.IsCompleted);
        w.Host.Step();
        Assert.True(seq.IsDestroyed);
        Assert.True(a.IsDestroyed);
        Assert.DoesNotContain(log, l => l.Item1 == "B start");

        // The old controller is kept for comparison: the instance is null straight after
        // LoadScene, and the next step brings a different one.
        var controller = ClownController.Instance;
        SceneController.Instance.LoadScene("OtherTestScene");
        Assert.Null(ClownController.Instance);
        w.Host.Step();
        Assert.NotNull(ClownController.Instance);
        Assert.NotSame(controller, ClownController.Instance);
    }
}
