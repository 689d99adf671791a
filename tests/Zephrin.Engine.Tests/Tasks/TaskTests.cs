/*
 * Checks how node tasks start, wait, nest, fail and stop, by stepping a headless host one frame at
 * a time and comparing what the routines recorded. Every test makes its host before its nodes,
 * which are created without naming a host. StartTask runs a routine straight away to its first
 * yield, so anything recorded before the first step belongs to frame 0. After that the host
 * resumes waiting tasks between the update and tween phases of a frame. Sixty frames make one
 * second of game time at time scale 1, and the expected frame numbers follow from that.
 */
using System.Collections;
using System.Numerics;
using Zephrin.Engine;
using Zephrin.Engine.Tests.Tweening;

namespace Zephrin.Engine.Tests.Tasks;

public class TaskTests
{
    /// <summary>Counts frames as the host runs them, so routines can note when they resumed.</summary>
    sealed class Clock
    {
        /// <summary>
        /// Stays 0 until Run is called, so a note made inside StartTask before any frame reads "0:
        /// ...".
        /// </summary>
        public int Frame;
        public readonly List<string> Log = new();
        public void Note(string what) => Log.Add($"{Frame}: {what}");
        /// <summary>
        /// The number goes up before the step, so what happens in the first step is noted as frame
        /// 1.
        /// </summary>
        public void Run(HeadlessHost host, int frames) { for (var i = 0; i < frames; i++) { Frame++; host.Step(); } }
    }

    [Fact]
    public void ATaskRunsAtOnceToItsFirstYieldAndNullWaitsOneFrame()
    {
        using var host = new HeadlessHost();
        var clock = new Clock();
        IEnumerator Routine()
        {
            clock.Note("a");
            yield return null;
            clock.Note("b");
            yield return null;
            clock.Note("c");
        }
        var h = new Node("Host").StartTask(Routine());
        Assert.Equal(new[] { "0: a" }, clock.Log);
        // Frame 1 resumes to "b" and frame 2 to "c", after which the routine ends. The third frame
        // shows that a finished task adds nothing more.
        clock.Run(host, 3);
        Assert.Equal(new[] { "0: a", "1: b", "2: c" }, clock.Log);
        Assert.True(h.IsDone);
        // WasStopped stays false for a routine that ran to its end; it tells a stop from outside
        // apart from a normal finish.
        Assert.False(h.WasStopped);
    }

    /// <summary>
    /// The routine never ends, so it adds one "task" each time it is stepped. In frame 1 that entry
    /// comes from StartTask inside the update hook; a second one before "tween" would mean the task
    /// phase had stepped the new task again in the same frame.
    /// </summary>
    [Fact]
    public void TasksStepAfterUpdateAndBeforeTweensAndOnlyOncePerFrame()
    {
        using var host = new HeadlessHost();
        var order = new List<string>();
        var n = new Node("N");
        var hook = n.AddComponent<Hook>();
        var started = false;
        IEnumerator Routine()
        {
            while (true)
            {
                order.Add("task");
                yield return null;
            }
        }
        hook.OnUpdate = () =>
        {
            order.Add("update");
            if (!started) { started = true; n.StartTask(Routine()); } // runs at once, then not again this frame
        };
        hook.OnLateUpdate = () => order.Add("late");
        n.RectTransform.TweenLocalMoveX(1, 10f).OnUpdate(() => order.Add("tween"));
        host.RunFrames(2);
        Assert.Equal(new[] { "update", "task", "tween", "late", "update", "task", "tween", "late" }, order);
    }

    /// <summary>
    /// The frame count is seconds * 60 / time scale for game time and seconds * 60 for realtime.
    /// One second at scale 0.5 takes 120 frames, or 60 when realtime. A wait of 0 still costs one
    /// frame, and a realtime wait ends even at scale 0, where game time stands still.
    /// </summary>
    public static IEnumerable<object[]> SecondsCases() => new[]
    {
        // seconds, time scale, realtime wait, frames until it resumes
        new object[] { 1f, 1f, false, 60 },
        new object[] { 0.5f, 1f, false, 30 },
        new object[] { 0.1f, 1f, false, 6 },
        new object[] { 0f, 1f, false, 1 },
        new object[] { 1f, 0.5f, false, 120 },
        new object[] { 1f, 0.5f, true, 60 },
        new object[] { 0.25f, 0f, true, 15 },
    };

