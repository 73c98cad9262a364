/*
 * Compares the easing function with a table of known values and guards the rules around it: the
 * numeric codes of the enum, the optional shape parameters, and the handling of time outside 0 to
 * 1. Easing.Evaluate is called directly with a time and returns the eased fraction, so no engine
 * world or frame stepping is needed. Some curves leave the 0 to 1 range on the way, as the back
 * and elastic rows show, but the ends stay exact.
 */
using Tovrin.Engine;

namespace Tovrin.Tests.Tweening;

public sealed class EasingTests
{
    /// <summary>Every ease code at the quarter points of its curve (values worked out apart from this code); exact at both ends.</summary>
    [Theory]
    [InlineData(Ease.Unset, 0.4375f, 0.75f, 0.9375f)]
    [InlineData(Ease.Linear, 0.25f, 0.5f, 0.75f)]
    [InlineData(Ease.InSine, 0.0761205f, 0.292893f, 0.617317f)]
    [InlineData(Ease.OutSine, 0.382683f, 0.707107f, 0.92388f)]
    [InlineData(Ease.InOutSine, 0.146447f, 0.5f, 0.853553f)]
    [InlineData(Ease.InQuad, 0.0625f, 0.25f, 0.5625f)]
    [InlineData(Ease.OutQuad, 0.4375f, 0.75f, 0.9375f)]
    [InlineData(Ease.InOutQuad, 0.125f, 0.5f, 0.875f)]
    [InlineData(Ease.InCubic, 0.015625f, 0.125f, 0.421875f)]
    [InlineData(Ease.OutCubic, 0.578125f, 0.875f, 0.984375f)]
    [InlineData(Ease.InOutCubic, 0.0625f, 0.5f, 0.9375f)]
    [InlineData(Ease.InQuart, 0.00390625f, 0.0625f, 0.316406f)]
    [InlineData(Ease.OutQuart, 0.683594f, 0.9375f, 0.996094f)]
    [InlineData(Ease.InOutQuart, 0.03125f, 0.5f, 0.96875f)]
    [InlineData(Ease.InQuint, 0.000976562f, 0.03125f, 0.237305f)]
    [InlineData(Ease.OutQuint, 0.762695f, 0.96875f, 0.999023f)]
    [InlineData(Ease.InOutQuint, 0.015625f, 0.5f, 0.984375f)]
    [InlineData(Ease.InExpo, 0.00552427f, 0.03125f, 0.176777f)]
    [InlineData(Ease.OutExpo, 0.823223f, 0.96875f, 0.994476f)]
    [InlineData(Ease.InOutExpo, 0.015625f, 0.5f, 0.984375f)]
    [InlineData(Ease.InCirc, 0.0317542f, 0.133975f, 0.338562f)]
    [InlineData(Ease.OutCirc, 0.661438f, 0.866025f, 0.968246f)]
    [InlineData(Ease.InOutCirc, 0.0669873f, 0.5f, 0.933013f)]
    [InlineData(Ease.InElastic, -0.00552427f, -0.015625f, 0.0883883f)]
    [InlineData(Ease.OutElastic, 0.911612f, 1.01562f, 1.00552f)]
    [InlineData(Ease.InOutElastic, 0.0119694f, 0.5f, 0.988031f)]
    [InlineData(Ease.InBack, -0.0641366f, -0.0876975f, 0.18259f)]
    [InlineData(Ease.OutBack, 0.81741f, 1.0877f, 1.06414f)]
    [InlineData(Ease.InOutBack, -0.0996818f, 0.5f, 1.09968f)]
    [InlineData(Ease.InBounce, 0.0273438f, 0.234375f, 0.527344f)]
    [InlineData(Ease.OutBounce, 0.472656f, 0.765625f, 0.972656f)]
    [InlineData(Ease.InOutBounce, 0.117188f, 0.5f, 0.882812f)]
    [InlineData(Ease.Flash, 0.75f, 0.5f, 0.25f)]
    [InlineData(Ease.InFlash, 0.3125f, 0.75f, 0.8125f)]
    [InlineData(Ease.OutFlash, 0.1875f, 0.25f, 0.6875f)]
    [InlineData(Ease.InOutFlash, 0.625f, 0.5f, 0.375f)]
    public void EveryCodeFollowsItsCurve(Ease ease, float at25, float at50, float at75)
    {
        // No tolerance at either end, so a tween that has run out lands on its end value and not
        // just beside it.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        // The table is rounded to about six digits, so the inner points are compared to four
        // decimals.
        Assert.Equal(at25, Easing.Evaluate(ease, 0.25f), 4);
        Assert.Equal(at50, Easing.Evaluate(ease, 0.5f), 4);
        Assert.Equal(at75, Easing.Evaluate(ease, 0.75f), 4);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
    }

    [Fact]
    public void CodesAreTheGameNumbers()
    {
        // The count and three sample codes pin the numbering: inserting, removing or reordering a
        // member would shift numbers that stored data may hold.
        Assert.Equal(36, Enum.GetValues<Ease>().Length);
        Assert.Equal(3, (int)Ease.OutSine);
        Assert.Equal(31, (int)Ease.InOutBounce);
        Assert.Equal(35, (int)Ease.InOutFlash);
    }

    /// <summary>
    /// InBack without overshoot is a plain cube, 0.5 cubed being 0.125. Flash with 2 has reached 1
    /// after a third and is back at 0 after two thirds. OutElastic with amplitude 2 and the period
    /// 0.3 shifts its sine by 0.3 / 12 = 0.025, so at 0.175 it is half a period on, the sine is 0
    /// and the curve crosses 1.
    /// </summary>
    [Theory]
    [InlineData(Ease.InBack, 0f, 0.5f, 0.125f)]
    [InlineData(Ease.Flash, 1f, 0.5f, 0.5f)]
    [InlineData(Ease.Flash, 2f, 1f / 3f, 1f)]
    [InlineData(Ease.Flash, 2f, 2f / 3f, 0f)]
    [InlineData(Ease.OutElastic, 2f, 0.175f, 1f)]
    public void ParametersShapeTheCurve(Ease ease, float parameter, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t, parameter, float.NaN), 4);

    /// <summary>
    /// Time before the start gives 0, time past the end gives 1, and NaN counts as the start so
    /// that it can't spread into the tweened value.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void TimeOutsideTheCurveIsClamped(float t, float expected)
    {
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(expected, Easing.Evaluate(ease, t));
        }
    }
}
