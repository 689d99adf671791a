using System.Numerics;

namespace Zephrin.Engine;

/// <summary>
/// A punch: the value swings out by <c>punch</c> and back, <c>vibrato</c> half-swings that die away over
/// the duration, and ends where it started. <c>elasticity</c> (0..1) is how far the swings go past the start
/// on the way back (0: never). Linear by default; the value at the start and the end is the start value.
/// </summary>
public sealed class PunchTweener : Tweener
{
    readonly RectTransform _rt;
    readonly TransformProperty _property;
    readonly Vector3 _punch;
    readonly int _vibrato;
    readonly float _elasticity;
    Vector3 _start;

    internal PunchTweener(RectTransform rt, TransformProperty property, Vector3 punch, int vibrato, float elasticity)
    {
        _rt = rt;
        _property = property;
        _punch = punch;
        _vibrato = Math.Max(1, vibrato);
        _elasticity = Math.Clamp(elasticity, 0f, 1f);
    }

    internal override Ease DefaultEase => Ease.Linear;

    /// <summary>Reads the value the punch swings around when the tween starts.</summary>
    protected override void Startup() => _start = Read();

    Vector3 Read() => _property switch
    {
        TransformProperty.LocalScale => _rt.LocalScale,
        TransformProperty.LocalEulerAngles => _rt.LocalEulerAngles,
        _ => _rt.LocalPosition,
    };

    /// <summary>The punch's offset from the start at fraction <paramref name="t"/> (0 at both ends).</summary>
    public static float Swing(float t, int vibrato, float elasticity)
    {
        if (t <= 0f || t >= 1f) return 0f;
        var s = MathF.Sin(t * vibrato * MathF.PI);
        if (s < 0f) s *= elasticity;
        return s * (1f - t);
    }

    internal override void ApplyAt(int loopIndex, double pos)
    {
        var v = _start + _punch * Swing(EasedFraction(loopIndex, pos), _vibrato, _elasticity);
        switch (_property)
        {
            case TransformProperty.LocalScale: _rt.LocalScale = v; break;
            case TransformProperty.LocalEulerAngles: _rt.LocalEulerAngles = v; break;
            default: _rt.LocalPosition = v; break;
        }
    }

    internal override void MakeFrom() => Log.Warning($"From() is not available on punch tweens ({Describe()})");
    internal override void MakeRelative(bool relative) { }
}

/// <summary>Punch shortcuts on rect transforms: the value swings out by the punch and back to where
/// it was.</summary>
public static class PunchShortcuts
{
    static PunchTweener Make(RectTransform rt, TransformProperty p, Vector3 punch, float duration, int vibrato, float elasticity, string what)
    {
        var t = new PunchTweener(rt, p, punch, vibrato, elasticity);
        t.SetTargetInternal(rt);
        t.Init(Tweens.ManagerFor(rt.Node, what), duration);
        return t;
    }

    /// <summary>Punches the local scale by <paramref name="punch"/> (a press feedback: <c>TweenPunchScale(new Vector3(0.1f), 0.2f)</c>).</summary>
    public static PunchTweener TweenPunchScale(this RectTransform rt, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Make(rt, TransformProperty.LocalScale, punch, duration, vibrato, elasticity, "TweenPunchScale");

    /// <summary>Punches the local position by <paramref name="punch"/> (canvas units),
    /// <paramref name="vibrato"/> half-swings dying away over <paramref name="duration"/>
    /// seconds.</summary>
    public static PunchTweener TweenPunchPosition(this RectTransform rt, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Make(rt, TransformProperty.LocalPosition, punch, duration, vibrato, elasticity, "TweenPunchPosition");

    /// <summary>Punches the local Euler angles by <paramref name="punch"/> (degrees),
    /// <paramref name="vibrato"/> half-swings dying away over <paramref name="duration"/>
    /// seconds.</summary>
    public static PunchTweener TweenPunchRotation(this RectTransform rt, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Make(rt, TransformProperty.LocalEulerAngles, punch, duration, vibrato, elasticity, "TweenPunchRotation");
}