    [Theory]
    [MemberData(nameof(SecondsCases))]
    public void WaitForSecondsCountsGameTimeOnTheFixedClock(float seconds, float timeScale, bool realtime, int frames)
    {
        using var host = new HeadlessHost();
        host.World.Time.TimeScale = timeScale;
        var resumed = false;
        IEnumerator Routine()
        {
            yield return realtime ? new WaitForSecondsRealtime(seconds) : new WaitForSeconds(seconds);
            resumed = true;
        }
        new Node("Host").StartTask(Routine());
        // The start itself is not counted, so a wait of 0 gives 1 here and not 0.
        Assert.Equal(frames, Fx.FramesUntil(host, () => resumed));
    }

    [Fact]
    public void WaitForSecondsYieldedInsideAFrameCountsFromThatFrame()
    {
        using var host = new HeadlessHost();
        var clock = new Clock();
        IEnumerator Routine()
        {
            clock.Note("start");
            yield return new WaitForSeconds(1f);
            clock.Note("one second");
            yield return new WaitForSeconds(0.5f);
            clock.Note("and a half");
        }
        var n = new Node("N");
        // Starts the routine from within frame 10's update, not between frames. The wait counts
        // from that frame: 10 + 60 = 70, then 70 + 30 = 100. The empty-log condition keeps a
        // second routine from starting.
        n.AddComponent<Hook>().OnUpdate = () => { if (clock.Frame == 10 && clock.Log.Count == 0) n.StartTask(Routine()); };
        clock.Run(host, 120);
        Assert.Equal(new[] { "10: start", "70: one second", "100: and a half" }, clock.Log);
    }

    [Fact]
    public void WaitUntilAndWaitWhileAreCheckedOncePerFrameFromTheNext()
    {
        using var host = new HeadlessHost();
        var clock = new Clock();
        var flag = true;
        var checks = 0;
        IEnumerator Routine()
        {
            // Counts its own calls, so the test can tell when the condition is evaluated and not
            // just when the routine resumes.
            yield return new WaitUntil(() => { checks++; return flag; });
            clock.Note("until");
            yield return new WaitWhile(() => flag);
            clock.Note("while");
        }
        new Node("N").StartTask(Routine());
        // Yielding the wait does not evaluate its condition, although the flag is already true;
        // the first check comes in frame 1.
        Assert.Equal(0, checks);
        clock.Run(host, 3);
        // Still 1 after three frames: the condition passed in frame 1, and from then on the
        // routine waits on WaitWhile, which holds while the flag is true.
        Assert.Equal(1, checks);
        Assert.Equal(new[] { "1: until" }, clock.Log);
        flag = false;
        clock.Run(host, 1);
        Assert.Equal(new[] { "1: until", "4: while" }, clock.Log);
    }

    /// <summary>
    /// Tasks step before tweens, so a tween that finishes in one frame's tween phase is noticed by
    /// its waiting task in the next frame. The 0.5 s move ends in frame 30 and the routine resumes
    /// in frame 31.
    /// </summary>
    [Fact]
    public void ATaskWaitingForATweenResumesInTheFrameAfterItCompletesOrIsKilled()
    {
        using var host = new HeadlessHost();
        var clock = new Clock();
        var n = new Node("N");
        // Kept outside the routine so the test can kill the tween while the routine is waiting for
        // it.
        Tween? second = null;
        IEnumerator Routine()
        {
            var t = n.RectTransform.TweenLocalMoveX(10, 0.5f);
            yield return t;
            clock.Note($"moved to {n.RectTransform.LocalPosition.X}");
            second = n.RectTransform.TweenScale(2f, 5f);
            yield return second.WaitForCompletion();
            clock.Note("second done");
        }
        new Node("Host").StartTask(Routine());
        clock.Run(host, 40);
        Assert.Equal(new[] { "31: moved to 10" }, clock.Log); // tween completed in frame 30's tween phase
        // The scale began in frame 31 and would run for 5 s, far beyond frame 41, so the resume
        // there can come from nothing but the kill.
        second!.Kill();
        clock.Run(host, 1);
        Assert.Equal("41: second done", clock.Log[^1]);
    }

