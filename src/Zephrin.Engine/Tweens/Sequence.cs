namespace Zephrin.Engine;

/// <summary>
/// A time line of tweens, intervals and callbacks, played as one tween (<see cref="Tweens.Sequence"/>).
/// Build it before it starts (it starts in its first tween update); a tween added to it is driven by it
/// from then on. <c>Append</c> places a tween at the current end of the time line, <c>Join</c> at the start
/// of the last tween placed, <c>Insert</c> at a given time, <c>Prepend</c> at 0 (moving everything later);
/// intervals add empty time; callbacks run when the play head reaches their time. A nested tween's delay
/// counts as part of its length on the time line; a nested tween that loops for ever counts one cycle.
/// The default ease of a sequence is linear. <see cref="LoopType.Incremental"/> loops play like restart loops.
/// </summary>
public sealed class Sequence : Tween
{
    struct Item
    {
        public float Start, End;
        public Tween? Tween;
        public Action? Callback;
        public int Order;
    }

    readonly List<Item> _items = new();
    float _lastPlacedStart;
    bool _locked;
    /// <summary>The last time the children were brought to (-1: before the start of a cycle, so items at 0 run).</summary>
    double _head = -1;

    internal Sequence() { }

    internal override Ease DefaultEase => Ease.Linear;

    bool CanEdit(string what)
    {
        if (_killed) return false;
        if (_locked || _startupDone)
        {
            Log.Warning($"Sequence.{what}: a sequence cannot change once it has started or is nested ({Describe()})");
            return false;
        }
        return true;
    }

    bool CanNest(Tween? t, string what)
    {
        if (!CanEdit(what)) return false;
        if (t == null) { Log.Warning($"Sequence.{what}: no tween given"); return false; }
        if (t._killed) { Log.Warning($"Sequence.{what}: the tween was already killed ({t.Describe()})"); return false; }
        if (t._parent != null) { Log.Warning($"Sequence.{what}: the tween is already nested in a sequence ({t.Describe()})"); return false; }
        for (Tween? p = this; p != null; p = p._parent)
            if (p == t) { Log.Warning($"Sequence.{what}: a sequence cannot contain itself"); return false; }
        if (t._manager != null && _manager != null && t._manager != _manager)
        {
            Log.Warning($"Sequence.{what}: the tween belongs to another world ({t.Describe()})");
            return false;
        }
        return true;
    }

    void Place(float at, Tween t)
    {
        t._parent = this;
        if (t is Sequence s) s._locked = true;
        var len = t.SequencedDuration;
        _items.Add(new Item { Start = at, End = at + len, Tween = t, Order = _items.Count });
        _lastPlacedStart = at;
        _duration = Math.Max(_duration, at + len);
    }

    /// <summary>Adds the tween at the end of the time line.</summary>
    public Sequence Append(Tween t) { if (CanNest(t, "Append")) Place(_duration, t); return this; }

    /// <summary>Adds the tween at the start of the last tween placed (so they play together).</summary>
    public Sequence Join(Tween t) { if (CanNest(t, "Join")) Place(_lastPlacedStart, t); return this; }

    /// <summary>Adds the tween at <paramref name="atPosition"/> seconds.</summary>
    public Sequence Insert(float atPosition, Tween t) { if (CanNest(t, "Insert")) Place(Math.Max(0f, atPosition), t); return this; }

    /// <summary>Adds the tween at the start, moving everything else later by its length.</summary>
    public Sequence Prepend(Tween t)
    {
        if (!CanNest(t, "Prepend")) return this;
        Shift(t.SequencedDuration);
        Place(0f, t);
        return this;
    }

    /// <summary>Adds empty time at the end.</summary>
    public Sequence AppendInterval(float interval)
    {
        if (CanEdit("AppendInterval") && interval > 0) _duration += interval;
        return this;
    }

    /// <summary>Adds empty time at the start (everything moves later).</summary>
    public Sequence PrependInterval(float interval)
    {
        if (CanEdit("PrependInterval") && interval > 0) Shift(interval);
        return this;
    }

