namespace Zephrin.Engine;

/// <summary>
/// The components of one per-frame callback (Update, FixedUpdate or LateUpdate), walked by
/// update order (<see cref="UpdateOrderAttribute"/>) and, within one order, in the order they
/// were enabled. Removal is O(1) (a hole, compacted between walks); a component enabled during
/// a walk runs from the next walk on.
/// </summary>
internal sealed class UpdateList
{
    /// <summary>The components of one order. A component's slot is (bucket index &lt;&lt; 24) |
    /// index; the default order's bucket is index 0, so its slots are plain indices.</summary>
    sealed class Bucket(int order)
    {
        public readonly int Order = order;
        public Component?[] Items = new Component?[64];
        public int Count, Holes, Snapshot;
    }

    const int IndexBits = 24, IndexMask = (1 << IndexBits) - 1;

    readonly ComponentCallbacks.Kind _kind;
    Bucket[] _buckets;   // in creation order: a slot names its bucket by this index
    Bucket[] _walk;      // the same buckets by ascending order
    bool _running;

    public UpdateList(ComponentCallbacks.Kind kind)
    {
        _kind = kind;
        _buckets = new[] { new Bucket(0) };
        _walk = _buckets;
    }

    public int Count
    {
        get
        {
            var n = 0;
            foreach (var b in _buckets) n += b.Count - b.Holes;
            return n;
        }
    }

    ref int SlotOf(Component c)
    {
        switch (_kind)
        {
            case ComponentCallbacks.Kind.Update: return ref c._updateSlot;
            case ComponentCallbacks.Kind.FixedUpdate: return ref c._fixedSlot;
            default: return ref c._lateSlot;
        }
    }

    public void Add(Component c, int order)
    {
        ref var slot = ref SlotOf(c);
        if (slot >= 0) return;
        var bi = BucketFor(order);
        var b = _buckets[bi];
        if (b.Count == b.Items.Length) Array.Resize(ref b.Items, b.Items.Length * 2);
        slot = (bi << IndexBits) | b.Count;
        b.Items[b.Count++] = c;
    }

    public void Remove(Component c)
    {
        ref var slot = ref SlotOf(c);
        if (slot < 0) return;
        var b = _buckets[slot >> IndexBits];
        b.Items[slot & IndexMask] = null;
        b.Holes++;
        slot = -1;
    }

    int BucketFor(int order)
    {
        for (var i = 0; i < _buckets.Length; i++) if (_buckets[i].Order == order) return i;
        var bucket = new Bucket(order);
        Array.Resize(ref _buckets, _buckets.Length + 1);
        _buckets[^1] = bucket;
        var walk = (Bucket[])_buckets.Clone();
        Array.Sort(walk, static (a, b) => a.Order.CompareTo(b.Order)); // each order has one bucket
        _walk = walk;
        return _buckets.Length - 1;
    }

    public void Run()
    {
        var walk = _walk;
        if (!_running) foreach (var b in walk) if (b.Holes > 0) Compact(b);
        _running = true;
        // components enabled during the walk run from the next walk, whatever their order
        foreach (var b in walk) b.Snapshot = b.Count;
        foreach (var b in walk)
        {
            var n = b.Snapshot;
            for (var i = 0; i < n; i++)
            {
                // read the array each time: a component enabled during the walk may grow it
                var c = b.Items[i];
                if (c == null) continue;
                ComponentCallbacks.Call(c, _kind);
            }
        }
        _running = false;
        foreach (var b in walk) if (b.Holes > 0) Compact(b);
    }

    void Compact(Bucket b)
    {
        var bi = Array.IndexOf(_buckets, b) << IndexBits;
        var items = b.Items;
        var w = 0;
        for (var r = 0; r < b.Count; r++)
        {
            var c = items[r];
            if (c == null) continue;
            items[w] = c;
            SlotOf(c) = bi | w;
            w++;
        }
        for (var i = w; i < b.Count; i++) items[i] = null;
        b.Count = w;
        b.Holes = 0;
    }
}
