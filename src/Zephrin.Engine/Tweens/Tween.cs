namespace Zephrin.Engine;

/// <summary>How a looping tween starts its next cycle.</summary>
public enum LoopType
{
    /// <summary>Each cycle starts again from the start value.</summary>
    Restart,
    /// <summary>Cycles alternate forwards and backwards.</summary>
    Yoyo,
    /// <summary>Each cycle continues from where the last one ended (the change adds up).</summary>
    Incremental,
}

/// <summary>
/// A running animation: a tweener of one value, a path move or a <see cref="Sequence"/>.
/// Tweens are created through the shortcuts (<c>rectTransform.TweenMove(…)</c>), <see cref="Tweens.To(Func{float}, Action{float}, float, float)"/>
/// or <see cref="Tweens.Sequence"/>; they belong to the <see cref="TweenManager"/> of a world, which steps
/// them once per frame in the tween phase (after tasks, before LateUpdate).
///
/// <para><b>Timing.</b> A tween created before a tween update (in Update, in a task, between frames)
/// is first stepped by that update, which counts the whole frame's delta; a tween created during a tween
/// update (in another tween's callback) is first stepped by the next one. The delay is counted first;
/// the part of a frame left after the delay goes into the tween. Start values are read when the tween
/// starts (after its delay), not when it is created. A zero-duration tween takes its end value and
/// completes in its first update.</para>
///
/// <para><b>Elapsed.</b> <see cref="Elapsed"/> is the time played on the tween's own time line: the sum of the
/// (scaled, unless <c>SetUpdate(true)</c>) frame deltas it was stepped with after its delay, capped at
/// <see cref="Duration"/>. After the n-th update of a tween with no delay created before that update,
/// Elapsed is n × deltaTime; paused frames do not count. A duration is reached within 1e-5 s,
/// so a 1 s tween completes in the 60th update on the fixed 1/60 clock.</para>
///
/// <para><b>Callbacks</b> of one update run in this order: OnStart (once, when it first starts), OnUpdate,
/// OnStepComplete (once per completed cycle), OnComplete, then OnKill when an auto-killed tween is removed.
/// An exception in a callback is logged and the tween goes on.</para>
///
/// <para>A tween is killed without completing when its target node (or target component) has been destroyed.
/// Tween objects are not recycled, so a reference kept after a kill stays safe to use: its controls do nothing.</para>
/// </summary>
public abstract class Tween : IWaitable
{
    /// <summary>Within this many seconds of a cycle end, the end counts as reached.</summary>
    internal const double Epsilon = 1e-5;
    /// <summary>At most this many cycle ends are played out (and OnStepComplete fired) in one step.</summary>
    internal const int MaxCyclesPerStep = 1000;

    internal TweenManager? _manager;
    internal Sequence? _parent;
    object? _target;
    Node? _linkNode;
    Component? _linkComponent;

    internal float _duration;
    internal float _delay;
    internal int _loops = 1;
    internal LoopType _loopType;
    internal Ease _ease = Ease.Unset;
    internal float _overshoot = EaseCurves.DefaultOvershoot, _period;
    internal Func<float, float>? _customEase;
    internal bool _ignoreTimeScale;
    internal bool _autoKill = true;
    internal float _timeScale = 1f;

    internal bool _playing = true, _killed, _complete, _startupDone, _startFired, _delayDone;
    internal double _delayElapsed, _position;
    internal int _completedLoops;

    internal Action? _onStart, _onPlay, _onPause, _onUpdate, _onStepComplete, _onComplete, _onKill;

    /// <summary>An id for filtered operations (<see cref="Tweens.Kill(object, bool)"/> matches ids and targets).</summary>
    public object? Id { get; set; }

    /// <summary>What the tween animates (a rect transform, an image …); set by shortcuts or <c>SetTarget</c>.</summary>
    public object? Target => _target;

    /// <summary>The sequence this tween is nested in, if any (a nested tween is driven by it).</summary>
    public Sequence? ParentSequence => _parent;

    /// <summary>Scales this tween's time (1 = normal speed).</summary>
    public float TimeScale { get => _timeScale; set => _timeScale = Math.Max(0f, value); }

