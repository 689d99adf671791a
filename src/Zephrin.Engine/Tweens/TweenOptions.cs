namespace Zephrin.Engine;

/// <summary>Fluent settings, callbacks and controls of tweens (each returns the tween for chaining).
/// Settings are meant to be made before the tween starts, in the code that creates it.</summary>
public static class TweenOptions
{
    /// <summary>Sets a standard ease (<see cref="Ease.Unset"/>: the default) and drops a custom
    /// curve, overshoot and period set before.</summary>
    public static T SetEase<T>(this T t, Ease ease) where T : Tween
    {
        t._ease = ease;
        t._customEase = null;
        t._overshoot = EaseCurves.DefaultOvershoot;
        t._period = 0f;
        return t;
    }

    /// <summary>A back ease with its overshoot (or an elastic ease with its amplitude).</summary>
    public static T SetEase<T>(this T t, Ease ease, float overshoot) where T : Tween
    {
        t.SetEase(ease);
        t._overshoot = overshoot;
        return t;
    }

    /// <summary>An elastic ease with its amplitude and period.</summary>
    public static T SetEase<T>(this T t, Ease ease, float amplitude, float period) where T : Tween
    {
        t.SetEase(ease);
        t._overshoot = amplitude;
        t._period = period;
        return t;
    }

    /// <summary>A custom curve from normalised time (0..1) to the eased fraction (0 at the start, 1 at the end).</summary>
    public static T SetEase<T>(this T t, Func<float, float> curve) where T : Tween
    {
        t._customEase = curve;
        return t;
    }

    /// <summary>Number of cycles (-1: for ever), keeping the loop type.</summary>
    public static T SetLoops<T>(this T t, int loops) where T : Tween
    {
        if (!t._startupDone) t._loops = loops < 0 ? -1 : Math.Max(1, loops);
        return t;
    }

    /// <summary>Number of cycles (-1: for ever) and how each next cycle starts; ignored once the
    /// tween has started.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType loopType) where T : Tween
    {
        if (!t._startupDone) t._loopType = loopType;
        return t.SetLoops(loops);
    }

    /// <summary>Waits <paramref name="delay"/> seconds before starting (once, not per cycle).</summary>
    public static T SetDelay<T>(this T t, float delay) where T : Tween
    {
        if (!t._startupDone && t._parent == null) t._delay = float.IsFinite(delay) ? Math.Max(0f, delay) : 0f;
        return t;
    }

    /// <summary>With true the tween runs on unscaled time (time scale and pauses of game time do not affect it).</summary>
    public static T SetUpdate<T>(this T t, bool isIndependentUpdate) where T : Tween
    {
        t._ignoreTimeScale = isIndependentUpdate;
        return t;
    }

    /// <summary>With false a completed tween stays alive (it can be restarted) until killed.</summary>
    public static T SetAutoKill<T>(this T t, bool autoKillOnCompletion = true) where T : Tween
    {
        t._autoKill = autoKillOnCompletion;
        return t;
    }

    /// <summary>Sets the id that filtered operations (<see cref="Tweens.Kill(object, bool)"/>,
    /// <see cref="Tweens.Pause"/> …) match; null clears it.</summary>
    public static T SetId<T>(this T t, object? id) where T : Tween
    {
        t.Id = id;
        return t;
    }

    /// <summary>Sets the target used by filtered operations; a node, rect transform or component target also
    /// binds the tween's life to that node.</summary>
    public static T SetTarget<T>(this T t, object? target) where T : Tween
    {
        t.SetTargetInternal(target);
        return t;
    }

    /// <summary>Kills the tween (without completing) when <paramref name="node"/> is destroyed.</summary>
    public static T KillWith<T>(this T t, Node? node) where T : Tween
    {
        t.KillWithInternal(node);
        return t;
    }

    /// <summary>The end value is an offset from the start value.</summary>
    public static T SetRelative<T>(this T t, bool isRelative = true) where T : Tweener
    {
        t.MakeRelative(isRelative);
        return t;
    }

    /// <summary>Turns the tween around: the target takes the given value now and tweens to the value it had.</summary>
    public static T From<T>(this T t) where T : Tweener
    {
        t.MakeFrom();
        return t;
    }

    /// <summary>Closes a path tween's path (it returns to its start point).</summary>
    public static PathTweener SetOptions(this PathTweener t, bool closePath)
    {
        t.SetClosed(closePath);
        return t;
    }

    /// <summary>Runs <paramref name="callback"/> once, when the tween first starts (after its
    /// delay); replaces an earlier one.</summary>
    public static T OnStart<T>(this T t, Action callback) where T : Tween { t._onStart = callback; return t; }
    /// <summary>Runs <paramref name="callback"/> when a paused tween is played again.</summary>
    public static T OnPlay<T>(this T t, Action callback) where T : Tween { t._onPlay = callback; return t; }
    /// <summary>Runs <paramref name="callback"/> when the tween is paused.</summary>
    public static T OnPause<T>(this T t, Action callback) where T : Tween { t._onPause = callback; return t; }
    /// <summary>Runs <paramref name="callback"/> after every step that moved the tween.</summary>
    public static T OnUpdate<T>(this T t, Action callback) where T : Tween { t._onUpdate = callback; return t; }
    /// <summary>Runs <paramref name="callback"/> each time a cycle ends (every loop).</summary>
    public static T OnStepComplete<T>(this T t, Action callback) where T : Tween { t._onStepComplete = callback; return t; }
    /// <summary>Runs <paramref name="callback"/> once, when every cycle has played.</summary>
    public static T OnComplete<T>(this T t, Action callback) where T : Tween { t._onComplete = callback; return t; }
    /// <summary>Runs <paramref name="callback"/> when the tween is killed (also by auto-kill after
    /// completing, or by its target's destruction).</summary>
    public static T OnKill<T>(this T t, Action callback) where T : Tween { t._onKill = callback; return t; }

    /// <summary>Pauses the tween; it keeps its elapsed time.</summary>
    public static T Pause<T>(this T t) where T : Tween { t.PauseInternal(); return t; }
    /// <summary>Resumes a paused tween from where it was.</summary>
    public static T Play<T>(this T t) where T : Tween { t.PlayInternal(); return t; }
    /// <summary>Pauses a playing tween or plays a paused one.</summary>
    public static T TogglePause<T>(this T t) where T : Tween
    {
        if (t._playing) t.PauseInternal(); else t.PlayInternal();
        return t;
    }
}
