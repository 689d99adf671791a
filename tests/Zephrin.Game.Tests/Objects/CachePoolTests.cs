/*
 * Exercises the pool that lends game objects by type and takes them back, and the tween store that
 * BaseClass gives such objects. A template must be registered with SetBackups before GetOutCache
 * can copy it; objects go back through Destory, NoActionDestory or Recycling. Idle and used
 * counts, together with the hook counters of CountingBlock, show what each step did. Fixture
 * prepares world, log sink, pool and parent node in the order they depend on each other. Some
 * tests step the host before checking that a node is gone, because its destruction is completed by
 * a frame.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Vantor;
using Zephrin.Engine;
using Zephrin.Game.Tests.Framework;

namespace Zephrin.Game.Tests.Objects;

/// <summary>A pooled test object that counts its hooks.</summary>
public sealed class CountingBlock : CacheObj
{
    public CountingBlock(CacheObjType type, Node node) : base(type, node) { }
    /// <summary>
    /// Expected pattern: Inits rises once in an object's life, Refreshes and Displays once per
    /// take-out, and Recovers once per return that the pool accepts into its queue.
    /// </summary>
    public int Inits, Refreshes, Displays, Recovers;
    public override void Init() => Inits++;
    /// <summary>
    /// The base method still runs here and in Display, so counting does not replace the work
    /// CacheObj does in these hooks.
    /// </summary>
    public override void RefreshData() { base.RefreshData(); Refreshes++; }
    public override void Display() { base.Display(); Displays++; }
    protected override void OnRecover() => Recovers++;
}

/// <summary>The other class taken out under the same type (as obstacles share the block type).</summary>
public sealed class OtherBlock : CacheObj
{
    /// <summary>
    /// Has no counters because only its class matters: it must differ from CountingBlock while
    /// sharing a CacheObjType.
    /// </summary>
    public OtherBlock(CacheObjType type, Node node) : base(type, node) { }
    public override void Init() { }
}

public class CachePoolTests
{
    /// <summary>
    /// Host and Logs are made by field initialisers, so the world exists before the constructor
    /// body creates nodes and asks for the pool. Only the type given to the constructor gets a
    /// template; taking out another type yields null.
    /// </summary>
    sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly MemoryLogSink Logs = new();
        public readonly CachePoolMgr Pool;
        public readonly Node Parent;

        public Fixture(CacheObjType type = CacheObjType.NormalBlock)
        {
            Host.World.AddLogSink(Logs);
            var template = new Node("TempBlock");
            // A child node lets a test see that a take-out copies the template's whole tree, not
            // just its root.
            new Node("Skin").SetParent(template, false);
            // An odd scale makes the reset visible: the pool must bring the stored template and
            // its copies back to 1.
            template.RectTransform.LocalScale = new Vector3(3);
            Pool = CachePoolMgr.GetInstance();
            Pool.SetBackups(type, template);
            Parent = new Node("Plane");
            // Away from the origin, so local zero and world zero differ. An object left at the
            // world origin would show a local position of (-2, -1, 0) instead of zero.
            Parent.RectTransform.Position = new Vector3(2, 1, 0);
        }

        /// <summary>
        /// The null-forgiving mark holds only for a type with a registered template, so a test
        /// using another type must pass it both here and to the constructor.
        /// </summary>
        public CountingBlock TakeOut(CacheObjType type = CacheObjType.NormalBlock) => Pool.GetOutCache<CountingBlock>(type, Parent)!;
        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// SetBackups takes over the node it is given: it moves the template under the pool node,
    /// switches it off and resets its position and scale. The pool node is persistent, which is
    /// what carries the templates across scene changes.
    /// </summary>
    [Fact]
    public void ThePoolNodeIsCreatedOnceAtItsPlaceAndKeepsItsTemplatesInactive()
    {
        using var f = new Fixture();
        Assert.Same(f.Pool, CachePoolMgr.GetInstance());
        var node = f.Pool.Node;
        Assert.Equal("CahcePoolMgr", node.Name);
        Assert.Equal(new Vector3(0, 0, -50), node.RectTransform.Position);
        Assert.True(node.IsPersistent);
        var template = f.Pool.CheckBackups(CacheObjType.NormalBlock)!;
        Assert.Same(node, template.Parent);
        Assert.False(template.ActiveSelf);
        Assert.Equal(Vector3.Zero, template.RectTransform.LocalPosition);
        Assert.Equal(Vector3.One, template.RectTransform.LocalScale);
    }

    [Fact]
    public void TwoTakeOutsFromAnEmptyQueueGiveTwoNewObjectsEachInitialisedOnce()
    {
        using var f = new Fixture();
        var a = f.TakeOut();
        var b = f.TakeOut();
        Assert.NotSame(a, b);
        Assert.NotSame(a.gameObject, b.gameObject);
        foreach (var o in new[] { a, b })
        {
            // A brand-new object gets Refresh and Display as well as Init, so spawning code can
            // rely on those two hooks for new and reused objects alike.
            Assert.Equal((1, 1, 1), (o.Inits, o.Refreshes, o.Displays));
            // The id is a lower-case GUID in the 8-4-4-4-12 form. It is unique per object and
            // appears in the pool's diagnostics.
            Assert.Matches(new Regex("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$"), o.GetGuid());
            Assert.Same(f.Parent, o.gameObject.Parent);
            Assert.True(o.gameObject.ActiveSelf);
            Assert.Equal(Vector3.Zero, o.transform.LocalPosition);
            Assert.Equal(Vector3.One, o.transform.LocalScale);
            Assert.NotNull(o.gameObject.Find("Skin"));
            Assert.Equal(CacheObjType.NormalBlock, o.GetCacheObjType());
        }
        Assert.NotEqual(a.GetGuid(), b.GetGuid());
        Assert.Equal(2, f.Pool.UsedCount(CacheObjType.NormalBlock));
    }

    /// <summary>
    /// Follows two objects through a full cycle. Returning one runs its callback, drops its tweens,
    /// switches it off and parks it under the pool node. The queue is first in, first out: a goes
    /// back before b, so a is lent again first.
    /// </summary>
    [Fact]
    public void AReturnedObjectComesBackOldestFirstWithoutASecondInit()
    {
        using var f = new Fixture();
        var a = f.TakeOut();
        var b = f.TakeOut();
        var destroyed = new List<CacheObj>();
        a.DestoryAction = destroyed.Add;
        a.transform.Position = new Vector3(5, 6, 0);
        // Five seconds long and no frame is run, so the tween cannot end by itself; a count of 0
        // afterwards means that Destory removed it.
        a.AddTween("move", a.transform.TweenMove(new Vector3(9, 9, 0), 5f));
        a.Destory();
        b.Destory();

        Assert.Equal(new[] { (CacheObj)a }, destroyed);
        Assert.Equal(0, a.TweenCount);
        Assert.False(a.gameObject.ActiveSelf);
        Assert.Same(f.Pool.Node, a.gameObject.Parent);
        Assert.Equal(new Vector3(5, 6, 0), a.transform.Position); // parked where it was
        Assert.Equal((1, 1), (a.Recovers, b.Recovers));
        Assert.Equal(2, f.Pool.IdleCount(CacheObjType.NormalBlock));

        var other = new Node("Other");
        var again = f.Pool.GetOutCache<CountingBlock>(CacheObjType.NormalBlock, other)!;
        Assert.Same(a, again);
        // The second take-out adds one refresh and one display but no Init, so state set in Init
        // lasts for the object's whole life, while per-use state belongs in RefreshData.
        Assert.Equal((1, 2, 2), (a.Inits, a.Refreshes, a.Displays));
        Assert.Null(a.DestoryAction); // the refresh forgets the previous spawner's callback
        Assert.Same(other, a.gameObject.Parent);
        Assert.True(a.gameObject.ActiveSelf);
        // A new object starts at local zero, but a reused one keeps its old world position even
        // under a new parent. Callers must place what they take out.
        Assert.Equal(new Vector3(5, 6, 0), a.transform.Position);
        Assert.Same(b, f.TakeOut());
        Assert.Equal(0, f.Pool.IdleCount(CacheObjType.NormalBlock));
    }

    /// <summary>
    /// The pool accepts a return only if the object is listed as in use under the given type. A
    /// second return, an object it never lent and a wrong type all fail that test and leave the
    /// counts unchanged.
    /// </summary>
    [Fact]
    public void ReturningTwiceOrReturningAStrangerDoesNothing()
    {
        using var f = new Fixture();
        var a = f.TakeOut();
        a.NoActionDestory();
        a.NoActionDestory();
        f.Pool.Recycling(a, CacheObjType.NormalBlock);
        Assert.Equal(1, a.Recovers);
        Assert.Equal(1, f.Pool.IdleCount(CacheObjType.NormalBlock));

        var stranger = new CountingBlock(CacheObjType.NormalBlock, new Node("Loose"));
        f.Pool.Recycling(stranger, CacheObjType.NormalBlock);
        Assert.Equal(1, f.Pool.IdleCount(CacheObjType.NormalBlock));
        Assert.True(stranger.gameObject.ActiveSelf);

        // a wrong type finds nothing in use either
        var b = f.TakeOut();
        // Here b is the same object as a, the only idle one. Returned under Bomb it is not found,
        // so it stays active and still counts as used under NormalBlock.
        f.Pool.Recycling(b, CacheObjType.Bomb);
        Assert.Equal(1, f.Pool.UsedCount(CacheObjType.NormalBlock));
        Assert.True(b.gameObject.ActiveSelf);
    }

    /// <summary>
    /// 102 objects are returned in order: indexes 0 to 100 fill the queue and index 101 finds it
    /// full. That last one leaves the used list too, but its node is destroyed and OnRecover is not
    /// called, so clean-up that must happen in both cases cannot rely on that hook.
    /// </summary>
    [Fact]
    public void AQueueKeepsAtMost101IdleObjectsAndDestroysTheRest()
    {
        using var f = new Fixture(CacheObjType.AirPlaneBullet);
        var taken = Enumerable.Range(0, 102).Select(_ => f.TakeOut(CacheObjType.AirPlaneBullet)).ToList();
        foreach (var o in taken) o.NoActionDestory();
        // Lets the frame finish the destruction of the surplus node before IsDestroyed is read.
        f.Host.Step();

        Assert.Equal(101, f.Pool.IdleCount(CacheObjType.AirPlaneBullet));
        Assert.All(taken.Take(101), o => Assert.False(o.gameObject.IsDestroyed));
        Assert.True(taken[101].gameObject.IsDestroyed);
        Assert.Equal(0, taken[101].Recovers);
        Assert.Equal(0, f.Pool.UsedCount(CacheObjType.AirPlaneBullet));
    }

    /// <summary>
    /// Three mistakes: taking out without a template, asking for a template that was not set, and
    /// setting one twice. The first two give null, the third keeps the earlier template; none
    /// throws.
    /// </summary>
    [Fact]
    public void TemplateMistakesAreLoggedAndChangeNothing()
    {
        using var f = new Fixture();
        Assert.Null(f.Pool.GetOutCache<CountingBlock>(CacheObjType.Missile, f.Parent));
        Assert.True(f.Logs.Contains("需要提前进行备份好:Missile"));
        Assert.Null(f.Pool.CheckBackups(CacheObjType.Gold));
        Assert.True(f.Logs.Contains("没有该备份数据:Gold"));

        var first = f.Pool.CheckBackups(CacheObjType.NormalBlock);
        f.Pool.SetBackups(CacheObjType.NormalBlock, new Node("AnotherTemplate"));
        Assert.True(f.Logs.Contains("已经备份过了:NormalBlock"));
        Assert.Same(first, f.Pool.CheckBackups(CacheObjType.NormalBlock));
        // The name proves that copies still come from the first template. It also shows that a
        // copy keeps the template's name without a suffix, which the diagnostics print.
        Assert.Equal("TempBlock", f.TakeOut().gameObject.Name);
    }

    /// <summary>
    /// The queue is chosen by CacheObjType alone, so it can hold an object of a class the caller
    /// did not ask for. Such an object cannot be returned as the wanted class: it leaves the queue,
    /// its node is destroyed, and a new object is made and initialised.
    /// </summary>
    [Fact]
    public void AnIdleObjectOfTheOtherClassIsDroppedAndANewOneMade()
    {
        using var f = new Fixture();
        var obstacle = f.Pool.GetOutCache<OtherBlock>(CacheObjType.NormalBlock, f.Parent)!;
        obstacle.NoActionDestory();
        var block = f.TakeOut();
        Assert.Equal(1, block.Inits);
        Assert.Equal(0, f.Pool.IdleCount(CacheObjType.NormalBlock));
        f.Host.Step();
        Assert.True(obstacle.gameObject.IsDestroyed);
    }

    [Fact]
    public void TheDiagnosticsListIdleAndUsedObjectsByType()
    {
        using var f = new Fixture();
        var a = f.TakeOut();
        var b = f.TakeOut();
        a.NoActionDestory();
        // Drops what was logged during setup, because the comparison below covers the complete
        // list of lines.
        f.Logs.Clear();
        f.Pool.PrintUnUse();
        f.Pool.PrintUsed();
        var lines = f.Logs.Lines.Select(l => l.Message).ToArray();
        // The idle report puts two blanks before the id and the used report three, and both
        // messages end in a line break, so the exact text tells which report wrote which line.
        Assert.Equal(new[]
        {
            $"NormalBlock:TempBlock  {a.GetGuid()}\n",
            $"NormalBlock:TempBlock   {b.GetGuid()}\n",
        }, lines);
    }

    /// <summary>
    /// Uses a world with a scene instead of Fixture, since it needs something to switch away from.
    /// What survives depends on the parent: nodes under the persistent pool node stay, nodes under
    /// the old scene's Board are destroyed with it.
    /// </summary>
    [Fact]
    public void PooledObjectsAndTemplatesSurviveASceneSwitch()
    {
        using var w = FrameworkWorld.WithScene();
        var template = new Node("TempGold");
        var pool = CachePoolMgr.GetInstance();
        pool.SetBackups(CacheObjType.Gold, template);
        // With no parent given, the object is placed under the pool node itself.
        var idle = pool.GetOutCache<CountingBlock>(CacheObjType.Gold)!;
        Assert.Same(pool.Node, idle.gameObject.Parent);
        var inScene = pool.GetOutCache<CountingBlock>(CacheObjType.Gold, new Node("Board"))!;
        idle.NoActionDestory();

        w.Host.LoadScene("OtherTestScene");
        Assert.Same(pool, CachePoolMgr.GetInstance());
        Assert.False(pool.Node.IsDestroyed);
        Assert.False(idle.gameObject.IsDestroyed);
        Assert.True(inScene.gameObject.IsDestroyed); // it lived under a node of the old scene
        Assert.NotNull(pool.CheckBackups(CacheObjType.Gold));
        // This also empties the queue, so the idle count of 0 checked below can only hold if
        // inScene was not queued.
        Assert.Same(idle, pool.GetOutCache<CountingBlock>(CacheObjType.Gold));

        // the object whose node went with the old scene is not queued, and never handed out again
        inScene.NoActionDestory();
        Assert.Equal(0, pool.IdleCount(CacheObjType.Gold));
        var fresh = pool.GetOutCache<CountingBlock>(CacheObjType.Gold)!;
        Assert.NotSame(inScene, fresh);
        Assert.True(fresh.gameObject.IsAlive());
    }

    /// <summary>
    /// DestroyImmediate acts at once, so a is already dead while still first in the queue. The pool
    /// must pass over it and hand out b instead of an object without a node.
    /// </summary>
    [Fact]
    public void AnIdleObjectWhoseNodeWasDestroyedIsSkippedAtTakeOut()
    {
        using var f = new Fixture();
        var a = f.TakeOut();
        var b = f.TakeOut();
        a.NoActionDestory();
        b.NoActionDestory();
        Node.DestroyImmediate(a.gameObject);
        Assert.Same(b, f.TakeOut());
    }
}

/// <summary>
/// Covers the tweens BaseClass stores by string key. Replacing, removing or killing a tween stops
/// it without running its completion callback, so code that needs an ending must not wait for
/// OnComplete after such a call.
/// </summary>
public class BaseClassTweenTests
{
    sealed class Thing : BaseClass { public Thing(Node n) : base(n) { } }

    /// <summary>
    /// Ten seconds is far longer than these tests run, so a completion callback could only fire if
    /// stopping the tween completed it.
    /// </summary>
    static Tween Long(Thing t) => t.transform.TweenMove(new Vector3(1, 1, 0), 10f);

    /// <summary>
    /// The key is the number of tweens stored at the moment of adding, and named ones count too:
    /// with "a" and "b" present the new tween gets "2".
    /// </summary>
    [Theory]
    [InlineData(new string[0], "0")]
    [InlineData(new[] { "move" }, "1")]
    [InlineData(new[] { "a", "b" }, "2")]
    public void AnUnnamedTweenIsStoredUnderTheNumberOfStoredTweens(string[] existing, string expectedKey)
    {
        using var host = new HeadlessHost();
        var t = new Thing(new Node("Thing"));
        foreach (var k in existing) t.AddTween(k, Long(t));
        var tween = Long(t);
        t.AddTween(tween);
        Assert.Contains(expectedKey, t.TweenKeys);
        Assert.Same(tween, t.GetTween(expectedKey));
    }

    [Fact]
    public void NamedTweensReplaceRemoveAndKillWithoutCompleting()
    {
        using var host = new HeadlessHost();
        var logs = new MemoryLogSink();
        host.World.AddLogSink(logs);
        var t = new Thing(new Node("Thing"));
        var completed = 0;
        var first = Long(t).OnComplete(() => completed++);
        t.AddTween("fly", first);
        var second = Long(t).OnComplete(() => completed++);
        t.AddTween("fly", second);
        Assert.False(first.IsActive());
        Assert.Same(second, t.GetTween("fly"));

        t.RemoveTween("fly");
        // The second removal finds nothing; it must log the missing key and not throw.
        t.RemoveTween("fly");
        Assert.False(second.IsActive());
        Assert.Null(t.GetTween("fly"));
        Assert.True(logs.Contains("没有该值:fly"));

        var x = Long(t).OnComplete(() => completed++);
        var y = Long(t).OnComplete(() => completed++);
        t.AddTween(x);
        t.AddTween(y);
        t.KillAllTweens();
        // Gives the killed tweens two frames in which a late completion would show up in the
        // counter.
        host.RunFrames(2);
        Assert.Equal(0, t.TweenCount);
        Assert.False(x.IsActive() || y.IsActive());
        Assert.Equal(0, completed);
        // The thing stands at the origin, so this is the 3-4-5 triangle and the distance is 5,
        // compared to four decimals.
        Assert.Equal(Vector3.Distance(Vector3.Zero, new Vector3(3, 4, 0)), t.Distance(new Vector3(3, 4, 0)), 4);
    }
}
