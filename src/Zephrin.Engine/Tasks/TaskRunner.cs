using System.Collections;

namespace Zephrin.Engine;

/// <summary>
/// A running cooperative task (an <see cref="IEnumerator"/> routine). It is an <see cref="IWaitable"/>:
/// another task can <c>yield return</c> it to wait until it has finished, been stopped or failed.
/// </summary>
public sealed class TaskHandle : IWaitable
{
    internal enum WaitKind { NextFrame, GameTime, RealTime, Until, While, Waitable }

    internal readonly TaskRunner? _runner;
    internal readonly List<IEnumerator> _stack = new(2);
    internal WaitKind _wait;
    internal double _waitUntilTime;
    internal Func<bool>? _predicate;
    internal IWaitable? _waitable;
    internal long _lastFrame = -1;
    internal bool _executing, _finished, _stopRequested;

    internal TaskHandle(TaskRunner? runner, Node? host, Component? owner, IEnumerator routine)
    {
        _runner = runner;
        Host = host;
        Owner = owner;
        Routine = routine;
    }

    /// <summary>The node the task runs on (null for a task of the whole world).</summary>
    public Node? Host { get; }
    /// <summary>The component that started it, when started through a component.</summary>
    public Component? Owner { get; }
    /// <summary>The routine the task was started with.</summary>
    public IEnumerator Routine { get; }
    /// <summary>True until the task ended (finished, stopped or failed).</summary>
    public bool IsRunning => !_finished;
    /// <summary>True once the task ended, however it ended; a task waiting on this one resumes
    /// then.</summary>
    public bool IsDone => _finished;
    /// <summary>Ended by a stop, or because its host or owner was destroyed.</summary>
    public bool WasStopped { get; internal set; }
    /// <summary>The exception that ended it, if one did.</summary>
    public Exception? Error { get; internal set; }

    /// <summary>Stops the task (same as <see cref="TaskRunner.StopTask(TaskHandle)"/>).</summary>
    public void Stop() => _runner?.StopTask(this);

    internal bool HostGone => (Host != null && Host.IsDestroyed) || (Owner != null && Owner.IsDestroyed);

    /// <summary>"Task(routine type on host path)", for logs.</summary>
    public override string ToString() => $"Task({Routine.GetType().Name} on {Node.DescribePath(Host)})";
}

/// <summary>
/// The world's task system (<c>world.GetSystem&lt;TaskRunner&gt;()</c>), stepped in the tasks phase of every
/// frame (after Update, before tweens). Start tasks with <c>node.StartTask(routine)</c>.
///
/// <para><b>Rules.</b> A new task runs at once, up to its first yield. Every yield gives up the rest of the
/// frame except a nested routine, which starts at once (its caller goes on, in the same step, when it ends).
/// The yields: <c>null</c> (or any value not listed) — the next frame; <see cref="WaitForSeconds"/> — game time;
/// <see cref="WaitForSecondsRealtime"/> — real time; <see cref="WaitUntil"/> / <see cref="WaitWhile"/> — a condition
/// checked once per frame; a tween, a <see cref="TaskHandle"/>, a web request or any <see cref="IWaitable"/> —
/// checked once per frame until <see cref="IWaitable.IsDone"/>; an <see cref="IEnumerator"/> — a nested routine.
/// A task is stepped at most once per frame. It ends when its routine ends, when it is stopped, when its
/// host node (or the component that started it) is destroyed, or when its routine throws: the exception is
/// logged with the host's path and only that task ends. Stopping a task disposes its routines, so their
/// <c>finally</c> blocks run.</para>
/// </summary>
public sealed class TaskRunner : IFrameSystem, IDisposable
{
    /// <summary>Nested routines deeper than this end the task (a routine yielding itself, for instance).</summary>
    public const int MaxNesting = 256;
    const double TimeEpsilon = 1e-6;

    readonly List<TaskHandle> _tasks = new();
    World? _world;
    long _frame;

    /// <summary>Runs in the tasks phase, after Update and before tweens.</summary>
    public FramePhase Phase => FramePhase.Tasks;
    /// <summary>The world it was attached to (null before).</summary>
    public World? World => _world;
    /// <summary>Tasks that have not ended.</summary>
    public int Count { get { var c = 0; foreach (var t in _tasks) if (!t._finished) c++; return c; } }

    /// <summary>Hooks the runner's frame counter into the world's input phase, so "stepped this
    /// frame" is exact.</summary>
    public void Attach(World world)
    {
        _world = world;
        world.AddSystem(new TaskFrameClock(this));
    }

    /// <summary>Counts frames from the first phase of each frame, so "already stepped this frame" is exact
    /// for tasks started in Update, in another task or between frames.</summary>
    sealed class TaskFrameClock(TaskRunner runner) : IFrameSystem
    {
        public FramePhase Phase => FramePhase.Input;
        public int Order => int.MinValue;
        public void Step(World world) => runner._frame++;
    }