    internal void Init(TweenManager? manager, float duration)
    {
        _manager = manager;
        _duration = float.IsFinite(duration) && duration > 0 ? duration : 0f;
        if (manager == null) { _killed = true; return; }
        _autoKill = manager.DefaultAutoKill;
        _loopType = manager.DefaultLoopType;
        manager.Register(this);
    }

    internal void SetTargetInternal(object? target)
    {
        _target = target;
        switch (target)
        {
            case Node n: _linkNode = n; break;
            case RectTransform rt: _linkNode = rt.Node; break;
            case Component c: _linkComponent = c; _linkNode = c.Node; break;
        }
    }

    internal void KillWithInternal(Node? node) => _linkNode = node;

    /// <summary>True when the node or component the tween is bound to has been destroyed.</summary>
    internal bool LinkDestroyed =>
        (_linkNode != null && _linkNode.IsDestroyed) || (_linkComponent != null && _linkComponent.IsDestroyed);

    // ---- state -----------------------------------------------------------------------------

    /// <summary>Not killed (a completed tween with auto-kill off stays active).</summary>
    public bool IsActive() => !_killed;
    /// <summary>Active, not paused and not complete.</summary>
    public bool IsPlaying() => !_killed && _playing && !_complete;
    /// <summary>True once every cycle has played (a tween looping for ever never completes); stays
    /// true after a kill.</summary>
    public bool IsComplete() => _complete;
    /// <summary>Done for a waiting task: completed or killed.</summary>
    public bool IsDone => _killed || _complete;
    /// <summary>For <c>yield return tween.WaitForCompletion()</c> in a task (waits until completed or killed).</summary>
    public IWaitable WaitForCompletion() => this;

    /// <summary>Seconds played on the tween's time line, without its delay (see the class notes).
    /// With <paramref name="includeLoops"/> false: the position inside the current cycle.</summary>
    public float Elapsed(bool includeLoops = true)
    {
        if (includeLoops) return (float)_position;
        if (_complete) return _duration;
        return (float)(_position - _completedLoops * (double)_duration);
    }

    /// <summary>Seconds of one cycle, or of all cycles (infinity when it loops for ever). The delay is not included.</summary>
    public float Duration(bool includeLoops = true) =>
        !includeLoops ? _duration : _loops < 0 ? float.PositiveInfinity : _duration * _loops;

    /// <summary>Seconds waited before the first cycle (inside a sequence, part of the nested tween's
    /// length on the time line).</summary>
    public float Delay() => _delay;
    /// <summary>Cycles to play; -1 loops for ever.</summary>
    public int Loops() => _loops;
    /// <summary>Cycles played to their end so far.</summary>
    public int CompletedLoops() => _completedLoops;
    /// <summary>Elapsed over Duration, 0..1.</summary>
    public float ElapsedPercentage(bool includeLoops = true)
    {
        var d = Duration(includeLoops);
        if (float.IsInfinity(d)) d = _duration;
        return d <= 0 ? (_complete ? 1f : 0f) : Math.Clamp(Elapsed(includeLoops) / d, 0f, 1f);
    }

    internal int EffectiveLoops => _parent != null && _loops < 0 ? 1 : _loops;
    internal bool IsInfinite => EffectiveLoops < 0;
    internal double TotalDuration => IsInfinite ? double.PositiveInfinity : (double)_duration * EffectiveLoops;
    /// <summary>Length of this tween on a parent sequence's time line (delay included; endless loops count once).</summary>
    internal float SequencedDuration => _delay + _duration * (_loops < 0 ? 1 : _loops);

    // ---- controls --------------------------------------------------------------------------

    bool Controllable(string what)
    {
        if (_killed) return false;
        if (_parent != null)
        {
            Log.Warning($"Tween.{what}: a tween nested in a sequence is controlled by its sequence ({Describe()})");
            return false;
        }
        return true;
    }

    internal void PauseInternal()
    {
        if (!Controllable("Pause") || !_playing) return;
        _playing = false;
        Fire(_onPause, "OnPause");
    }

    internal void PlayInternal()
    {
        if (!Controllable("Play") || _playing) return;
        _playing = true;
        if (!_complete) Fire(_onPlay, "OnPlay");
    }

