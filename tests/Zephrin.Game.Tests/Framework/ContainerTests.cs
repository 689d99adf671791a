/*
 * Pins the behaviour the framework's low-level collections and dispatchers promise their callers:
 * slot and linked containers, the event loop, node and object pools, filters and a one-to-many
 * map. Each test builds its own instance, drives it through a short sequence and checks the
 * resulting order, counts or identities. Tests that read log lines or need nodes destroyed first
 * open a FrameworkWorld, whose log sink and frame stepping they use; the others need no world. The
 * small private classes supply the hooks the generic types call back into, or record what happened
 * to them.
 */
using Vantor;
using Zephrin.Engine;

namespace Zephrin.Game.Tests.Framework;

public class ContainerTests
{
    /// <summary>
    /// The container's bookkeeping lives on the item itself: Slot is written through Slots and Link
    /// through Links. Slot starts at -1, so an item never added cannot pass for the one in slot 0.
    /// </summary>
    sealed class Item(string name) { public string Name = name; public int Slot = -1; public LinkNode<Item>? Link; public override string ToString() => Name; }

    sealed class Slots(int capacity = 64) : IndexContainer<Item>(capacity)
    {
        protected override void SetInnerIndex(Item item, int index) => item.Slot = index;
        protected override int GetInnerIndex(Item item) => item.Slot;
    }

    sealed class Links : LinkContainer<Item>
    {
        protected override void SetInnerLinkNode(Item item, LinkNode<Item>? node) => item.Link = node;
        protected override LinkNode<Item>? GetInnerLinkNode(Item item) => item.Link;
    }

    static Item[] Items(int n) => Enumerable.Range(0, n).Select(i => new Item("i" + i)).ToArray();

    [Theory]
    // removals, then additions: the slot of each added item
    [InlineData(new int[0], 3, new[] { 3, 4, 5 })]
    [InlineData(new[] { 1 }, 1, new[] { 1 })]
    [InlineData(new[] { 0, 2 }, 3, new[] { 2, 0, 3 })] // most recently freed first
    public void SlotsAreHandedOutLowestFirstAndFreedSlotsReusedLastFreedFirst(int[] remove, int add, int[] expectedSlots)
    {
        // Three items take slots 0 to 2. Removing 0 and then 2 leaves 2 as the latest freed, so
        // three additions get 2, then 0, and only then the fresh slot 3, with a final count of 3 -
        // 2 + 3 = 4.
        var c = new Slots();
        var first = Items(3);
        foreach (var i in first) c.Add(i);
        Assert.Equal(new[] { 0, 1, 2 }, first.Select(i => i.Slot));
        foreach (var r in remove) c.Remove(first[r]);
        var added = Items(add);
        foreach (var i in added) c.Add(i);
        Assert.Equal(expectedSlots, added.Select(i => i.Slot));
        Assert.Equal(3 - remove.Length + add, c.Count);
    }

    [Fact]
    public void The65thItemExpandsTheContainerWithAMessageAndTakesSlot64()
    {
        // The expansion message is read back through w.Logs, so the world and the log helper are
        // set up before the container has anything to log.
        using var w = new FrameworkWorld();
        VantorFrameworkLog.SetLogHelper(new DefaultLogHelper());
        var c = new Slots();
        var items = Items(65);
        foreach (var i in items.Take(64)) c.Add(i);
        // 64 items fill slots 0 to 63 exactly; a full container does not grow until one more item
        // arrives.
        Assert.False(w.Logs.Contains("Expand"));
        c.Add(items[64]);
        Assert.Equal(64, items[64].Slot);
        // Capacity doubles from 64 to 128 rather than growing by one, so the item after this one
        // takes slot 65 without a second expansion.
        Assert.Equal(128, c.Capacity);
        Assert.Contains(w.Logs.Lines, l => l.Message == "Slots Expand, Now Capacity : 128" && l.Level == LogLevel.Information);
        Assert.Equal(items, c.ToArray()); // old items stayed in their slots
        var next = new Item("next");
        c.Add(next);
        Assert.Equal(65, next.Slot);
    }

    [Fact]
    public void AWalkSeesItemsAddedOrRemovedDuringIt()
    {
        var c = new Slots();
        var items = Items(4);
        foreach (var i in items) c.Add(i);
        // Leaves a hole at slot 1 before the walk starts; the walk steps over it instead of
        // yielding null or stopping.
        c.Remove(items[1]);
        var seen = new List<string>();
        var late = new Item("late");
        foreach (var i in c)
        {
            seen.Add(i.Name);
            if (i == items[0]) { c.Remove(items[2]); c.Add(late); }
        }
        // removing i2 frees slot 2, which "late" takes at once, so the walk reaches it there
        Assert.Equal(new[] { "i0", "late", "i3" }, seen);
    }

