/*
 * Checks the easing curves in two ways: against known values at chosen points, and by walking each
 * curve in small steps to see that it is continuous and has exact ends. Both go through
 * Easing.Evaluate alone, with no tween engine involved.
 */
using Kestle.Engine.Tweening;

namespace Kestle.Engine.Tests.Tweening;

public sealed class EasingTests
{
    /// <summary>
    /// Columns are curve, input and expected output. The InOut curves are mostly sampled at 0.25 or
    /// 0.75, since 0.5 is their centre and would tell little: InOutQuad gives 0.125 at 0.25 and
    /// 0.875 at 0.75. Back and elastic curves leave the 0 to 1 range on purpose. Unset expects the
    /// same 0.75 as OutQuad.
    /// </summary>
    public static TheoryData<Ease, float, float> Midpoints => new()
    {
        { Ease.Linear, 0.5f, 0.5f },
        { Ease.InSine, 0.5f, 0.29289f },
        { Ease.OutSine, 0.5f, 0.70711f },
        { Ease.InOutSine, 0.25f, 0.14645f },
        { Ease.InQuad, 0.5f, 0.25f },
        { Ease.OutQuad, 0.5f, 0.75f },
        { Ease.InOutQuad, 0.25f, 0.125f },
        { Ease.InOutQuad, 0.75f, 0.875f },
        { Ease.InCubic, 0.5f, 0.125f },
        { Ease.OutCubic, 0.5f, 0.875f },
        { Ease.InOutCubic, 0.25f, 0.0625f },
        { Ease.InQuart, 0.5f, 0.0625f },
        { Ease.OutQuart, 0.5f, 0.9375f },
        { Ease.InOutQuart, 0.75f, 0.96875f },
        { Ease.InQuint, 0.5f, 0.03125f },
        { Ease.OutQuint, 0.5f, 0.96875f },
        { Ease.InOutQuint, 0.25f, 0.015625f },
        { Ease.InExpo, 0.5f, 0.03125f },
        { Ease.OutExpo, 0.5f, 0.96875f },
        { Ease.InOutExpo, 0.25f, 0.015625f },
        { Ease.InCirc, 0.5f, 0.13397f },
        { Ease.OutCirc, 0.5f, 0.86603f },
        { Ease.InOutCirc, 0.25f, 0.06699f },
        { Ease.InBack, 0.5f, -0.0876975f },
        { Ease.OutBack, 0.5f, 1.0876975f },
        { Ease.InOutBack, 0.25f, -0.0996818f },
        { Ease.InElastic, 0.5f, -0.015625f },
        { Ease.OutElastic, 0.5f, 1.015625f },
        { Ease.InOutElastic, 0.5f, 0.5f },
        { Ease.InBounce, 0.5f, 0.234375f },
        { Ease.OutBounce, 0.5f, 0.765625f },
        { Ease.OutBounce, 0.25f, 0.4726563f },
        { Ease.InOutBounce, 0.25f, 0.1171875f },
        { Ease.Unset, 0.5f, 0.75f },
    };

    [Theory]
    [MemberData(nameof(Midpoints))]
    public void Curves_take_their_known_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void Every_curve_starts_at_0_ends_at_1_and_has_no_jumps()
    {
        // Enumerating the enum covers a newly added curve without a change here.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            // The ends are compared without tolerance, because tweens are expected to land exactly
            // on their end values.
            Assert.Equal(0f, Easing.Evaluate(ease, 0f));
            Assert.Equal(1f, Easing.Evaluate(ease, 1f));
            float previous = 0f;
            for (int i = 1; i <= 1000; i++)
            {
                float v = Easing.Evaluate(ease, i / 1000f);
                // Inputs are 0.001 apart, so the limit of 0.05 allows a slope of up to 50, enough
                // for the steep elastic and bounce parts, but catches a break between two pieces
                // of a curve.
                Assert.True(MathF.Abs(v - previous) < 0.05f, $"{ease} jumps from {previous} to {v} at {i / 1000f}");
                previous = v;
            }
        }
    }
}
