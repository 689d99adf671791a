/*
 * Checks how scene objects join the frame step, receive commands and events, and give everything
 * up when destroyed. A test builds a world with a scene, creates small helper objects that append
 * to a shared string list, drives the world through Host.Step, SendCmd, PostCmd or PostEvent, and
 * compares the list with the expected order. Construction alone registers a helper, so creation
 * order matters to the results. The world is disposed at the end of its test, which keeps scenes
 * and logs apart.
 */
using Vantor;
using Zephrin.Engine;

namespace Zephrin.Game.Tests.Framework;

public class SceneObjectTests
{
    /// <summary>
    /// The name is logged before OnStep runs, so an object that destroys itself inside OnStep still
    /// appears in that frame's log.
    /// </summary>
    sealed class Stepper : SceneObject, IUpdate
    {
        public readonly List<string> Log;
        public readonly string Name;
        public Action<Stepper>? OnStep;
        public Stepper(string name, List<string> log) { Name = name; Log = log; }
        public void OnUpdate() { Log.Add(Name); OnStep?.Invoke(this); }
    }

    /// <summary>
    /// The constructor picks the route: without a chain name the object is a plain observer, with
    /// one it hangs on that chain point. Logging comes before React, so whatever React sends shows
    /// up after this listener's own entry.
    /// </summary>
    sealed class Listener : SceneObject, INotify
    {
        public readonly string Name;
        public readonly List<string> Log;
        public Action<ICommand>? React;
        public Listener(string name, List<string> log) { Name = name; Log = log; }
        public Listener(string name, List<string> log, string chain) : base(chain) { Name = name; Log = log; }
        public void OnNotify(ICommand cmd) { Log.Add(Name + ":" + cmd); React?.Invoke(cmd); }
    }

    /// <summary>
    /// Implements neither IUpdate nor INotify, which is what makes SetUpdate and SetNotify throw on
    /// it. Destroyed counts OnDestroy calls, so a double destroy can be told from a single one.
    /// </summary>
    sealed class Plain : SceneObject { public int Destroyed; protected override void OnDestroy() => Destroyed++; }

    /// <summary>
    /// ToString returns the bare name because Listener builds its entries from it: command x
    /// reaching o1 logs "o1:x", and its execution logs "run x".
    /// </summary>
    sealed class Cmd(string name, List<string> log, Action? then = null) : ICommand
    {
        public void Excute() { log.Add("run " + name); then?.Invoke(); }
        public override string ToString() => name;
    }

    [Fact]
    public void ObjectsCreatedDuringAStepRunFromTheNextFrame()
    {
        using var w = FrameworkWorld.WithScene();
        var log = new List<string>();
        Stepper? child = null;
        var a = new Stepper("a", log) { OnStep = s => child ??= new Stepper("child", log) };
        Assert.False(a.IsUpdateMode); // pending until the next step
        w.Host.Step();
        Assert.True(a.IsUpdateMode);
        Assert.Equal(new[] { "a" }, log);
        w.Host.Step();
        Assert.Equal(new[] { "a", "a", "child" }, log);
    }

    [Fact]
    public void DestroyingDuringTheWalkFreesTheSlotAndLaterObjectsStillStep()
    {
        using var w = FrameworkWorld.WithScene();
        var log = new List<string>();
        Stepper? b = null;
        // The lambda captures the variable b, not its value; b is assigned on the next line, well
        // before the first step calls this.
        var a = new Stepper("a", log) { OnStep = _ => b!.Destroy() };
        b = new Stepper("b", log);
        var c = new Stepper("c", log) { OnStep = s => s.Destroy() };
        var d = new Stepper("d", log);
        w.Host.Step();
        // b is missing because a destroyed it before its turn came. c logs and then destroys
        // itself, and d behind it must still run.
        Assert.Equal(new[] { "a", "c", "d" }, log);
        Assert.False(b.IsUpdateMode);
        // An index of -1 means the object holds no slot in the update list.
        Assert.Equal(-1, c.m_innerUpdateIndex);
        log.Clear();
        var e = new Stepper("e", log); // joins at the next step, in the slot c freed last
        w.Host.Step();
        // Stepping follows slot order, not creation order: e is the newest, yet runs before the
        // older d because it took c's place.
        Assert.Equal(new[] { "a", "e", "d" }, log);
    }