    [Fact]
    public void LinkedContainerKeepsOrderAndSurvivesRemovalDuringAWalk()
    {
        var list = new Links();
        var items = Items(4);
        foreach (var i in items) list.Add(i);
        var seen = new List<string>();
        foreach (var i in list)
        {
            seen.Add(i.Name);
            if (i == items[1]) list.Remove(items[1]); // the removed node still leads to its old next
        }
        Assert.Equal(new[] { "i0", "i1", "i2", "i3" }, seen);
        Assert.Equal(new[] { "i0", "i2", "i3" }, list.Select(i => i.Name));
        // Taking off the head and then the tail leaves i2 as both ends, which checks that each end
        // moves inwards on removal.
        list.Remove(items[0]);
        list.Remove(items[3]);
        Assert.Same(items[2], list.head!.val);
        Assert.Same(items[2], list.tail!.val);
        list.Remove(items[2]);
        Assert.True(list.IsEmpty);
        Assert.Null(list.tail);
        // An emptied list must accept items again, with the first one becoming head and tail at
        // once.
        var again = new Item("again");
        list.Add(again);
        Assert.Same(list.head, list.tail);
        Assert.Same(again, list.head!.val);
    }

    /// <summary>
    /// Left unsealed so that SubPing can derive from it, which lets a test tell exact-class
    /// dispatch from dispatch by base class.
    /// </summary>
    class Ping : BaseEvent { }
    sealed class SubPing : Ping { }

    [Fact]
    public void EventQueueWarnsFromTheHundredthEventAndDropsNothing()
    {
        using var w = new FrameworkWorld();
        VantorFrameworkLog.SetLogHelper(new DefaultLogHelper());
        var loop = new EventLoop();
        // 99 queued events stay silent. The 100th and the 101st each log a warning, hence the
        // count of 2.
        for (var i = 0; i < 99; i++) loop.PostEvent(new Ping());
        Assert.Equal(0, w.Logs.Count("EventQue is Full"));
        loop.PostEvent(new Ping());
        loop.PostEvent(new Ping());
        Assert.Equal(2, w.Logs.Count("EventQue is Full"));
        Assert.Contains(w.Logs.Lines, l => l.Message == "EventQue is Full" && l.Level == LogLevel.Warning);
        // GetEvent returns null once the queue is empty, which ends the drain; 101 events come
        // out, so the warning is only a notice and not a limit.
        var taken = 0;
        while (loop.GetEvent() != null) taken++;
        Assert.Equal(101, taken);
    }

    [Fact]
    public void EventsReachOnlyHandlersOfTheirExactClassInOrder()
    {
        var loop = new EventLoop();
        var calls = new List<string>();
        Action<BaseEvent> a = _ => calls.Add("a"), b = _ => calls.Add("b");
        loop.AddEvent(typeof(Ping), a);
        loop.AddEvent(typeof(Ping), b);
        // SubPing is a Ping, yet handlers registered under typeof(Ping) are not called for it.
        loop.SendEvent(new SubPing());
        Assert.Empty(calls);
        loop.SendEvent(new Ping());
        Assert.Equal(new[] { "a", "b" }, calls);
        loop.RemoveEvent(typeof(Ping), a);
        loop.RemoveEvent(typeof(Ping), b);
        loop.RemoveEvent(typeof(SubPing), b); // no entry: nothing happens
        calls.Clear();
        loop.SendEvent(new Ping());
        Assert.Empty(calls);
    }

    [Fact]
    public void HandlerFailuresAreWrappedUnlessTheyAreFrameworkFailures()
    {
        var loop = new EventLoop();
        var fail = new InvalidOperationException("boom");
        loop.AddEvent(typeof(Ping), _ => throw fail);
        var e = Assert.Throws<VantorFrameworkException>(() => loop.SendEvent(new Ping()));
        Assert.Equal("SendEvent Exception", e.Message);
        Assert.Same(fail, e.InnerException);

        // A handler's own VantorFrameworkException reaches the caller as the same instance, while
        // any other exception arrives as the InnerException of a new one.
        var own = new VantorFrameworkException("own");
        loop.AddEvent(typeof(SubPing), _ => throw own);
        Assert.Same(own, Assert.Throws<VantorFrameworkException>(() => loop.SendEvent(new SubPing())));
    }

    [Fact]
    public void EventsMayBePostedFromOtherThreads()
    {
        var loop = new EventLoop();
        // 8 workers post 50 events each; a post lost to a race would leave the count below 400.
        Parallel.For(0, 8, _ => { for (var i = 0; i < 50; i++) loop.PostEvent(new Ping()); });
        Assert.Equal(400, loop.QueuedCount);
    }

