using System.Numerics;

namespace Zephrin.Engine;

/// <summary>
/// Finds 2D trigger contacts once per fixed step (after FixedUpdate) and delivers enter, stay and
/// exit to the <see cref="ITriggerHandler2D"/> components of both nodes.
/// <list type="bullet">
/// <item>Boxes are world-space axis-aligned boxes (see <see cref="BoxCollider2D"/>).</item>
/// <item>Each step compares the contacts with those of the previous step: new ones enter, kept
/// ones stay, lost ones exit. A collider that is disabled, or whose node is deactivated or
/// destroyed, leaves the set, so its contacts exit at the next step; a collider enabled again
/// counts as new.</item>
/// <item>With <see cref="ContinuousDetection"/> a pair that overlapped at some moment between
/// two steps (a fast bullet passing through a thin block) but no longer does is reported as an
/// enter followed by an exit in the same step.</item>
/// <item>The broad phase is sweep and prune along the axis where the boxes spread most (the
/// field's height in a battle); <see cref="UseBroadPhase"/> = false tests every pair (for comparison).</item>
/// <item>Handlers run on nodes that are running at delivery time; an exception in one handler is
/// logged and the others still run. Steady-state steps allocate nothing.</item>
/// </list>
/// </summary>
public sealed class TriggerSystem2D : IFrameSystem
{
    /// <summary>Runs in every fixed step, after the components' FixedUpdate.</summary>
    public FramePhase Phase => FramePhase.FixedStep;
    /// <summary>Position among the fixed-step systems.</summary>
    public int Order => 0;

    /// <summary>Sweep-and-prune broad phase on (default) or every pair tested.</summary>
    public bool UseBroadPhase { get; set; } = true;
    /// <summary>Report pairs that overlapped only between two steps (default on).</summary>
    public bool ContinuousDetection { get; set; } = true;

    /// <summary>Colliders registered now (enabled on running nodes).</summary>
    public int ColliderCount => _count;
    /// <summary>Contacts found in the last step.</summary>
    public int ContactCount => _prev.Count;
    /// <summary>Pairs given to the exact test in the last step (diagnostics).</summary>
    public int PairTestsLastStep { get; private set; }

    BoxCollider2D?[] _colliders = new BoxCollider2D?[64];
    int _count;
    int _nextId;

    // swept boxes of the current step, by dense index
    float[] _x0 = new float[64], _y0 = new float[64], _x1 = new float[64], _y1 = new float[64];

    struct Contact { public BoxCollider2D A, B; }
    enum EventKind : byte { Enter, Stay, Exit }
    // the registration ids the two colliders had when the event was found: a collider that a
    // handler earlier in the step disabled and enabled again (a pooled object returned and taken
    // out anew) has a new id, and the event, which belongs to its previous life, is dropped
    struct Event { public EventKind Kind; public BoxCollider2D A, B; public int RegA, RegB; }

    Dictionary<long, Contact> _prev = new(), _cur = new();
    readonly List<Event> _events = new(), _exits = new();

    // sweep and prune
    BoxCollider2D?[] _sorted = new BoxCollider2D?[64];
    int _sortedCount;
    float[] _keys = new float[64], _ends = new float[64], _o0 = new float[64], _o1 = new float[64];
    int[] _sortedIndex = new int[64];
    bool _sweepY = true;

    internal void Register(BoxCollider2D c)
    {
        if (c._index >= 0) return;
        if (_count == _colliders.Length)
        {
            var n = _colliders.Length * 2;
            Array.Resize(ref _colliders, n);
            Array.Resize(ref _x0, n); Array.Resize(ref _y0, n); Array.Resize(ref _x1, n); Array.Resize(ref _y1, n);
        }
        c._index = _count;
        c._regId = ++_nextId;
        c._hasPrev = false;
        c._system = this;
        _colliders[_count++] = c;
    }

    internal void Unregister(BoxCollider2D c)
    {
        var i = c._index;
        if (i < 0 || c._system != this) return;
        var last = _count - 1;
        if (i != last)
        {
            var moved = _colliders[last]!;
            _colliders[i] = moved;
            moved._index = i;
        }
        _colliders[last] = null;
        _count--;
        c._index = -1;
        c._regId = 0;
    }