    [Fact]
    public void AnObjectAddedAndRemovedInOneFrameStillJoinsUnlessDestroyed()
    {
        using var w = FrameworkWorld.WithScene();
        var log = new List<string>();
        var a = new Stepper("a", log);
        // Releasing a still pending object does not cancel its joining, while destroying one, as
        // with b, does.
        a.ReleaseUpdate();
        var b = new Stepper("b", log);
        b.Destroy();
        a.SetUpdate(); // still pending: not added twice
        w.Host.Step();
        Assert.Equal(new[] { "a" }, log);
        // Now that a has really joined, the same call takes effect and the next step adds nothing
        // to the log.
        a.ReleaseUpdate();
        w.Host.Step();
        Assert.Equal(new[] { "a" }, log);
    }

    [Fact]
    public void CommandsReachChainsThenObserversThenRun()
    {
        using var w = FrameworkWorld.WithScene();
        var log = new List<string>();
        // The order of names given here is the order in which chains are served. It has to come
        // before the listeners that name a chain, since they look up their chain point while being
        // constructed.
        w.Scene.InitChainPoints("first", "second");
        var o1 = new Listener("o1", log);
        var s1 = new Listener("s1", log, "second");
        var f1 = new Listener("f1", log, "first");
        var f2 = new Listener("f2", log, "first");
        var o2 = new Listener("o2", log);
        w.Scene.SendCmd(new Cmd("x", log));
        // Chains come first even though o1 was created before them; within one chain, and among
        // the observers, creation order decides. The command itself executes last.
        Assert.Equal(new[] { "f1:x", "f2:x", "s1:x", "o1:x", "o2:x", "run x" }, log);

        log.Clear();
        // Changing chain appends at the end of the new one, so f1 now comes after s1. o1 drops out
        // entirely once released.
        f1.ChangeChainPoint("second");
        o1.ReleaseNotify();
        w.Scene.SendCmd(new Cmd("y", log));
        Assert.Equal(new[] { "f2:y", "s1:y", "f1:y", "o2:y", "run y" }, log);
    }

    [Fact]
    public void SendingFromAHandlerRunsAtOnceAndPostingDuringADispatchRunsInThatDispatch()
    {
        using var w = FrameworkWorld.WithScene();
        var log = new List<string>();
        var scene = w.Scene;
        var l = new Listener("l", log);
        l.React = cmd =>
        {
            // Only "outer" and "p1" trigger a reaction; "inner" and "p2" match neither test, so
            // the nesting ends after one level.
            if (cmd.ToString() == "outer") scene.SendCmd(new Cmd("inner", log));
            if (cmd.ToString() == "p1") scene.PostCmd(new Cmd("p2", log));
        };
        scene.SendCmd(new Cmd("outer", log));
        // The inner command is delivered and executed completely before outer gets to execute,
        // because SendCmd does not queue.
        Assert.Equal(new[] { "l:outer", "l:inner", "run inner", "run outer" }, log);

        log.Clear();
        scene.PostCmd(new Cmd("p1", log));
        w.Host.Step(); // the frame step does not dispatch
        Assert.Empty(log);
        scene.DispatchCmd();
        // p2 waits until p1 has executed, unlike a nested SendCmd, but is still handled before
        // DispatchCmd returns.
        Assert.Equal(new[] { "l:p1", "run p1", "l:p2", "run p2" }, log);
        Assert.False(scene.notifyController.IsDispatching);
    }

    [Fact]
    public void MissingChainsAreLoggedAndTheObjectStaysOut()
    {
        using var w = FrameworkWorld.WithScene();
        var log = new List<string>();
        var l = new Listener("l", log, "nowhere");
        // An unknown chain is logged rather than thrown, so the constructor still yields a usable
        // object. Releasing it later logs a second, different message.
        Assert.True(w.Logs.Contains("添加节点错误 : 没有找到Chain挂载点"));
        w.Scene.SendCmd(new Cmd("x", log));
        Assert.Equal(new[] { "run x" }, log);
        l.ReleaseNotify();
        Assert.True(w.Logs.Contains("删除节点错误 : 没有找到Chain挂载点"));
        Assert.Null(l.ChainPoint);
    }

