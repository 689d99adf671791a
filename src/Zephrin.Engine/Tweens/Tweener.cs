using System.Numerics;

namespace Zephrin.Engine;

/// <summary>A tween of one value (a position, a scale, a colour, a fill amount, a getter/setter pair …).</summary>
public abstract class Tweener : Tween
{
    /// <summary>Makes this a "from" tween: the target jumps to the given value now and tweens back to its current value.</summary>
    internal abstract void MakeFrom();
    /// <summary>The end value counts as an offset from the start value.</summary>
    internal abstract void MakeRelative(bool relative);
}

/// <summary>Arithmetic a value tweener needs.</summary>
public interface ITweenValueOps<T> where T : struct
{
    /// <summary><paramref name="a"/> plus <paramref name="b"/>.</summary>
    static abstract T Add(T a, T b);
    /// <summary><paramref name="a"/> minus <paramref name="b"/>.</summary>
    static abstract T Subtract(T a, T b);
    /// <summary><paramref name="a"/> times <paramref name="f"/>.</summary>
    static abstract T Scale(T a, float f);
}

/// <summary>Tween arithmetic of floats.</summary>
public struct FloatOps : ITweenValueOps<float>
{
    /// <summary>The sum.</summary>
    public static float Add(float a, float b) => a + b;
    /// <summary>The difference.</summary>
    public static float Subtract(float a, float b) => a - b;
    /// <summary>The product.</summary>
    public static float Scale(float a, float f) => a * f;
}

/// <summary>Tween arithmetic of 2D vectors.</summary>
public struct Vector2Ops : ITweenValueOps<Vector2>
{
    /// <summary>The sum.</summary>
    public static Vector2 Add(Vector2 a, Vector2 b) => a + b;
    /// <summary>The difference.</summary>
    public static Vector2 Subtract(Vector2 a, Vector2 b) => a - b;
    /// <summary>The vector scaled.</summary>
    public static Vector2 Scale(Vector2 a, float f) => a * f;
}

/// <summary>Tween arithmetic of 3D vectors.</summary>
public struct Vector3Ops : ITweenValueOps<Vector3>
{
    /// <summary>The sum.</summary>
    public static Vector3 Add(Vector3 a, Vector3 b) => a + b;
    /// <summary>The difference.</summary>
    public static Vector3 Subtract(Vector3 a, Vector3 b) => a - b;
    /// <summary>The vector scaled.</summary>
    public static Vector3 Scale(Vector3 a, float f) => a * f;
}

/// <summary>Tween arithmetic of colours, channel by channel (alpha included, no
/// clamping).</summary>
public struct ColorOps : ITweenValueOps<Color>
{
    /// <summary>The channel-wise sum.</summary>
    public static Color Add(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    /// <summary>The channel-wise difference.</summary>
    public static Color Subtract(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);
    /// <summary>Every channel scaled.</summary>
    public static Color Scale(Color a, float f) => new(a.R * f, a.G * f, a.B * f, a.A * f);
}

/// <summary>Tweens a value from its start (read when the tween starts) to an end value.
/// Incremental loops add the change once per completed cycle.</summary>
public abstract class ValueTweener<T, TOps> : Tweener where T : struct where TOps : struct, ITweenValueOps<T>
{
    T _start, _end, _change;
    bool _relative, _valuesReady;

    internal void SetEnd(T end) => _end = end;

    /// <summary>The value at the start of the first cycle (valid once the tween started).</summary>
    public T StartValue => _start;
    /// <summary>The value of the end of the first cycle (the start plus the offset once a relative
    /// tween started).</summary>
    public T EndValue => _end;

    /// <summary>Reads the target's current value.</summary>
    protected abstract T Read();
    /// <summary>Writes a value to the target.</summary>
    protected abstract void Write(T value);
    /// <summary>The change one cycle makes (end minus start; rotations override it to take the
    /// short way).</summary>
    protected virtual T Change(T start, T end) => TOps.Subtract(end, start);

    /// <summary>Reads the start value (once; a "from" tween already has it) and works out the
    /// change.</summary>
    protected override void Startup()
    {
        if (_valuesReady) return;
        _start = Read();
        if (_relative) _end = TOps.Add(_start, _end);
        _change = Change(_start, _end);
        _valuesReady = true;
    }

    internal override void MakeFrom()
    {
        if (_killed || _startupDone) return;
        var current = Read();
        var from = _relative ? TOps.Add(current, _end) : _end;
        _start = from;
        _end = current;
        _change = Change(from, current);
        _valuesReady = true;
        Write(from);
    }

    internal override void MakeRelative(bool relative) { if (!_valuesReady) _relative = relative; }

    internal override void ApplyAt(int loopIndex, double pos)
    {
        var e = EasedFraction(loopIndex, pos);
        var start = _loopType == LoopType.Incremental && loopIndex > 0 ? TOps.Add(_start, TOps.Scale(_change, loopIndex)) : _start;
        Write(TOps.Add(start, TOps.Scale(_change, e)));
    }
}

/// <summary>A tween through a getter and a setter (<see cref="Tweens.To(Func{float}, Action{float}, float, float)"/>).</summary>
public sealed class GetterSetterTweener<T, TOps> : ValueTweener<T, TOps> where T : struct where TOps : struct, ITweenValueOps<T>
{
    readonly Func<T> _getter;
    readonly Action<T> _setter;

    internal GetterSetterTweener(Func<T> getter, Action<T> setter, T end)
    {
        _getter = getter;
        _setter = setter;
        SetEnd(end);
    }

