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
/// <item>The broad phase is a hashed uniform grid whose cell size follows the colliders' mean
/// size; <see cref="UseBroadPhase"/> = false tests every pair (for comparison).</item>
/// <item>Handlers run on nodes that are running at delivery time; an exception in one handler is
/// logged and the others still run. Steady-state steps allocate nothing.</item>
/// </list>
/// </summary>
public sealed class TriggerSystem2D : IFrameSystem
{
    public FramePhase Phase => FramePhase.FixedStep;
    public int Order => 0;

    /// <summary>Grid broad phase on (default) or every pair tested.</summary>
    public bool UseBroadPhase { get; set; } = true;
    /// <summary>Report pairs that overlapped only between two steps (default on).</summary>
    public bool ContinuousDetection { get; set; } = true;

    public int ColliderCount => _count;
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
    struct Event { public EventKind Kind; public BoxCollider2D A, B; }

    Dictionary<long, Contact> _prev = new(), _cur = new();
    readonly List<Event> _events = new(), _exits = new();

    // hashed grid
    const int BucketBits = 12;
    const int BucketCount = 1 << BucketBits;
    const int MaxCellsPerCollider = 256;
    readonly int[] _bucketHead = new int[BucketCount];
    int[] _entryCollider = new int[256], _entryNext = new int[256], _entryCx = new int[256], _entryCy = new int[256];
    int _entryCount;
    int[] _oversized = new int[16];
    int _oversizedCount;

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

