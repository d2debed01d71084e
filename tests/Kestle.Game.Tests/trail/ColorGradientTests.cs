/*
 * Checks that a colour gradient blends linearly between neighbouring keys, holds the end keys
 * outside their range, and falls back to opaque white without keys. NaN is answered like a
 * position before the first key.
 */
using Kestle.Engine.Mathematics;

namespace Kestle.Game.Tests.trail;

public sealed class ColorGradientTests
{
    private static readonly Color Red = new(1f, 0f, 0f);
    private static readonly Color Blue = new(0f, 0f, 1f);

    [Theory]
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(0.25f, 0.75f, 0f, 0.25f)]
    [InlineData(0.5f, 0.5f, 0f, 0.5f)]
    [InlineData(1f, 0f, 0f, 1f)]
    [InlineData(-3f, 1f, 0f, 0f)]
    [InlineData(7f, 0f, 0f, 1f)]
    [InlineData(float.NaN, 1f, 0f, 0f)]
    public void Two_keys_blend_linearly_and_hold_past_the_ends(float t, float r, float g, float b)
    {
        var c = new ColorGradient(Red, Blue).Evaluate(t);
        Assert.Equal(r, c.R, 4);
        Assert.Equal(g, c.G, 4);
        Assert.Equal(b, c.B, 4);
        Assert.Equal(1f, c.A, 4);
    }

    [Fact]
    public void Keys_out_of_order_and_alpha_keys_of_their_own_still_blend_between_neighbours()
    {
        var gradient = new ColorGradient
        {
            ColorKeys = [new(Blue, 1f), new(Red, 0f), new(Color.White, 0.5f)],
            AlphaKeys = [new(0f, 0.2f), new(1f, 0.6f)],
        };
        // At 0.75 the colour is halfway from white at 0.5 to blue at 1, while alpha is already
        // past its last key at 0.6 and holds 1. Alpha is 0 before its first key at 0.2, and 0.4
        // lies halfway between the two.
        var c = gradient.Evaluate(0.75f);
        Assert.Equal(new Color(0.5f, 0.5f, 1f, 1f), c);
        Assert.Equal(0f, gradient.Evaluate(0.1f).A);
        Assert.Equal(0.5f, gradient.Evaluate(0.4f).A, 4);
    }

    [Fact]
    public void A_gradient_without_keys_is_opaque_white() =>
        Assert.Equal(Color.White, new ColorGradient().Evaluate(0.3f));
}