    [Fact]
    public void ProgrammingErrorsRaiseFrameworkExceptions()
    {
        using var w = FrameworkWorld.WithScene();
        var plain = new Plain();
        Assert.Throws<VantorFrameworkException>(() => plain.SetUpdate());
        Assert.Throws<VantorFrameworkException>(() => plain.SetNotify());
        Assert.Throws<VantorFrameworkException>(() => plain.SetNotify("c"));
        Assert.Throws<VantorFrameworkException>(() => new Chained());
    }

    /// <summary>
    /// Names a chain without implementing INotify, so the base constructor itself throws and no
    /// instance comes into being.
    /// </summary>
    sealed class Chained : SceneObject { public Chained() : base("c") { } }

    sealed class Hit : BaseEvent { }

    [Fact]
    public void DestroyReleasesHandlersAndTimersAndADestroyedObjectEqualsNone()
    {
        using var w = FrameworkWorld.WithScene();
        var plain = new Plain();
        var hits = 0;
        plain.AddEvent(typeof(Hit), _ => hits++);
        var timer = plain.StartTimer(_ => { }, 1f);
        plain.PostEvent(new Hit());
        // PostEvent only queues; the handler is called during the step.
        w.Host.Step();
        Assert.Equal(1, hits);

        // Typed as the base class so that the comparison below goes through BaseObject's own
        // operator.
        BaseObject other = plain;
        Assert.True(plain != null);
        BaseObject.Destroy(plain);
        // The second call must do nothing, leaving OnDestroy at one run.
        BaseObject.Destroy(plain);
        Assert.Equal(1, plain.Destroyed);
        Assert.True(plain == null);
        Assert.True(plain!.Equals(null));
        // Two different destroyed objects compare equal, since both count as none, whereas two
        // live ones on the next line do not.
        Assert.True(other == new Plain().Also(p => p.Destroy()));
        Assert.False(new Plain() == new Plain());
        Assert.True(((Vantor.Timer)timer).IsDestroyed);
        plain!.PostEvent(new Hit());
        w.Host.Step();
        Assert.Equal(1, hits);
    }

    [Fact]
    public void EventsPostedWhileHandlingAreDeliveredInTheSameFrame()
    {
        using var w = FrameworkWorld.WithScene();
        var scene = w.Scene;
        var order = new List<string>();
        // The count check posts one more event only on the first hit. Without it the handler would
        // keep feeding the queue that the same frame is draining.
        scene.AddEvent(typeof(Hit), _ => { order.Add("hit"); if (order.Count == 1) scene.PostEvent(new Hit()); });
        scene.PostEvent(new Hit());
        w.Host.Step();
        Assert.Equal(new[] { "hit", "hit" }, order);
    }

    /// <summary>
    /// Commands reach a behaviour through an adaptor object held in CmdAdaptor, not by direct
    /// registration as with a SceneObject.
    /// </summary>
    sealed class Listening : BaseBehaviour
    {
        public readonly List<string> Got = new();
        public override void OnNotify(ICommand cmd) => Got.Add(cmd.ToString()!);
    }

    [Fact]
    public void BehaviourReceivesCommandsThroughItsAdaptorAndReleasesEverythingWithItsNode()
    {
        using var w = FrameworkWorld.WithScene();
        var node = new Node("Panel");
        var b = node.AddComponent<Listening>();
        b.SetNotify();
        // A behaviour that is already registered may not register again.
        Assert.Throws<VantorFrameworkException>(() => b.SetNotify());
        var hits = 0;
        b.AddEvent(typeof(Hit), _ => hits++);
        var fired = 0;
        b.StartTimer(_ => fired++, 0.01f);
        var log = new List<string>();
        w.Scene.SendCmd(new Cmd("c", log));
        Assert.Equal(new[] { "c" }, b.Got);

        Node.Destroy(node);
        w.Host.Step();
        // Read after the step, so a timer tick during that step is tolerated; only ticks in the
        // later frames would fail the test.
        var firedAtDestroy = fired;
        w.Scene.SendCmd(new Cmd("d", log));
        w.Scene.PostEvent(new Hit());
        w.Host.RunFrames(3);
        Assert.Equal(new[] { "c" }, b.Got);
        Assert.Equal(0, hits);
        Assert.Equal(firedAtDestroy, fired);
        Assert.Null(b.CmdAdaptor);
    }
}

static class TestExtensions
{
    /// <summary>
    /// Runs an action on a value and hands the value back, so an object can be created and
    /// destroyed inside a single expression.
    /// </summary>
    public static T Also<T>(this T t, Action<T> a) { a(t); return t; }
}