    /// <summary>
    /// Compares two ways to wait for a routine. A yielded enumerator runs inside the caller's task,
    /// so the caller goes on in the very frame it ends: 0.1 s is 6 frames, giving "6: first out"
    /// and "6: after first". A yielded handle belongs to a separate task, here on another node, and
    /// the caller notices its end one frame later: out in 12, on in 13.
    /// </summary>
    [Fact]
    public void NestedRoutinesRunAtOnceAndTheirCallerGoesOnWhenTheyEnd()
    {
        using var host = new HeadlessHost();
        var clock = new Clock();
        IEnumerator Inner(string name)
        {
            clock.Note($"{name} in");
            yield return new WaitForSeconds(0.1f);
            clock.Note($"{name} out");
        }
        IEnumerator Outer(Node other)
        {
            clock.Note("outer");
            yield return Inner("first");
            clock.Note("after first");
            var handle = other.StartTask(Inner("second"));
            yield return handle;
            clock.Note("after second");
        }
        var n = new Node("N");
        n.StartTask(Outer(new Node("Other")));
        clock.Run(host, 20);
        Assert.Equal(new[]
        {
            "0: outer", "0: first in", "6: first out", "6: after first", "6: second in", "12: second out", "13: after second",
        }, clock.Log);
    }

    [Fact]
    public void DestroyingTheHostStopsItsTasksAndRunsTheirFinallyBlocks()
    {
        using var host = new HeadlessHost();
        var steps = 0;
        // Shared by the routines of this test, so it counts finally blocks across all of them: 1
        // after the node is destroyed, 2 after the component is.
        var cleaned = 0;
        IEnumerator Routine()
        {
            try
            {
                while (true) { steps++; yield return null; }
            }
            finally { cleaned++; }
        }
        var n = new Node("Host");
        var h = n.StartTask(Routine());
        var other = new Node("Other").StartTask(Routine());
        host.RunFrames(3);
        Node.Destroy(n);
        host.RunFrames(3);
        Assert.True(h.IsDone);
        Assert.True(h.WasStopped);
        Assert.Equal(1, cleaned);
        // Runs the same routine on another node and must not be touched by the first node's
        // destruction.
        Assert.True(other.IsRunning);

        // a task owned by a component ends with the component
        var m = new Node("M");
        var owner = m.AddComponent<Hook>();
        var owned = owner.StartTask(Routine());
        Node.Destroy(owner);
        host.Step(); // destroyed at the end of this frame
        Assert.True(owned.IsRunning);
        host.Step();
        Assert.True(owned.IsDone);
        Assert.Equal(2, cleaned);

        // a destroyed host starts nothing
        var dead = n.StartTask(Routine());
        Assert.True(dead.IsDone);
        Assert.Equal(2, cleaned);
    }

    /// <summary>
    /// The exception is thrown in a nested routine, one frame after the start, and ends the outer
    /// caller with it. The sibling task on the parent node must keep running.
    /// </summary>
    [Fact]
    public void AnExceptionIsLoggedWithTheHostPathAndEndsOnlyThatTask()
    {
        using var host = new HeadlessHost();
        var logs = Fx.Capture(host);
        var ticks = 0;
        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
        IEnumerator Caller()
        {
            yield return Bad();
            ticks += 100; // never reached: the whole task ends
        }
        IEnumerator Good()
        {
            while (true) { ticks++; yield return null; }
        }
        var parent = new Node("Form");
        var child = new Node("Panel");
        child.SetParent(parent, false);
        var bad = child.StartTask(Caller());
        var good = parent.StartTask(Good());
        host.RunFrames(5);
        Assert.True(bad.IsDone);
        // A failure is not a stop: the handle is done with Error set and WasStopped false.
        Assert.False(bad.WasStopped);
        Assert.IsType<InvalidOperationException>(bad.Error);
        Assert.True(good.IsRunning);
        // One tick at the start plus five frames makes 6; had the caller resumed after the
        // exception, the count would be above 100.
        Assert.Equal(6, ticks);
        // Single also checks that the exception is logged once, not again for the outer routine.
        var line = Assert.Single(logs.Lines, l => l.Message.Contains("routine broke"));
        Assert.Contains("Form/Panel", line.Message);
        Assert.Equal(LogLevel.Error, line.Level);
    }