    /// <summary>Jumps to the end (all cycles), firing OnUpdate, OnStepComplete and OnComplete, then kills
    /// it when auto-kill is on. A tween that loops for ever cannot be completed (nothing happens).</summary>
    public void Complete()
    {
        if (!Controllable("Complete") || _complete || IsInfinite) return;
        _delayDone = true;
        _delayElapsed = _delay;
        if (!EnsureStarted()) return;
        GotoPosition(TotalDuration);
        if (_complete && _autoKill && !_killed) Kill();
    }

    /// <summary>Kills the tween: it stops where it is (or first completes, with <paramref name="complete"/>) and fires OnKill.
    /// A killed tween cannot be played again.</summary>
    public void Kill(bool complete = false)
    {
        if (_killed) return;
        if (complete && _parent == null && !_complete && !IsInfinite)
        {
            Complete();
            if (_killed) return;
        }
        KillNow(true);
    }

    internal virtual void KillNow(bool fireOnKill)
    {
        if (_killed) return;
        _killed = true;
        _playing = false;
        if (fireOnKill) Fire(_onKill, "OnKill");
    }

    /// <summary>Goes back to the start (start values, delay counted again) and plays.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (!Controllable("Restart")) return;
        ResetToStart();
        _delayElapsed = 0;
        _delayDone = !includeDelay;
        var wasPlaying = _playing;
        _playing = true;
        if (!wasPlaying) Fire(_onPlay, "OnPlay");
    }

    /// <summary>Goes back to the start values and pauses.</summary>
    public void Rewind(bool includeDelay = true)
    {
        if (!Controllable("Rewind")) return;
        ResetToStart();
        _delayElapsed = 0;
        _delayDone = !includeDelay;
        _playing = false;
    }

    /// <summary>Jumps to <paramref name="seconds"/> on the time line (delay skipped), firing the callbacks
    /// a normal step would fire; pauses unless <paramref name="andPlay"/>.</summary>
    public void Goto(float seconds, bool andPlay = false)
    {
        if (!Controllable("Goto")) return;
        _delayDone = true;
        _delayElapsed = _delay;
        if (!EnsureStarted()) return;
        GotoPosition(Math.Max(0, seconds));
        _playing = andPlay;
        if (_complete && _autoKill && !_killed) Kill();
    }

    // ---- stepping --------------------------------------------------------------------------

    /// <summary>One tween update of a root tween (called by the manager).</summary>
    internal void ManagerUpdate(float scaledDelta, float unscaledDelta, float managerScale)
    {
        if (LinkDestroyed) { KillNow(true); return; }
        var dt = (double)(_ignoreTimeScale ? unscaledDelta : scaledDelta) * _timeScale * managerScale;
        if (dt < 0) dt = 0;
        if (!_delayDone)
        {
            _delayElapsed += dt;
            if (_delayElapsed + Epsilon < _delay) return;
            dt = Math.Max(0, _delayElapsed - _delay);
            _delayElapsed = _delay;
            _delayDone = true;
        }
        if (!EnsureStarted()) return;
        GotoPosition(_position + dt);
        if (_complete && _autoKill && !_killed) KillNow(true);
    }

    /// <summary>Reads the start values and fires OnStart the first time. False when the tween died doing so.</summary>
    internal bool EnsureStarted()
    {
        if (!_startupDone)
        {
            _startupDone = true;
            Startup();
            if (_killed) return false;
        }
        if (!_startFired)
        {
            _startFired = true;
            Fire(_onStart, "OnStart");
        }
        return !_killed;
    }

    /// <summary>Driven by a parent sequence: <paramref name="localTime"/> is the time since this tween's
    /// place on the sequence's time line (its delay comes first).</summary>
    internal void SequenceGoto(double localTime)
    {
        if (_killed) return;
        if (LinkDestroyed) { KillNow(true); return; }
        if (localTime + Epsilon < _delay)
        {
            if (_startupDone && (_position > 0 || _complete)) ResetToStart();
            return;
        }
        if (!EnsureStarted()) return;
        GotoPosition(Math.Max(0, localTime - _delay));
    }

    /// <summary>Moves the play head to an absolute position (0 .. all cycles) and applies it.</summary>
    internal void GotoPosition(double to)
    {
        var wasComplete = _complete;
        var prevLoops = _completedLoops;
        var loops = EffectiveLoops;
        int newLoops;

        if (_duration <= 0f)
        {
            // The whole tween is its end state: one step completes every cycle (endless loops: one).
            var count = loops < 0 ? 1 : loops;
            ApplyAt(count - 1, 0);
            if (_killed) return;
            _position = 0;
            newLoops = count;
            _completedLoops = count;
            _complete = true;
        }
        else
        {
            if (to < 0) to = 0;
            var total = TotalDuration;
            if (to >= total - Epsilon) to = total;
            int loopIndex;
            double pos;
            if (to >= total)
            {
                newLoops = loops;
                loopIndex = loops - 1;
                pos = _duration;
            }
            else
            {
                var k = Math.Floor((to + Epsilon) / _duration);
                newLoops = (int)Math.Min(k, int.MaxValue - 1);
                loopIndex = newLoops;
                pos = Math.Max(0, to - k * _duration);
            }
            // cycles crossed in this step end before the next one begins (sequences fire what they hold)
            // (a very short cycle can be crossed thousands of times in one frame: only the last ones are played out)
            for (var k = Math.Max(prevLoops, loopIndex - MaxCyclesPerStep); k < loopIndex; k++)
            {
                LoopBoundary(k);
                if (_killed) return;
            }
            ApplyAt(loopIndex, pos);
            if (_killed) return;
            _position = to;
            _completedLoops = newLoops;
            _complete = to >= total;
        }

        Fire(_onUpdate, "OnUpdate");
        for (var i = Math.Max(prevLoops, newLoops - MaxCyclesPerStep); i < newLoops && !_killed; i++) Fire(_onStepComplete, "OnStepComplete");
        if (_complete && !wasComplete && !_killed) Fire(_onComplete, "OnComplete");
    }

    /// <summary>The eased fraction of a cycle at <paramref name="pos"/> seconds into it, with yoyo cycles played backwards.</summary>
    internal float EasedFraction(int loopIndex, double pos)
    {
        var t = _duration > 0 ? (float)(pos / _duration) : 1f;
        if (_loopType == LoopType.Yoyo && (loopIndex & 1) == 1) t = 1f - t;
        if (_customEase != null)
        {
            if (t <= 0f) return 0f;
            if (t >= 1f) return 1f;
            return _customEase(t);
        }
        var ease = _ease == Ease.Unset ? DefaultEase : _ease;
        return EaseCurves.Evaluate(ease, t, _overshoot, _period);
    }

    internal virtual Ease DefaultEase => _manager?.DefaultEaseType ?? Ease.OutQuad;

    /// <summary>Reads start values (tweeners) or locks the time line (sequences).</summary>
    protected virtual void Startup() { }

    /// <summary>Shows the state at <paramref name="pos"/> seconds into cycle <paramref name="loopIndex"/>
    /// (pos 0 .. duration, before yoyo flipping).</summary>
    internal abstract void ApplyAt(int loopIndex, double pos);

    /// <summary>Called when cycle <paramref name="endedLoop"/> ends inside a step that goes on into the next cycle.</summary>
    internal virtual void LoopBoundary(int endedLoop) { }

    /// <summary>Back to the start values, as before the first cycle (no callbacks).</summary>
    internal virtual void ResetToStart()
    {
        if (_startupDone) ApplyAt(0, 0);
        _position = 0;
        _completedLoops = 0;
        _complete = false;
    }

    internal void Fire(Action? callback, string what)
    {
        if (callback == null) return;
        try { callback(); }
        catch (Exception e) { World.ReportException(e, $"tween {what} callback ({Describe()})"); }
    }

    internal string Describe()
    {
        var where = _linkNode != null ? _linkNode.Path : _target?.ToString() ?? "no target";
        return Id != null ? $"id {Id}, {where}" : where;
    }

    /// <summary>Type and target (or id), for logs.</summary>
    public override string ToString() => $"{GetType().Name}({Describe()})";
}
