/*
 * Pins the easing curves to known numbers. Easing.Evaluate maps progress from 0 to 1 onto a curve,
 * and Easing.Value uses that result to blend two floats or vectors.
 */
using Vec3 = System.Numerics.Vector3;
using Engine;

namespace Engine.Tests.Tweening;

public class EasingTests
{
    // Expected values worked out by hand from each curve's closed form.
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.OutQuad, 0.25f, 0.4375f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InOutQuart, 0.75f, 0.96875f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289322f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710678f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.14644661f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.25f, 0.015625f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InElastic, 0.5f, -0.015625f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBounce, 0.2f, 0.3025f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.InOutBounce, 0.25f, 0.1171875f)]
    public void Curves_give_their_closed_form_values(Ease ease, float t, float expected)
    {
        // For example, OutBounce at 0.2 is 7.5625 * 0.04 = 0.3025. InBounce at 0.5 mirrors
        // OutBounce, 1 - 0.765625 = 0.234375, and InOutBounce at 0.25 is half of that.
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);
    }

    [Fact]
    public void Every_curve_starts_at_0_ends_at_1_and_clamps_outside()
    {
        // Looping over the enum means a newly added ease is tested here without further work.
        foreach (Ease ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
            Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
            // No tolerance is given, because progress outside the range must return the end value
            // exactly, even for curves that overshoot in between.
            Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
            Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
        }
    }

    [Fact]
    public void Eased_value_scales_the_curve_between_the_ends()
    {
        Assert.Equal(2f + 8f * 0.875f, Easing.Value(2f, 10f, 0.5f, Ease.OutCubic), 5);
        // With no ease passed the default is OutQuad: 1 - 0.5 * 0.5 = 0.75 of the way to 4.
        Assert.Equal(0.75f * 4f, Easing.Value(0f, 4f, 0.5f), 5);
        // Vectors blend per component; x has equal ends and so stays at 1.
        Assert.Equal(new Vec3(1f, 0.75f, -0.75f), Easing.Value(new Vec3(1, 0, 0), new Vec3(1, 1, -1), 0.5f));
    }
}