    [Fact]
    public void NodePoolReusesTheLastReleasedNodeAndDestroysBeyondItsSize()
    {
        using var w = new FrameworkWorld();
        var template = Node.CreateDetached("Bullet");
        var parent = new Node("Parent");
        var pool = NodePoolManager.Instance.CreatePool("bullets", template, parent, false, maxCacheSize: 1);
        var a = pool.Acquire();
        var b = pool.Acquire();
        Assert.Same(parent, a.Parent);
        Assert.NotSame(a, b);
        pool.Release(a);
        Assert.False(a.ActiveSelf);
        pool.Release(b); // the pool already holds one idle node
        // Destruction is checked only after a frame has run, so callers should not count on the
        // node being gone as soon as Release returns.
        w.Host.Step();
        Assert.True(b.IsDestroyed);
        Assert.Same(a, pool.Acquire());
        Assert.True(a.ActiveSelf);

        // With a cache size of 0 no node is kept idle, so even the first release destroys it.
        var none = NodePoolManager.Instance.CreatePool("none", template, maxCacheSize: 0);
        var n = none.Acquire();
        none.Release(n);
        w.Host.Step();
        Assert.True(n.IsDestroyed);
    }

    [Fact]
    public void PoolRegistryDestroysPoolsByNameByPoolAndAll()
    {
        using var w = new FrameworkWorld();
        var mgr = NodePoolManager.Instance;
        var template = Node.CreateDetached("T");
        var p1 = mgr.CreatePool("p1", template);
        var p2 = mgr.CreatePool("p2", template);
        // A taken name throws and leaves the first pool registered, as the lookup of p1 below
        // confirms.
        Assert.Throws<VantorFrameworkException>(() => mgr.CreatePool("p1", template));
        var idle = p1.Acquire();
        p1.Release(idle);
        Assert.Same(p1, mgr["p1"]);
        mgr.DestroyPool(p1);
        w.Host.Step();
        Assert.Null(mgr.GetPool("p1"));
        // Destroying a pool also destroys the idle nodes it holds.
        Assert.True(idle.IsDestroyed);
        mgr.DestroyPool(new NodePool(template)); // unregistered: left alone
        Assert.Same(p2, mgr.GetPool("p2"));
        mgr.DestroyAllPool();
        Assert.Equal(0, mgr.Count);
    }

    sealed class Res : IDisposable { public bool Disposed; public void Dispose() => Disposed = true; }

    [Fact]
    public void ObjectPoolKeepsUpToItsSizeAndDisposesTheRest()
    {
        var pool = new ObjectPool<Res>(maxCacheSize: 1);
        var a = pool.Acquire();
        var b = pool.Acquire();
        pool.Release(a);
        pool.Release(b);
        // Disposal happens inside Release, with no frame step as node pools need.
        Assert.True(b.Disposed);
        Assert.False(a.Disposed);
        Assert.Same(a, pool.Acquire());
    }

    sealed class Even : IFilter<int> { public bool Accept(int i) => i % 2 == 0; }
    sealed class Small : IFilter<int> { public bool Accept(int i) => i < 7; }
    /// <summary>
    /// Reverses the list it is given in place and returns that same list; Calls shows whether the
    /// group reached this filter.
    /// </summary>
    sealed class Reverse : ICollectionFilter<List<int>> { public int Calls; public List<int> Get(List<int> l) { Calls++; l.Reverse(); return l; } }
    sealed class DropAll : ICollectionFilter<List<int>> { public List<int> Get(List<int> l) => new(); }

    [Fact]
    public void GroupFilterAppliesItemFiltersThenListFiltersUntilEmpty()
    {
        var g = new GroupFilter<int>();
        g.AddFilter(new Even());
        g.AddFilter(new Small());
        var rev = new Reverse();
        g.AddColletionFilter(rev);
        g.AddColletionFilter(new DropAll());
        var after = new Reverse();
        g.AddColletionFilter(after);
        Assert.Empty(g.Get(Enumerable.Range(0, 10).ToList()));
        Assert.Equal(1, rev.Calls);
        Assert.Equal(0, after.Calls); // stopped once the list was empty

        var g2 = new GroupFilter<int>();
        g2.AddFilter(new Even());
        g2.AddFilter(new Small());
        g2.AddColletionFilter(new Reverse());
        // 0 to 9 passes Even as 0, 2, 4, 6, 8, then Small drops 8, and the list filter turns the
        // remaining four around.
        Assert.Equal(new[] { 6, 4, 2, 0 }, g2.Get(Enumerable.Range(0, 10).ToList()));
    }

    [Fact]
    public void OneToManyMapRemovesEveryEqualValueAndWarnsOnAMissingCategory()
    {
        using var w = new FrameworkWorld();
        var d = new SameTypeDic<string, int>();
        d.Add("a", 1); d.Add("a", 2); d.Add("a", 1); d.Add("b", 1);
        // Removing by value alone reaches every category: "a" goes from 1, 2, 1 to just 2, and "b"
        // loses its only value.
        d.Remove(1);
        Assert.Equal(new[] { 2 }, d.GetKeyValue("a"));
        // An emptied category keeps its key and returns an empty list, whereas a key never added
        // returns null.
        Assert.Empty(d.GetKeyValue("b")!);
        d.Remove("zzz", 2);
        Assert.True(w.Logs.Contains("没有该分类"));
        d.Remove("a", 2);
        Assert.Empty(d.GetKeyValue("a")!);
        Assert.Null(d.GetKeyValue("c"));
        d.Clear();
        Assert.Empty(d.GetKeyValue());
    }
}