    public void Step(World world)
    {
        if (_count == 0 && _prev.Count == 0) return;
        UpdateBounds();
        _cur.Clear();
        _events.Clear();
        PairTestsLastStep = 0;
        if (UseBroadPhase) GridPairs(); else AllPairs();

        // contacts that existed and were not found again end now; they are told first, so a
        // collider that left and came back between two steps hears exit before enter
        _exits.Clear();
        foreach (var (key, c) in _prev)
            if (!_cur.ContainsKey(key)) _exits.Add(new Event { Kind = EventKind.Exit, A = c.A, B = c.B });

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
            Deliver(e.Kind, e.A, e.B);
            Deliver(e.Kind, e.B, e.A);
        }
        events.Clear();
    }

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

    void GridPairs()
    {
        // cell size: the mean of the boxes' larger side (at least a small positive value)
        double sum = 0;
        for (var i = 0; i < _count; i++) sum += MathF.Max(_x1[i] - _x0[i], _y1[i] - _y0[i]);
        var cell = _count > 0 ? (float)(sum / _count) : 1f;
        if (!(cell > 1e-4f)) cell = 1e-4f;
        var inv = 1f / cell;

        Array.Fill(_bucketHead, -1);
        _entryCount = 0;
        _oversizedCount = 0;
        for (var i = 0; i < _count; i++)
        {
            var cx0 = (int)MathF.Floor(_x0[i] * inv); var cx1 = (int)MathF.Floor(_x1[i] * inv);
            var cy0 = (int)MathF.Floor(_y0[i] * inv); var cy1 = (int)MathF.Floor(_y1[i] * inv);
            var cells = (long)(cx1 - cx0 + 1) * (cy1 - cy0 + 1);
            if (cells > MaxCellsPerCollider || cells <= 0)
            {
                if (_oversizedCount == _oversized.Length) Array.Resize(ref _oversized, _oversized.Length * 2);
                _oversized[_oversizedCount++] = i;
                continue;
            }
            for (var cy = cy0; cy <= cy1; cy++)
                for (var cx = cx0; cx <= cx1; cx++)
                {
                    if (_entryCount == _entryCollider.Length)
                    {
                        var n = _entryCount * 2;
                        Array.Resize(ref _entryCollider, n); Array.Resize(ref _entryNext, n);
                        Array.Resize(ref _entryCx, n); Array.Resize(ref _entryCy, n);
                    }
                    var b = Bucket(cx, cy);
                    var e = _entryCount++;
                    _entryCollider[e] = i; _entryCx[e] = cx; _entryCy[e] = cy;
                    _entryNext[e] = _bucketHead[b];
                    _bucketHead[b] = e;
                }
        }

        for (var b = 0; b < BucketCount; b++)
        {
            for (var e1 = _bucketHead[b]; e1 >= 0; e1 = _entryNext[e1])
            {
                var i = _entryCollider[e1]; var cx = _entryCx[e1]; var cy = _entryCy[e1];
                for (var e2 = _entryNext[e1]; e2 >= 0; e2 = _entryNext[e2])
                {
                    if (_entryCx[e2] != cx || _entryCy[e2] != cy) continue;
                    var j = _entryCollider[e2];
                    if (!(_x0[i] < _x1[j] && _x0[j] < _x1[i] && _y0[i] < _y1[j] && _y0[j] < _y1[i])) continue;
                    // report each pair once: in the cell holding the lower-left corner of the overlap
                    var ox = (int)MathF.Floor(MathF.Max(_x0[i], _x0[j]) * inv);
                    var oy = (int)MathF.Floor(MathF.Max(_y0[i], _y0[j]) * inv);
                    if (ox != cx || oy != cy) continue;
                    TestPair(i, j);
                }
            }
        }

        // very large boxes are tested against everything (each pair once)
        for (var k = 0; k < _oversizedCount; k++)
        {
            var i = _oversized[k];
            for (var j = 0; j < _count; j++)
            {
                if (j == i) continue;
                if (IsOversized(j, k)) continue;
                if (_x0[i] < _x1[j] && _x0[j] < _x1[i] && _y0[i] < _y1[j] && _y0[j] < _y1[i]) TestPair(i, j);
            }
        }
    }

    // true when j is an oversized collider listed at or before position k (that pair is handled by j's pass or is i itself)
    bool IsOversized(int j, int k)
    {
        for (var q = 0; q < _oversizedCount; q++)
            if (_oversized[q] == j) return q <= k;
        return false;
    }

    static int Bucket(int cx, int cy) => (int)(((uint)cx * 73856093u ^ (uint)cy * 19349663u) & (BucketCount - 1));

    void TestPair(int i, int j)
    {
        var a = _colliders[i]!;
        var b = _colliders[j]!;
        if (!a.IsTrigger && !b.IsTrigger) return;
        if (ReferenceEquals(a.Node, b.Node)) return;
        PairTestsLastStep++;
        if (a._regId > b._regId) (a, b) = (b, a);
        var key = ((long)a._regId << 32) | (uint)b._regId;

        var now = a._curMin.X < b._curMax.X && b._curMin.X < a._curMax.X && a._curMin.Y < b._curMax.Y && b._curMin.Y < a._curMax.Y;
        if (now)
        {
            _events.Add(new Event { Kind = _prev.ContainsKey(key) ? EventKind.Stay : EventKind.Enter, A = a, B = b });
            _cur[key] = new Contact { A = a, B = b };
            return;
        }
        if (!ContinuousDetection || _prev.ContainsKey(key)) return; // an existing contact that ended exits below
        if (SweptOverlap(a, b))
        {
            _events.Add(new Event { Kind = EventKind.Enter, A = a, B = b });
            _events.Add(new Event { Kind = EventKind.Exit, A = a, B = b });
        }
    }

    /// <summary>Whether the boxes, each moving linearly from its previous to its current place, overlapped at some moment.</summary>
    static bool SweptOverlap(BoxCollider2D a, BoxCollider2D b)
    {
        float lo = 0, hi = 1;
        return Positive(b._prevMax.X - a._prevMin.X, b._curMax.X - a._curMin.X, ref lo, ref hi)
            && Positive(a._prevMax.X - b._prevMin.X, a._curMax.X - b._curMin.X, ref lo, ref hi)
            && Positive(b._prevMax.Y - a._prevMin.Y, b._curMax.Y - a._curMin.Y, ref lo, ref hi)
            && Positive(a._prevMax.Y - b._prevMin.Y, a._curMax.Y - b._curMin.Y, ref lo, ref hi);
    }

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
