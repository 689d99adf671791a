using System.Numerics;

namespace Zephrin.Engine;

/// <summary>
/// The engine's tween API: creates tweens and sequences in the tween system of <see cref="World.Current"/>
/// and runs filtered operations (kill, pause, play …) on it. Shortcuts on rect transforms and UI
/// targets live in <see cref="TweenShortcuts"/>; settings and callbacks in <see cref="TweenOptions"/>.
/// </summary>
public static class Tweens
{
    /// <summary>The current world's tween system, or null outside a world.</summary>
    public static TweenManager? Manager => World.Current?.GetSystem<TweenManager>();

    internal static TweenManager? ManagerFor(Node? node, string what)
    {
        var world = node?.World ?? World.Current;
        if (world == null)
        {
            Log.Error($"{what}: no world is running, the tween does nothing");
            return null;
        }
        return world.GetSystem<TweenManager>();
    }

    /// <summary>The ease of tweeners that set none (out-quad by default). Per world.</summary>
    public static Ease DefaultEaseType
    {
        get => Manager?.DefaultEaseType ?? Ease.OutQuad;
        set { var m = Manager; if (m != null) m.DefaultEaseType = value; }
    }

    /// <summary>Whether new tweens of the current world are killed when they complete (per world;
    /// true without one).</summary>
    public static bool DefaultAutoKill
    {
        get => Manager?.DefaultAutoKill ?? true;
        set { var m = Manager; if (m != null) m.DefaultAutoKill = value; }
    }

    /// <summary>Scales the time of every tween of the current world.</summary>
    public static float TimeScale
    {
        get => Manager?.TimeScale ?? 1f;
        set { var m = Manager; if (m != null) m.TimeScale = Math.Max(0f, value); }
    }

    static T Make<T>(T t, float duration, Node? node, string what) where T : Tween
    {
        t.Init(ManagerFor(node, what), duration);
        return t;
    }

    /// <summary>Tweens a float read by <paramref name="getter"/> to <paramref name="endValue"/>
    /// over <paramref name="duration"/> seconds through <paramref name="setter"/>; the start is
    /// read when the tween starts. Without a world it does nothing (logged).</summary>
    public static Tweener To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Make(new GetterSetterTweener<float, FloatOps>(getter, setter, endValue), duration, null, "Tweens.To");

    /// <summary>As the float <c>To</c>, for a 2D vector.</summary>
    public static Tweener To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Make(new GetterSetterTweener<Vector2, Vector2Ops>(getter, setter, endValue), duration, null, "Tweens.To");

    /// <summary>As the float <c>To</c>, for a 3D vector.</summary>
    public static Tweener To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Make(new GetterSetterTweener<Vector3, Vector3Ops>(getter, setter, endValue), duration, null, "Tweens.To");

    /// <summary>As the float <c>To</c>, for a colour (alpha included).</summary>
    public static Tweener To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Make(new GetterSetterTweener<Color, ColorOps>(getter, setter, endValue), duration, null, "Tweens.To");

    /// <summary>A new, empty sequence; build it now, it starts in the next tween update.</summary>
    public static Sequence Sequence()
    {
        var s = new Sequence();
        s.Init(ManagerFor(null, "Tweens.Sequence"), 0f);
        return s;
    }

    /// <summary>Kills the tweens whose id or target is <paramref name="targetOrId"/> (completing them first
    /// with <paramref name="complete"/>). Returns how many were killed.</summary>
    public static int Kill(object targetOrId, bool complete = false) => Manager?.Kill(targetOrId, complete) ?? 0;
    /// <summary>Kills every tween of the current world (completing it first with
    /// <paramref name="complete"/>); returns how many.</summary>
    public static int KillAll(bool complete = false) => Manager?.KillAll(complete) ?? 0;
    /// <summary>Pauses the tweens whose id or target is <paramref name="targetOrId"/>; returns how
    /// many.</summary>
    public static int Pause(object targetOrId) => Manager?.Pause(targetOrId) ?? 0;
    /// <summary>Resumes the paused tweens whose id or target is <paramref name="targetOrId"/>;
    /// returns how many.</summary>
    public static int Play(object targetOrId) => Manager?.Play(targetOrId) ?? 0;
    /// <summary>Completes the tweens whose id or target is <paramref name="targetOrId"/>; returns
    /// how many matched.</summary>
    public static int Complete(object targetOrId) => Manager?.Complete(targetOrId) ?? 0;
    /// <summary>Restarts the tweens whose id or target is <paramref name="targetOrId"/>; returns
    /// how many.</summary>
    public static int Restart(object targetOrId) => Manager?.Restart(targetOrId) ?? 0;
    /// <summary>Pauses every tween of the current world.</summary>
    public static int PauseAll() => Manager?.PauseAll() ?? 0;
    /// <summary>Resumes every paused tween of the current world.</summary>
    public static int PlayAll() => Manager?.PlayAll() ?? 0;
    /// <summary>True when a tween with this id or target is alive and not complete (with
    /// <paramref name="alsoCheckIfIsPlaying"/>: also not paused).</summary>
    public static bool IsTweening(object targetOrId, bool alsoCheckIfIsPlaying = false) => Manager?.IsTweening(targetOrId, alsoCheckIfIsPlaying) ?? false;
    /// <summary>Root tweens alive in the current world (playing, paused or completed without
    /// auto-kill).</summary>
    public static int TotalActiveTweens() => Manager?.ActiveCount ?? 0;
    /// <summary>Root tweens playing in the current world.</summary>
    public static int TotalPlayingTweens() => Manager?.PlayingCount ?? 0;

    // Small helpers without a target.

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds (game time unless
    /// <paramref name="ignoreTimeScale"/>); it is a tween, so it can be killed, paused or awaited.</summary>
    public static Sequence DelayedCall(float delay, Action callback, bool ignoreTimeScale = false)
    {
        var s = Tweens.Sequence().AppendInterval(delay).AppendCallback(callback);
        s._ignoreTimeScale = ignoreTimeScale;
        return s;
    }

    /// <summary>Tweens a float from <paramref name="from"/> to <paramref name="to"/>, passing each value to <paramref name="onUpdate"/>.</summary>
    public static Tweener Float(float from, float to, float duration, Action<float> onUpdate)
    {
        var v = from;
        return Tweens.To(() => v, x => { v = x; onUpdate(x); }, to, duration);
    }

    /// <summary>The eased value between <paramref name="from"/> and <paramref name="to"/> at fraction <paramref name="t"/>.</summary>
    public static float EasedValue(float from, float to, float t, Ease ease) => from + (to - from) * EaseCurves.Evaluate(ease, t);
}