    /// <summary>Finds this step's contacts and delivers exits first, then enters and stays, to both
    /// nodes' handlers.</summary>
    public void Step(World world)
    {
        if (_count == 0 && _prev.Count == 0) return;
        UpdateBounds();
        _cur.Clear();
        _events.Clear();
        PairTestsLastStep = 0;
        if (UseBroadPhase) SweepPairs(); else AllPairs();

        // contacts that existed and were not found again end now; they are told first, so a
        // collider that left and came back between two steps hears exit before enter
        _exits.Clear();
        foreach (var (key, c) in _prev)
            if (!_cur.ContainsKey(key)) _exits.Add(new Event { Kind = EventKind.Exit, A = c.A, B = c.B, RegA = c.A._regId, RegB = c.B._regId });

        (_prev, _cur) = (_cur, _prev);
        _cur.Clear();

        DeliverAll(_exits);
        DeliverAll(_events);
    }

    static void DeliverAll(List<Event> events)
    {
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (Reborn(e.A, e.RegA) || Reborn(e.B, e.RegB)) continue;
            Deliver(e.Kind, e.A, e.B);
            if (Reborn(e.A, e.RegA) || Reborn(e.B, e.RegB)) continue;
            Deliver(e.Kind, e.B, e.A);
        }
        events.Clear();
    }

    /// <summary>True when the collider registered again since the event was found (it is a new
    /// contact partner now, somewhere else); a collider only disabled meanwhile keeps the old rule
    /// (its node no longer runs, so it hears nothing, while the other side still does).</summary>
    static bool Reborn(BoxCollider2D c, int regAtFind) => c._regId != regAtFind && c._regId != 0;

    void UpdateBounds()
    {
        var continuous = ContinuousDetection;
        for (var i = 0; i < _count; i++)
        {
            var c = _colliders[i]!;
            ComputeWorldBox(c, out var min, out var max);
            if (c._hasPrev) { c._prevMin = c._curMin; c._prevMax = c._curMax; }
            else { c._prevMin = min; c._prevMax = max; c._hasPrev = true; }
            c._curMin = min; c._curMax = max;
            if (continuous)
            {
                _x0[i] = MathF.Min(min.X, c._prevMin.X); _y0[i] = MathF.Min(min.Y, c._prevMin.Y);
                _x1[i] = MathF.Max(max.X, c._prevMax.X); _y1[i] = MathF.Max(max.Y, c._prevMax.Y);
            }
            else { _x0[i] = min.X; _y0[i] = min.Y; _x1[i] = max.X; _y1[i] = max.Y; }
        }
    }

    static void ComputeWorldBox(BoxCollider2D c, out Vector2 min, out Vector2 max)
    {
        var box = c.LocalBox;
        var m = c.RectTransform.LocalToWorldMatrix;
        if (m.M12 == 0 && m.M21 == 0)
        {
            var ax = box.XMin * m.M11 + m.M41; var bx = box.XMax * m.M11 + m.M41;
            var ay = box.YMin * m.M22 + m.M42; var by = box.YMax * m.M22 + m.M42;
            min = new Vector2(MathF.Min(ax, bx), MathF.Min(ay, by));
            max = new Vector2(MathF.Max(ax, bx), MathF.Max(ay, by));
            return;
        }
        // rotated: the axis-aligned box around the four transformed corners
        var cx = (box.XMin + box.XMax) * 0.5f; var cy = (box.YMin + box.YMax) * 0.5f;
        var hx = box.Width * 0.5f; var hy = box.Height * 0.5f;
        var wx = cx * m.M11 + cy * m.M21 + m.M41;
        var wy = cx * m.M12 + cy * m.M22 + m.M42;
        var ex = MathF.Abs(hx * m.M11) + MathF.Abs(hy * m.M21);
        var ey = MathF.Abs(hx * m.M12) + MathF.Abs(hy * m.M22);
        min = new Vector2(wx - ex, wy - ey);
        max = new Vector2(wx + ex, wy + ey);
    }

    void AllPairs()
    {
        for (var i = 0; i < _count; i++)
            for (var j = i + 1; j < _count; j++)
                if (_x0[i] < _x1[j] && _x0[j] < _x1[i] && _y0[i] < _y1[j] && _y0[j] < _y1[i]) TestPair(i, j);
    }

    /// <summary>Sweep and prune: the boxes stay sorted by their lower edge along the axis where
    /// they spread most (an insertion sort, nearly free from one step to the next); each box is
    /// tested only against those whose interval along that axis starts before its own ends.</summary>
    void SweepPairs()
    {
        // keep the sorted list in step with registrations
        var w = 0;
        for (var k = 0; k < _sortedCount; k++)
        {
            var c = _sorted[k]!;
            if (c._index >= 0 && c._system == this && c._sortedStamp == c._regId) _sorted[w++] = c;
        }
        for (var k = w; k < _sortedCount; k++) _sorted[k] = null;
        _sortedCount = w;
        for (var i = 0; i < _count; i++)
        {
            var c = _colliders[i]!;
            if (c._sortedStamp == c._regId) continue;
            if (_sortedCount == _sorted.Length) Array.Resize(ref _sorted, _sorted.Length * 2);
            c._sortedStamp = c._regId;
            _sorted[_sortedCount++] = c;
        }
        if (_keys.Length < _sorted.Length)
        {
            var len = _sorted.Length;
            _keys = new float[len]; _ends = new float[len]; _o0 = new float[len]; _o1 = new float[len]; _sortedIndex = new int[len];
        }

        // the axis along which the boxes spread most
        if (_count > 1)
        {
            float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
            for (var i = 0; i < _count; i++)
            {
                var cx = _x0[i] + _x1[i]; var cy = _y0[i] + _y1[i];
                if (cx < minX) minX = cx; if (cx > maxX) maxX = cx;
                if (cy < minY) minY = cy; if (cy > maxY) maxY = cy;
            }
            var wantY = maxY - minY >= maxX - minX;
            // switch only on a clear difference, so the order stays nearly sorted
            if (wantY != _sweepY && (wantY ? maxY - minY > 1.5f * (maxX - minX) : maxX - minX > 1.5f * (maxY - minY))) _sweepY = wantY;
        }

        var n = _sortedCount;
        var lo = _sweepY ? _y0 : _x0;
        var hi = _sweepY ? _y1 : _x1;
        for (var k = 0; k < n; k++)
        {
            var idx = _sorted[k]!._index;
            _keys[k] = lo[idx];
        }
        // insertion sort (stable, nearly sorted input)
        for (var k = 1; k < n; k++)
        {
            var key = _keys[k];
            if (_keys[k - 1] <= key) continue;
            var c = _sorted[k];
            var m = k - 1;
            while (m >= 0 && _keys[m] > key) { _keys[m + 1] = _keys[m]; _sorted[m + 1] = _sorted[m]; m--; }
            _keys[m + 1] = key;
            _sorted[m + 1] = c;
        }
        // copy into sorted order so the sweep reads memory in sequence
        var olo = _sweepY ? _x0 : _y0;
        var ohi = _sweepY ? _x1 : _y1;
        for (var k = 0; k < n; k++)
        {
            var idx = _sorted[k]!._index;
            _sortedIndex[k] = idx;
            _ends[k] = hi[idx];
            _o0[k] = olo[idx];
            _o1[k] = ohi[idx];
        }
        for (var k = 0; k < n; k++)
        {
            var end = _ends[k];
            var a0 = _o0[k]; var a1 = _o1[k];
            for (var m = k + 1; m < n && _keys[m] < end; m++)
                if (a0 < _o1[m] && _o0[m] < a1) TestPair(_sortedIndex[k], _sortedIndex[m]);
        }
    }

    void TestPair(int i, int j)
    {
        var a = _colliders[i]!;
        var b = _colliders[j]!;
        if (!a.IsTrigger && !b.IsTrigger) return;
        if (ReferenceEquals(a.Node, b.Node)) return;
        PairTestsLastStep++;
        if (a._regId > b._regId) (a, b) = (b, a);
        var key = ((long)a._regId << 32) | (uint)b._regId;

        // boxes must overlap by more than a hair: neighbours laid edge to edge (a layout of
        // blocks) meet only within rounding error and are not in contact
        var tx = Tolerance(a._curMax.X - a._curMin.X, b._curMax.X - b._curMin.X);
        var ty = Tolerance(a._curMax.Y - a._curMin.Y, b._curMax.Y - b._curMin.Y);
        var now = a._curMin.X < b._curMax.X - tx && b._curMin.X < a._curMax.X - tx && a._curMin.Y < b._curMax.Y - ty && b._curMin.Y < a._curMax.Y - ty;
        if (now)
        {
            _events.Add(new Event { Kind = _prev.ContainsKey(key) ? EventKind.Stay : EventKind.Enter, A = a, B = b, RegA = a._regId, RegB = b._regId });
            _cur[key] = new Contact { A = a, B = b };
            return;
        }
        // apart now: a pair that met only between the steps enters and exits at once; an existing
        // contact that ended is told by the exit pass
        if (ContinuousDetection && SweptOverlap(a, b, tx, ty) && !_prev.ContainsKey(key))
        {
            _events.Add(new Event { Kind = EventKind.Enter, A = a, B = b, RegA = a._regId, RegB = b._regId });
            _events.Add(new Event { Kind = EventKind.Exit, A = a, B = b, RegA = a._regId, RegB = b._regId });
        }
    }

    /// <summary>Whether the boxes, each moving linearly from its previous to its current place, overlapped at some moment.</summary>
    static bool SweptOverlap(BoxCollider2D a, BoxCollider2D b, float tx, float ty)
    {
        float lo = 0, hi = 1;
        return Positive(b._prevMax.X - a._prevMin.X - tx, b._curMax.X - a._curMin.X - tx, ref lo, ref hi)
            && Positive(a._prevMax.X - b._prevMin.X - tx, a._curMax.X - b._curMin.X - tx, ref lo, ref hi)
            && Positive(b._prevMax.Y - a._prevMin.Y - ty, b._curMax.Y - a._curMin.Y - ty, ref lo, ref hi)
            && Positive(a._prevMax.Y - b._prevMin.Y - ty, a._curMax.Y - b._curMin.Y - ty, ref lo, ref hi);
    }

    /// <summary>How much two boxes of these sizes must overlap along an axis to touch: a ten-thousandth of the smaller one.</summary>
    static float Tolerance(float sizeA, float sizeB) => MathF.Min(sizeA, sizeB) * 1e-4f;

    // narrows [lo, hi] to where the linear function from f0 (t = 0) to f1 (t = 1) is positive
    static bool Positive(float f0, float f1, ref float lo, ref float hi)
    {
        if (f0 > 0 && f1 > 0) return lo < hi;
        if (f0 <= 0 && f1 <= 0) return false;
        var t = f0 / (f0 - f1);
        if (f0 > 0) hi = MathF.Min(hi, t); else lo = MathF.Max(lo, t);
        return lo < hi;
    }

    static void Deliver(EventKind kind, BoxCollider2D self, BoxCollider2D other)
    {
        var node = self.Node;
        if (node == null || !node.IsRunning) return;
        var comps = node.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ITriggerHandler2D h) continue;
            var comp = comps[i];
            if (!comp.Enabled || comp.IsDestroyed) continue;
            try
            {
                switch (kind)
                {
                    case EventKind.Enter: h.OnTriggerEnter2D(other); break;
                    case EventKind.Stay: h.OnTriggerStay2D(other); break;
                    default: h.OnTriggerExit2D(other); break;
                }
            }
            catch (Exception e)
            {
                World.ReportException(e, $"{comp.GetType().Name}.OnTrigger{kind}2D on {node.Path}");
            }
            if (!node.IsRunning) return;
        }
    }
}