    /// <summary>Starts <paramref name="routine"/> on <paramref name="host"/> (null: a task of the whole world)
    /// and runs it up to its first yield.</summary>
    public TaskHandle StartTask(Node? host, IEnumerator routine) => Start(host, null, routine);

    internal TaskHandle Start(Node? host, Component? owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var h = new TaskHandle(this, host, owner, routine);
        if (h.HostGone)
        {
            Log.Warning($"StartTask: {Node.DescribePath(host)} is destroyed, the task {routine.GetType().Name} does not run");
            h._finished = true;
            h.WasStopped = true;
            return h;
        }
        h._stack.Add(routine);
        _tasks.Add(h);
        Advance(h);
        return h;
    }

    /// <summary>Stops the task: its routines are disposed (their <c>finally</c> blocks run) and it
    /// counts as stopped. Null, an ended task or another runner's task is ignored.</summary>
    public void StopTask(TaskHandle? handle)
    {
        if (handle == null || handle._finished || handle._runner != this) return;
        Finish(handle, stopped: true);
    }

    /// <summary>Stops the task that was started with this routine.</summary>
    public void StopTask(IEnumerator? routine)
    {
        if (routine == null) return;
        foreach (var t in _tasks)
            if (!t._finished && ReferenceEquals(t.Routine, routine)) { Finish(t, stopped: true); return; }
    }

    /// <summary>Stops every task hosted by <paramref name="host"/>.</summary>
    public int StopAllTasks(Node host)
    {
        var n = 0;
        for (var i = 0; i < _tasks.Count; i++)
        {
            var t = _tasks[i];
            if (!t._finished && t.Host == host) { Finish(t, stopped: true); n++; }
        }
        return n;
    }

    /// <summary>Stops every task started through <paramref name="owner"/>.</summary>
    public int StopAllTasks(Component owner)
    {
        var n = 0;
        for (var i = 0; i < _tasks.Count; i++)
        {
            var t = _tasks[i];
            if (!t._finished && t.Owner == owner) { Finish(t, stopped: true); n++; }
        }
        return n;
    }

    /// <summary>Stops every task of the world.</summary>
    public int StopAll()
    {
        var n = 0;
        for (var i = 0; i < _tasks.Count; i++)
            if (!_tasks[i]._finished) { Finish(_tasks[i], stopped: true); n++; }
        return n;
    }

    /// <summary>Steps every task whose wait is over (at most once a frame); ends tasks whose host
    /// or owner was destroyed.</summary>
    public void Step(World world)
    {
        var n = _tasks.Count;
        var w = 0;
        for (var i = 0; i < n; i++)
        {
            var h = _tasks[i];
            if (!h._finished)
            {
                if (h.HostGone) Finish(h, stopped: true);
                else if (h._lastFrame != _frame && Ready(h, world)) Advance(h);
            }
            if (!h._finished) _tasks[w++] = h;
        }
        // tasks started during the pass sit after n and stay
        _tasks.RemoveRange(w, n - w);
    }

    bool Ready(TaskHandle h, World world)
    {
        try
        {
            switch (h._wait)
            {
                case TaskHandle.WaitKind.NextFrame: return true;
                case TaskHandle.WaitKind.GameTime: return world.Time.GameTime >= h._waitUntilTime - TimeEpsilon;
                case TaskHandle.WaitKind.RealTime: return world.Time.RealtimeSinceStartup >= h._waitUntilTime - TimeEpsilon;
                case TaskHandle.WaitKind.Until: return h._predicate!();
                case TaskHandle.WaitKind.While: return !h._predicate!();
                case TaskHandle.WaitKind.Waitable: return h._waitable!.IsDone;
                default: return true;
            }
        }
        catch (Exception e)
        {
            Fail(h, e);
            return false;
        }
    }

    /// <summary>Runs the task up to its next yield.</summary>
    void Advance(TaskHandle h)
    {
        h._lastFrame = _frame;
        h._executing = true;
        try
        {
            while (!h._finished && !h._stopRequested)
            {
                var top = h._stack[^1];
                bool moved;
                try { moved = top.MoveNext(); }
                catch (Exception e) { Fail(h, e); return; }
                if (h._stopRequested) break;
                if (!moved)
                {
                    h._stack.RemoveAt(h._stack.Count - 1);
                    (top as IDisposable)?.Dispose();
                    if (h._stack.Count == 0) { h._finished = true; return; }
                    continue;
                }
                if (SetWait(h, top.Current)) return;
            }
        }
        finally
        {
            h._executing = false;
            if (h._stopRequested && !h._finished) Finish(h, stopped: h.Error == null);
        }
    }

