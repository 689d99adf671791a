/*
 * Turns a linear time fraction into an eased one with stateless arithmetic, so a result depends
 * only on the arguments. Evaluate settles both ends first, then picks a formula by ease. In-out
 * curves are two half-size pieces that meet at 0.5 when t is 0.5. ElasticShape prepares the
 * constants shared by the elastic cases, and the bounce cases are all derived from OutBounce.
 */
namespace Zephrin.Engine;

/// <summary>The standard easing curves. <see cref="Unset"/> means "the default ease"
/// (<see cref="Tweens.DefaultEaseType"/> for tweeners, linear for sequences).</summary>
public enum Ease
{
    /// <summary>
    /// Being first, this is the enum's zero value. Evaluate treats it like Linear, so a caller
    /// wanting another default must substitute it beforehand.
    /// </summary>
    Unset,
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InElastic, OutElastic, InOutElastic,
    InBack, OutBack, InOutBack,
    InBounce, OutBounce, InOutBounce,
}

/// <summary>Evaluates eases on normalised time (0..1 in, 0 at the start and 1 at the end out;
/// back and elastic eases overshoot in between).</summary>
public static class EaseCurves
{
    /// <summary>The overshoot of back eases when none is given (about 10% past the end).</summary>
    public const float DefaultOvershoot = 1.70158f;
    const float TwoPi = MathF.PI * 2f;
    const float HalfPi = MathF.PI * 0.5f;

    /// <summary>The eased value of <paramref name="t"/> (clamped to 0..1). <paramref name="overshootOrAmplitude"/>
    /// is the overshoot of back eases and the amplitude of elastic eases; <paramref name="period"/> is the
    /// period of elastic eases (0: the usual 0.3, or 0.45 for in-out).</summary>
    public static float Evaluate(Ease ease, float t, float overshootOrAmplitude = DefaultOvershoot, float period = 0f)
    {
        // Fixing the ends here makes them exact for formulas that only come close: InExpo at 0
        // would otherwise give 2^-10, about 0.001.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Unset:
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return -t * (t - 2f);
            // Both pieces give 0.5 at t = 0.5: 2 · 0.25 on the left, -1 + 3 · 0.5 on the right.
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : -1f + (4f - 2f * t) * t;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { var u = t - 1f; return u * u * u + 1f; }
            // In the second half u runs from -1 to 0, so the cube rises from 0.5 · -1 + 1 = 0.5 to
            // 1.
            case Ease.InOutCubic: { if (t < 0.5f) return 4f * t * t * t; var u = 2f * t - 2f; return 0.5f * u * u * u + 1f; }
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: { var u = t - 1f; return 1f - u * u * u * u; }
            case Ease.InOutQuart: { if (t < 0.5f) return 8f * t * t * t * t; var u = t - 1f; return 1f - 8f * u * u * u * u; }
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: { var u = t - 1f; return u * u * u * u * u + 1f; }
            case Ease.InOutQuint: { if (t < 0.5f) return 16f * t * t * t * t * t; var u = 2f * t - 2f; return 0.5f * u * u * u * u * u + 1f; }
            case Ease.InExpo: return MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo: return t < 0.5f ? 0.5f * MathF.Pow(2f, 20f * t - 10f) : 1f - 0.5f * MathF.Pow(2f, -20f * t + 10f);
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: { var u = t - 1f; return MathF.Sqrt(1f - u * u); }
            case Ease.InOutCirc:
                {
                    // The split keeps 4t² below 1, so the root's argument stays positive; past it,
                    // u lies in -1..0 and does the same for the other piece.
                    if (t < 0.5f) return 0.5f * (1f - MathF.Sqrt(1f - 4f * t * t));
                    var u = 2f * t - 2f;
                    return 0.5f * (MathF.Sqrt(1f - u * u) + 1f);
                }
            // The result is negative while t < s / (s + 1), about 0.63 with the default; at t =
            // 0.5 it is about -0.088. OutBack mirrors this, giving about 1.088.
            case Ease.InBack: { var s = overshootOrAmplitude; return t * t * ((s + 1f) * t - s); }
            case Ease.OutBack: { var s = overshootOrAmplitude; var u = t - 1f; return u * u * ((s + 1f) * u + s) + 1f; }
            case Ease.InOutBack:
                {
                    // The overshoot is enlarged because each half is scaled down by 0.5. Time is
                    // doubled to 0..2, then shifted to -1..0 for the second half.
                    var s = overshootOrAmplitude * 1.525f;
                    var u = t * 2f;
                    if (u < 1f) return 0.5f * (u * u * ((s + 1f) * u - s));
                    u -= 2f;
                    return 0.5f * (u * u * ((s + 1f) * u + s) + 2f);
                }
            case Ease.InElastic:
                {
                    // The default overshoot also serves as the amplitude when the caller gives
                    // none, so elastic eases then use 1.70158.
                    ElasticShape(overshootOrAmplitude, period == 0f ? 0.3f : period, out var a, out var p, out var s);
                    var u = t - 1f;
                    return -(a * MathF.Pow(2f, 10f * u) * MathF.Sin((u - s) * TwoPi / p));
                }
            case Ease.OutElastic:
                {
                    ElasticShape(overshootOrAmplitude, period == 0f ? 0.3f : period, out var a, out var p, out var s);
                    return a * MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * TwoPi / p) + 1f;
                }
            case Ease.InOutElastic:
                {
                    ElasticShape(overshootOrAmplitude, period == 0f ? 0.45f : period, out var a, out var p, out var s);
                    // u runs from -1 to 1. At u = 0 the sine term times a equals -1, so both
                    // pieces give 0.5.
                    var u = t * 2f - 1f;
                    if (u < 0f) return -0.5f * (a * MathF.Pow(2f, 10f * u) * MathF.Sin((u - s) * TwoPi / p));
                    return a * MathF.Pow(2f, -10f * u) * MathF.Sin((u - s) * TwoPi / p) * 0.5f + 1f;
                }
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            // Each half replays a whole bounce at half height, mirrored in the first. At t = 0.25,
            // OutBounce(0.5) is 0.765625, giving about 0.117.
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) * 0.5f : OutBounce(2f * t - 1f) * 0.5f + 0.5f;
            // A value outside the enum falls back to linear instead of throwing.
            default: return t;
        }
    }

    /// <summary>
    /// Chooses the phase shift s so that a · sin(-s · 2π / p) is -1, which makes the curves meet
    /// their end values. Amplitudes below 1 are raised to 1, since Asin(1 / a) has no result for
    /// them; at exactly 1 both branches give s = p / 4.
    /// </summary>
    static void ElasticShape(float amplitude, float period, out float a, out float p, out float s)
    {
        p = period;
        if (amplitude < 1f) { a = 1f; s = p / 4f; }
        else { a = amplitude; s = p / TwoPi * MathF.Asin(1f / a); }
    }

    /// <summary>
    /// Four parabolas joined where each reaches 1. Since n equals d², the first gets there at t = 1
    /// / d. The later ones are centred on 1.5 / d, 2.25 / d and 2.625 / d, with low points 0.75,
    /// 0.9375 and 0.984375, so changing one constant alone breaks the joins.
    /// </summary>
    static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
