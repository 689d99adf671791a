namespace Zephrin.Engine;

/// <summary>
/// The world's tween system (<c>world.GetSystem&lt;TweenManager&gt;()</c>), stepped in the tween phase of
/// every frame, after tasks and before LateUpdate. It steps root tweens in creation order; tweens made
/// during the step (in callbacks) join from the next step. The step itself allocates nothing.
/// </summary>
public sealed class TweenManager : IFrameSystem, IDisposable
{
    readonly List<Tween> _active = new(256);
    readonly List<Tween> _pending = new();
    bool _updating;
    World? _world;

    /// <summary>Runs in the tween phase, after tasks and before LateUpdate.</summary>
    public FramePhase Phase => FramePhase.Tweens;

    /// <summary>The ease of tweeners that set none (sequences default to linear).</summary>
    public Ease DefaultEaseType { get; set; } = Ease.OutQuad;
    /// <summary>Whether new tweens are killed when they complete (true by default); set per tween
    /// with <c>SetAutoKill</c>.</summary>
    public bool DefaultAutoKill { get; set; } = true;
    /// <summary>The loop type of new tweens (restart by default).</summary>
    public LoopType DefaultLoopType { get; set; } = LoopType.Restart;
    /// <summary>Scales the time of every tween of this world (on top of the world's time scale for scaled tweens).</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>The world it was attached to (null before).</summary>
    public World? World => _world;

    /// <summary>Remembers the world.</summary>
    public void Attach(World world) => _world = world;

    /// <summary>Steps every playing root tween with the frame's scaled and unscaled
    /// deltas.</summary>
    public void Step(World world) => Update(world.Time.DeltaTime, world.Time.UnscaledDeltaTime);

    internal void Register(Tween t)
    {
        if (_updating) _pending.Add(t); else _active.Add(t);
    }

    /// <summary>Steps every playing root tween by one frame's deltas.</summary>
    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        if (_updating) return;
        _updating = true;
        var n = _active.Count;
        var w = 0;
        // each tween's step is guarded, so the loop always runs to its end
        for (var i = 0; i < n; i++)
        {
            var t = _active[i];
            if (t._killed || t._parent != null) continue;
            if (t._playing && !t._complete)
            {
                try { t.ManagerUpdate(deltaTime, unscaledDeltaTime, TimeScale); }
                catch (Exception e)
                {
                    Zephrin.Engine.World.ReportException(e, $"tween step ({t.Describe()}); the tween was killed");
                    t.KillNow(true);
                }
            }
            if (!t._killed && t._parent == null) _active[w++] = t;
        }
        _active.RemoveRange(w, n - w);
        for (var i = 0; i < _pending.Count; i++)
        {
            var t = _pending[i];
            if (!t._killed && t._parent == null) _active.Add(t);
        }
        _pending.Clear();
        _updating = false;
    }

    /// <summary>Root tweens alive (playing, paused or completed without auto-kill).</summary>
    public int ActiveCount
    {
        get
        {
            var c = 0;
            foreach (var t in _active) if (!t._killed && t._parent == null) c++;
            foreach (var t in _pending) if (!t._killed && t._parent == null) c++;
            return c;
        }
    }

    /// <summary>Root tweens playing now (not paused, not complete).</summary>
    public int PlayingCount
    {
        get
        {
            var c = 0;
            foreach (var t in _active) if (t._parent == null && t.IsPlaying()) c++;
            foreach (var t in _pending) if (t._parent == null && t.IsPlaying()) c++;
            return c;
        }
    }

    static bool Matches(Tween t, object targetOrId) => Equals(t.Id, targetOrId) || Equals(t.Target, targetOrId);

    /// <summary>Calls <paramref name="action"/> for each live root tween whose id or target is <paramref name="targetOrId"/>
    /// (every live root tween when it is null). Returns how many matched.</summary>
    int ForEachRoot(object? targetOrId, Action<Tween> action)
    {
        var list = new List<Tween>();
        foreach (var t in _active) if (!t._killed && t._parent == null && (targetOrId == null || Matches(t, targetOrId))) list.Add(t);
        foreach (var t in _pending) if (!t._killed && t._parent == null && (targetOrId == null || Matches(t, targetOrId))) list.Add(t);
        foreach (var t in list) action(t);
        return list.Count;
    }

    /// <summary>Kills the tweens whose id or target is <paramref name="targetOrId"/>, root tweens and tweens
    /// nested in sequences alike (a killed nested tween is skipped by its sequence). Returns how many.</summary>
    public int Kill(object targetOrId, bool complete = false)
    {
        if (targetOrId == null) return 0;
        var count = ForEachRoot(targetOrId, t => t.Kill(complete));
        var nested = new List<Tween>();
        void Visit(Tween c) { if (!c._killed && Matches(c, targetOrId)) nested.Add(c); }
        foreach (var t in _active) if (!t._killed && t._parent == null && t is Sequence s) s.VisitNested(Visit);
        foreach (var t in _pending) if (!t._killed && t._parent == null && t is Sequence s) s.VisitNested(Visit);
        foreach (var c in nested) c.KillNow(true);
        return count + nested.Count;
    }

    /// <summary>Kills every root tween (completing it first with <paramref name="complete"/>);
    /// returns how many.</summary>
    public int KillAll(bool complete = false) => ForEachRoot(null, t => t.Kill(complete));
    /// <summary>Pauses the root tweens whose id or target is <paramref name="targetOrId"/>; returns
    /// how many matched.</summary>
    public int Pause(object targetOrId) => ForEachRoot(targetOrId, t => t.PauseInternal());
    /// <summary>Resumes the paused root tweens whose id or target is <paramref name="targetOrId"/>;
    /// returns how many matched.</summary>
    public int Play(object targetOrId) => ForEachRoot(targetOrId, t => t.PlayInternal());
    /// <summary>Completes the root tweens whose id or target is <paramref name="targetOrId"/>
    /// (endless loops cannot complete); returns how many matched.</summary>
    public int Complete(object targetOrId) => ForEachRoot(targetOrId, t => t.Complete());
    /// <summary>Restarts the root tweens whose id or target is <paramref name="targetOrId"/> from
    /// their start values; returns how many matched.</summary>
    public int Restart(object targetOrId) => ForEachRoot(targetOrId, t => t.Restart());
    /// <summary>Pauses every root tween; returns how many.</summary>
    public int PauseAll() => ForEachRoot(null, t => t.PauseInternal());
    /// <summary>Resumes every paused root tween; returns how many.</summary>
    public int PlayAll() => ForEachRoot(null, t => t.PlayInternal());

    /// <summary>True when a live root tween with this id or target is playing (or, with <paramref name="alsoCheckIfIsPlaying"/> false, alive).</summary>
    public bool IsTweening(object targetOrId, bool alsoCheckIfIsPlaying = false)
    {
        foreach (var t in _active)
            if (!t._killed && t._parent == null && Matches(t, targetOrId) && (!alsoCheckIfIsPlaying || t.IsPlaying()) && !t._complete) return true;
        foreach (var t in _pending)
            if (!t._killed && t._parent == null && Matches(t, targetOrId) && (!alsoCheckIfIsPlaying || t.IsPlaying()) && !t._complete) return true;
        return false;
    }

    /// <summary>Forgets every tween without killing it (no callbacks run).</summary>
    public void Dispose()
    {
        _active.Clear();
        _pending.Clear();
    }
}