    /// <summary>Records what the task waits for; false when it goes on at once (a nested routine).</summary>
    bool SetWait(TaskHandle h, object? y)
    {
        h._predicate = null;
        h._waitable = null;
        var time = _world?.Time;
        switch (y)
        {
            case null:
                h._wait = TaskHandle.WaitKind.NextFrame;
                return true;
            case IEnumerator nested:
                if (h._stack.Count >= MaxNesting)
                {
                    Fail(h, new InvalidOperationException($"routines nested more than {MaxNesting} deep"));
                    return true;
                }
                h._stack.Add(nested);
                return false;
            case WaitForSeconds s:
                h._wait = TaskHandle.WaitKind.GameTime;
                h._waitUntilTime = (time?.GameTime ?? 0) + s.Seconds;
                return true;
            case WaitForSecondsRealtime r:
                h._wait = TaskHandle.WaitKind.RealTime;
                h._waitUntilTime = (time?.RealtimeSinceStartup ?? 0) + r.Seconds;
                return true;
            case WaitUntil u:
                h._wait = TaskHandle.WaitKind.Until;
                h._predicate = u.Predicate;
                return true;
            case WaitWhile ww:
                h._wait = TaskHandle.WaitKind.While;
                h._predicate = ww.Predicate;
                return true;
            case IWaitable waitable:
                h._wait = TaskHandle.WaitKind.Waitable;
                h._waitable = waitable;
                return true;
            default:
                h._wait = TaskHandle.WaitKind.NextFrame;
                return true;
        }
    }

    void Fail(TaskHandle h, Exception e)
    {
        h.Error = e;
        var routine = h._stack.Count > 0 ? h._stack[^1].GetType().Name : h.Routine.GetType().Name;
        Zephrin.Engine.World.ReportException(e, $"task {routine} on {Node.DescribePath(h.Host)}");
        Finish(h, stopped: false);
    }

    void Finish(TaskHandle h, bool stopped)
    {
        if (h._finished) return;
        if (h._executing)
        {
            // stopped from inside its own routine: end it once the routine has yielded
            h._stopRequested = true;
            if (stopped) h.WasStopped = true;
            return;
        }
        h._finished = true;
        if (stopped) h.WasStopped = true;
        for (var i = h._stack.Count - 1; i >= 0; i--)
        {
            try { (h._stack[i] as IDisposable)?.Dispose(); }
            catch (Exception e) { Zephrin.Engine.World.ReportException(e, $"ending task {h.Routine.GetType().Name} on {Node.DescribePath(h.Host)}"); }
        }
        h._stack.Clear();
        h._predicate = null;
        h._waitable = null;
    }

    /// <summary>Stops every task.</summary>
    public void Dispose() => StopAll();
}

/// <summary>Starting and stopping tasks from their host.</summary>
public static class TaskExtensions
{
    static TaskRunner? RunnerOf(Node? node)
    {
        var world = node?.World ?? World.Current;
        return world?.GetSystem<TaskRunner>();
    }

    /// <summary>Starts a task hosted by this node (it stops when the node is destroyed) and runs it to its first yield.</summary>
    public static TaskHandle StartTask(this Node host, IEnumerator routine)
    {
        var r = RunnerOf(host);
        if (r != null) return r.Start(host, null, routine);
        Log.Error($"StartTask: {host.Path} is in no running world, the task {routine.GetType().Name} does not run");
        return new TaskHandle(null, host, null, routine) { _finished = true, WasStopped = true };
    }

    /// <summary>Starts a task hosted by the component's node and owned by the component (it stops when either is destroyed).</summary>
    public static TaskHandle StartTask(this Component owner, IEnumerator routine)
    {
        var r = RunnerOf(owner.Node);
        if (r != null) return r.Start(owner.Node, owner, routine);
        Log.Error($"StartTask: {Node.DescribePath(owner.Node)} is in no running world, the task {routine.GetType().Name} does not run");
        return new TaskHandle(null, owner.Node, owner, routine) { _finished = true, WasStopped = true };
    }

    /// <summary>Stops the task (see <see cref="TaskRunner.StopTask(TaskHandle)"/>); null is
    /// ignored.</summary>
    public static void StopTask(this Node host, TaskHandle? handle) => handle?.Stop();
    /// <summary>Stops the task (see <see cref="TaskRunner.StopTask(TaskHandle)"/>); null is
    /// ignored.</summary>
    public static void StopTask(this Component owner, TaskHandle? handle) => handle?.Stop();
    /// <summary>Stops the task started with <paramref name="routine"/> in the node's world (nothing
    /// happens when none is running).</summary>
    public static void StopTask(this Node host, IEnumerator routine) => RunnerOf(host)?.StopTask(routine);

    /// <summary>Stops every task hosted by this node.</summary>
    public static int StopAllTasks(this Node host) => host.World?.TryGetSystem<TaskRunner>()?.StopAllTasks(host) ?? 0;

    /// <summary>Stops every task this component started.</summary>
    public static int StopAllTasks(this Component owner) => owner.Node?.World?.TryGetSystem<TaskRunner>()?.StopAllTasks(owner) ?? 0;
}
