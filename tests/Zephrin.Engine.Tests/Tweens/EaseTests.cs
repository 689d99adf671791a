/*
 * Checks the easing curves as plain functions of a fraction from 0 to 1, with no host or tween
 * involved. One test sweeps all values of the enum for their end points, and the others compare
 * fixed mid values, overshoot and the extra elastic parameters.
 */
using Zephrin.Engine;

namespace Zephrin.Engine.Tests.Tweening;

public class EaseTests
{
    /// <summary>
    /// Reads the enum itself, so a newly added ease is tested without a change here.
    /// </summary>
    public static IEnumerable<object[]> AllEases() => Enum.GetValues<Ease>().Select(e => new object[] { e });

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryEaseStartsAtZeroAndEndsAtOne(Ease ease)
    {
        // Compared exactly, without a tolerance, so that a finished tween can land on its end
        // value.
        Assert.Equal(0f, EaseCurves.Evaluate(ease, 0f));
        Assert.Equal(1f, EaseCurves.Evaluate(ease, 1f));
        // just inside the ends the curve is close to them (no jumps at the ends)
        Fx.Near(0f, EaseCurves.Evaluate(ease, 1e-4f), 0.02f);
        // The tolerance leaves room for steep curves: OutCirc has already risen to about 0.014 at
        // 0.0001.
        Fx.Near(1f, EaseCurves.Evaluate(ease, 1f - 1e-4f), 0.02f);
    }

    /// <summary>
    /// Out curves mirror In curves as 1 - In(1 - t), and InOut curves halve In over the first half.
    /// InOutCubic at 0.25 is therefore 0.5³ / 2 = 0.0625.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.5f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289322f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.14644662f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.5f, 0.5f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.8660254f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.InOutBounce, 0.5f, 0.5f)]
    public void MidValuesMatchTheCurves(Ease ease, float t, float expected) => Fx.Near(expected, EaseCurves.Evaluate(ease, t), 1e-5f);

    [Theory]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutElastic)]
    public void OutBackAndOutElasticOvershootTheEnd(Ease ease)
    {
        // Samples 0.01 to 0.99 and leaves out the ends, which are fixed at 0 and 1.
        var max = Enumerable.Range(1, 99).Max(i => EaseCurves.Evaluate(ease, i / 100f));
        Assert.True(max > 1.02f, $"{ease} peaks at {max}");
    }

    [Fact]
    public void ElasticPeriodAndAmplitudeShapeTheCurve()
    {
        // The last argument is the same in both calls, so the difference must come from the one
        // before it.
        var soft = EaseCurves.Evaluate(Ease.OutElastic, 0.1f, 1f, 0.3f);
        var strong = EaseCurves.Evaluate(Ease.OutElastic, 0.1f, 3f, 0.3f);
        Assert.NotEqual(soft, strong);
    }
}