    [Fact]
    public void ATaskCanStopAnotherTaskOrItselfFromInside()
    {
        using var host = new HeadlessHost();
        var n = new Node("N");
        var victimSteps = 0;
        var afterSelfStop = false;
        // Filled in when StartTask returns. The killer yields before it uses this, so it is set by
        // then; a use before the first yield would find null.
        TaskHandle? self = null;
        IEnumerator Victim() { while (true) { victimSteps++; yield return null; } }
        var victim = n.StartTask(Victim());
        IEnumerator Killer()
        {
            // 0.05 s is 3 frames, so the victim is stopped in frame 3 and the killer stops itself
            // in frame 4.
            yield return new WaitForSeconds(0.05f);
            n.StopTask(victim);
            yield return null;
            self!.Stop();
            afterSelfStop = true; // the rest of this step still runs up to the next yield
            yield return null;
            // Not reached: the stop takes effect at the yield above, which is why the flag is
            // still true at the end.
            afterSelfStop = false;
        }
        self = new Node("Other").StartTask(Killer());
        host.RunFrames(10);
        Assert.True(victim.IsDone);
        Assert.True(victim.WasStopped);
        Assert.Equal(4, victimSteps); // frames 0 to 3: it was started first, so in frame 3 it runs before the stop
        Assert.True(self.IsDone);
        Assert.True(afterSelfStop);
    }

    /// <summary>
    /// A component's StopAllTasks leaves the tasks started on its node alone, and the returned
    /// count is the number of tasks stopped.
    /// </summary>
    [Fact]
    public void StopAllTasksStopsTheHostsOrTheOwnersTasksOnly()
    {
        using var host = new HeadlessHost();
        IEnumerator Forever() { while (true) yield return null; }
        var a = new Node("A");
        var b = new Node("B");
        var comp = a.AddComponent<Hook>();
        var a1 = a.StartTask(Forever());
        var a2 = comp.StartTask(Forever());
        var b1 = b.StartTask(Forever());
        // Kept in a variable because StopTask finds the task by this enumerator object; calling
        // Forever() again would make a different one.
        var routine = Forever();
        var b2 = b.StartTask(routine);

        Assert.Equal(1, comp.StopAllTasks());
        Assert.True(a2.IsDone);
        Assert.True(a1.IsRunning);
        Assert.Equal(1, a.StopAllTasks());
        Assert.True(a1.IsDone);
        b.StopTask(routine);
        Assert.True(b2.IsDone);
        host.RunFrames(2);
        Assert.True(b1.IsRunning);
        // The stopped tasks have left the runner after two frames, and b1 is the one that remains.
        Assert.Equal(1, host.World.GetSystem<TaskRunner>().Count);
    }

    /// <summary>
    /// A custom type needs nothing more than IsDone to be waited for. The task keeps waiting
    /// through ten frames and resumes in the first step after the property turns true.
    /// </summary>
    [Fact]
    public void AnyWaitableCanBeAwaited()
    {
        using var host = new HeadlessHost();
        var request = new FakeRequest();
        var got = false;
        IEnumerator Routine() { yield return request; got = true; }
        new Node("N").StartTask(Routine());
        host.RunFrames(10);
        Assert.False(got);
        request.IsDone = true;
        host.Step();
        Assert.True(got);
    }

    sealed class FakeRequest : IWaitable { public bool IsDone { get; set; } }

    /// <summary>
    /// Each level starts the next at once, so without a depth limit StartTask would never return.
    /// The handle is checked before any frame has run, which shows that the limit acts within the
    /// start itself.
    /// </summary>
    [Fact]
    public void ARoutineThatNestsItselfEndsInsteadOfHanging()
    {
        using var host = new HeadlessHost();
        var logs = Fx.Capture(host);
        IEnumerator Recursive() { yield return Recursive(); }
        var h = new Node("N").StartTask(Recursive());
        Assert.True(h.IsDone);
        Assert.True(logs.Contains("nested more than"));
    }

    [Fact]
    public void AScaleTweenAwaitedByATaskDrivesAFollowUp()
    {
        // a grow-in whose end starts the next step, as the board's new airplanes do
        using var host = new HeadlessHost();
        var n = new Node("Plane");
        n.RectTransform.LocalScale = Vector3.Zero;
        var earning = false;
        IEnumerator GrowIn()
        {
            yield return n.RectTransform.TweenScale(1f, 0.2f);
            earning = true;
        }
        n.StartTask(GrowIn());
        // 0.2 s is 12 frames; the tween ends in the tween phase of frame 12, and the task, stepped
        // earlier in a frame, goes on in frame 13.
        Assert.Equal(13, Fx.FramesUntil(host, () => earning));
        Assert.Equal(Vector3.One, n.RectTransform.LocalScale);
    }
}