    /// <summary>Calls the getter.</summary>
    protected override T Read() => _getter();
    /// <summary>Calls the setter.</summary>
    protected override void Write(T value) => _setter(value);
}

/// <summary>Which rect-transform value a shortcut tweens.</summary>
public enum TransformProperty { Position, LocalPosition, AnchoredPosition, SizeDelta, LocalScale, EulerAngles, LocalEulerAngles }

/// <summary>How a rotation tween turns.</summary>
public enum RotateMode
{
    /// <summary>The shortest way: each Euler axis turns at most 180°.</summary>
    Fast,
    /// <summary>Each Euler axis goes straight from its start to its end value (can spin more than once).</summary>
    FastBeyond360,
}

/// <summary>A shortcut tween of a rect transform's position, scale, size or rotation. Axis masks let
/// one-axis moves (TweenMoveX …) leave the other axes free for other tweens.</summary>
public sealed class RectTransformTweener : ValueTweener<Vector3, Vector3Ops>
{
    readonly RectTransform _rt;
    readonly TransformProperty _property;
    readonly int _axes;
    readonly RotateMode _rotateMode;

    internal RectTransformTweener(RectTransform rt, TransformProperty property, Vector3 end, int axes = 7, RotateMode rotateMode = RotateMode.Fast)
    {
        _rt = rt;
        _property = property;
        _axes = axes;
        _rotateMode = rotateMode;
        SetEnd(end);
    }

    /// <summary>Which value of the rect transform it drives.</summary>
    public TransformProperty Property => _property;

    /// <summary>The driven value as a 3D vector (anchored position and size delta with z
    /// 0).</summary>
    protected override Vector3 Read() => _property switch
    {
        TransformProperty.Position => _rt.Position,
        TransformProperty.LocalPosition => _rt.LocalPosition,
        TransformProperty.AnchoredPosition => new Vector3(_rt.AnchoredPosition, 0),
        TransformProperty.SizeDelta => new Vector3(_rt.SizeDelta, 0),
        TransformProperty.LocalScale => _rt.LocalScale,
        TransformProperty.EulerAngles => _rt.EulerAngles,
        _ => _rt.LocalEulerAngles,
    };

    /// <summary>End minus start; with <see cref="RotateMode.Fast"/> each Euler axis is wrapped to
    /// -180..180 so the turn takes the short way.</summary>
    protected override Vector3 Change(Vector3 start, Vector3 end)
    {
        var d = end - start;
        if (_rotateMode == RotateMode.Fast && _property is TransformProperty.EulerAngles or TransformProperty.LocalEulerAngles)
            d = new Vector3(WrapDegrees(d.X), WrapDegrees(d.Y), WrapDegrees(d.Z));
        return d;
    }

    static float WrapDegrees(float d)
    {
        d %= 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }

    /// <summary>Writes only the axes this tween drives, keeping the others as they are
    /// now.</summary>
    protected override void Write(Vector3 v)
    {
        if (_axes != 7)
        {
            var cur = Read();
            v = new Vector3((_axes & 1) != 0 ? v.X : cur.X, (_axes & 2) != 0 ? v.Y : cur.Y, (_axes & 4) != 0 ? v.Z : cur.Z);
        }
        switch (_property)
        {
            case TransformProperty.Position: _rt.Position = v; break;
            case TransformProperty.LocalPosition: _rt.LocalPosition = v; break;
            case TransformProperty.AnchoredPosition: _rt.AnchoredPosition = new Vector2(v.X, v.Y); break;
            case TransformProperty.SizeDelta: _rt.SizeDelta = new Vector2(v.X, v.Y); break;
            case TransformProperty.LocalScale: _rt.LocalScale = v; break;
            case TransformProperty.EulerAngles: _rt.EulerAngles = v; break;
            default: _rt.LocalEulerAngles = v; break;
        }
    }
}

/// <summary>A colour tween of an <see cref="IColorTarget"/> (image, raw image, text).</summary>
public sealed class ColorTweener : ValueTweener<Color, ColorOps>
{
    readonly IColorTarget _target;
    internal ColorTweener(IColorTarget target, Color end) { _target = target; SetEnd(end); }
    /// <summary>The target's colour.</summary>
    protected override Color Read() => _target.Color;
    /// <summary>Sets the target's colour.</summary>
    protected override void Write(Color value) => _target.Color = value;
}

/// <summary>Which float a <see cref="FloatTargetTweener"/> drives.</summary>
public enum FloatTargetKind { ColorAlpha, Alpha, FillAmount }

/// <summary>A fade (the alpha of a colour target or a canvas group) or a fill-amount tween.</summary>
public sealed class FloatTargetTweener : ValueTweener<float, FloatOps>
{
    readonly object _target;
    readonly FloatTargetKind _kind;

    internal FloatTargetTweener(object target, FloatTargetKind kind, float end) { _target = target; _kind = kind; SetEnd(end); }

    /// <summary>The driven float now.</summary>
    protected override float Read() => _kind switch
    {
        FloatTargetKind.ColorAlpha => ((IColorTarget)_target).Color.A,
        FloatTargetKind.Alpha => ((IAlphaTarget)_target).Alpha,
        _ => ((IFillTarget)_target).FillAmount,
    };

    /// <summary>Writes the driven float (a colour target keeps its colour and takes the new
    /// alpha).</summary>
    protected override void Write(float value)
    {
        switch (_kind)
        {
            case FloatTargetKind.ColorAlpha:
                var c = (IColorTarget)_target;
                c.Color = c.Color.WithAlpha(value);
                break;
            case FloatTargetKind.Alpha: ((IAlphaTarget)_target).Alpha = value; break;
            default: ((IFillTarget)_target).FillAmount = value; break;
        }
    }
}