    /// <summary>Runs the callback when the play head reaches the current end of the time line.</summary>
    public Sequence AppendCallback(Action callback) => AddCallback(_duration, callback, "AppendCallback");

    /// <summary>Runs the callback when the play head reaches <paramref name="atPosition"/>.</summary>
    public Sequence InsertCallback(float atPosition, Action callback) => AddCallback(Math.Max(0f, atPosition), callback, "InsertCallback");

    /// <summary>Runs the callback at the start of the time line.</summary>
    public Sequence PrependCallback(Action callback) => AddCallback(0f, callback, "PrependCallback");

    /// <summary>Runs the callback at the start of the last tween placed.</summary>
    public Sequence JoinCallback(Action callback) => AddCallback(_lastPlacedStart, callback, "JoinCallback");

    Sequence AddCallback(float at, Action callback, string what)
    {
        if (!CanEdit(what) || callback == null) return this;
        _items.Add(new Item { Start = at, End = at, Callback = callback, Order = _items.Count });
        _duration = Math.Max(_duration, at);
        return this;
    }

    void Shift(float by)
    {
        for (var i = 0; i < _items.Count; i++)
        {
            var it = _items[i];
            it.Start += by;
            it.End += by;
            _items[i] = it;
        }
        _lastPlacedStart = 0f;
        _duration += by;
    }

    /// <summary>Locks the time line (nothing can be added from now on) and orders its items by
    /// start time.</summary>
    protected override void Startup()
    {
        _locked = true;
        _items.Sort(static (a, b) => a.Start != b.Start ? a.Start.CompareTo(b.Start) : a.Order.CompareTo(b.Order));
    }

    internal override void ApplyAt(int loopIndex, double pos)
    {
        var e = EasedFraction(loopIndex, pos);
        MoveHead(Math.Clamp(e, 0f, 1f) * (double)_duration);
    }

    internal override void LoopBoundary(int endedLoop)
    {
        ApplyAt(endedLoop, _duration);
        if (_killed) return;
        if (_loopType != LoopType.Yoyo) RewindChildren();
    }

    internal override void ResetToStart()
    {
        if (_startupDone) RewindChildren();
        _position = 0;
        _completedLoops = 0;
        _complete = false;
    }

    void RewindChildren()
    {
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            var t = _items[i].Tween;
            if (t != null && !t._killed && t._startupDone) t.ResetToStart();
        }
        _head = -1;
    }

    /// <summary>Brings every child to time <paramref name="time"/> of the time line, running the callbacks passed over.</summary>
    void MoveHead(double time)
    {
        var prev = _head;
        _head = time;
        if (time >= prev)
        {
            for (var i = 0; i < _items.Count && !_killed; i++)
            {
                var it = _items[i];
                if (it.Start > time) break;
                if (it.Callback != null)
                {
                    if (it.Start > prev) Fire(it.Callback, "sequence callback");
                }
                else if (it.Tween is { _killed: false } t && (it.End > prev || !t._complete))
                {
                    t.SequenceGoto(Math.Min(time, it.End) - it.Start);
                }
            }
        }
        else
        {
            for (var i = _items.Count - 1; i >= 0 && !_killed; i--)
            {
                var it = _items[i];
                if (it.End < time) continue;
                if (it.Callback != null)
                {
                    if (it.Start < prev) Fire(it.Callback, "sequence callback");
                }
                else if (it.Tween is { _killed: false } t && it.Start <= prev)
                {
                    t.SequenceGoto(Math.Max(0, time - it.Start));
                }
            }
        }
    }

    internal override void KillNow(bool fireOnKill)
    {
        if (_killed) return;
        base.KillNow(fireOnKill);
        foreach (var it in _items) it.Tween?.KillNow(fireOnKill);
    }

    /// <summary>The nested tweens, in time-line order once started.</summary>
    public IEnumerable<Tween> Children
    {
        get { foreach (var it in _items) if (it.Tween != null) yield return it.Tween; }
    }

    internal void VisitNested(Action<Tween> visit)
    {
        foreach (var it in _items)
        {
            if (it.Tween == null) continue;
            visit(it.Tween);
            if (it.Tween is Sequence s) s.VisitNested(visit);
        }
    }
}
