/*
 * Checks the arithmetic behind fog, sky and sun settings without a Runtime. Fog tests ask
 * FogFactor for a value where 1 is clear and 0 is fully fogged. Sky tests resolve a SkyGradient
 * from the settings and an optional sky material, then evaluate it along directions. Broken input
 * must give a usable result or leave the old value in place.
 */
using System.Numerics;
using Kestle.Engine.Mathematics;
using Kestle.Engine.Rendering;

namespace Kestle.Engine.Tests.Rendering;

public sealed class RenderSettingsTests
{
    /// <summary>
    /// Linear fog at 60 gives (110 - 60) / (110 - 10) = 0.5 and is held between 0 and 1 outside the
    /// range; equal start and end act as a hard step. With density 0.01 at 50, exponential gives
    /// exp(-0.5) and squared gives exp(-0.25).
    /// </summary>
    [Theory]
    [InlineData(FogMode.Linear, 10f, 110f, 10f, 1f)]
    [InlineData(FogMode.Linear, 10f, 110f, 110f, 0f)]
    [InlineData(FogMode.Linear, 10f, 110f, 60f, 0.5f)]
    [InlineData(FogMode.Linear, 10f, 110f, 5f, 1f)]
    [InlineData(FogMode.Linear, 10f, 110f, 200f, 0f)]
    [InlineData(FogMode.Linear, 50f, 50f, 49f, 1f)]
    [InlineData(FogMode.Linear, 50f, 50f, 51f, 0f)]
    [InlineData(FogMode.Exponential, 0f, 0f, 50f, 0.6065307f)]
    [InlineData(FogMode.Exponential, 0f, 0f, 0f, 1f)]
    [InlineData(FogMode.ExponentialSquared, 0f, 0f, 50f, 0.7788008f)]
    [InlineData(FogMode.ExponentialSquared, 0f, 0f, 200f, 0.0183156f)]
    [InlineData(FogMode.Exponential, 0f, 0f, -5f, 1f)]
    public void Fog_factor_follows_its_mode(FogMode mode, float start, float end, float distance, float expected)
    {
        var s = new RenderSettings { Fog = true, FogMode = mode, FogDensity = 0.01f, FogStartDistance = start, FogEndDistance = end };
        Assert.Equal(expected, s.FogFactor(distance), 1e-5f);
    }

    [Fact]
    public void Without_fog_everything_is_clear_and_broken_distances_never_give_nan()
    {
        var s = new RenderSettings { Fog = false };
        Assert.Equal(1f, s.FogFactor(1e6f));
        s.Fog = true;
        // A NaN distance counts as fully fogged, and a negative density as no fog.
        Assert.Equal(0f, s.FogFactor(float.NaN));
        s.FogDensity = -3f;
        Assert.Equal(1f, s.FogFactor(100f));
    }

    [Fact]
    public void A_sky_material_drives_the_gradient_and_keeps_the_colours_it_does_not_have()
    {
        var top = new Color(0.1f, 0.2f, 0.9f);
        var bottom = new Color(0.9f, 0.8f, 0.7f);
        var s = new RenderSettings { SkyTopColor = Color.Red };
        var sky = new Material { Shader = "sky" };
        sky.SetColor("_BottomColor", bottom);
        sky.SetFloat("_Intensity", 0.5f);
        s.Skybox = sky;
        var g = s.ResolveSky();
        // The material has no top colour yet, so the one from the settings stands in.
        Assert.Equal(Color.Red, g.Top);
        Assert.Equal(bottom, g.Bottom);
        Assert.Equal(0.5f, g.Intensity);
        sky.SetColor("_TopColor", top);
        // ResolveSky has to be called again to pick up the changed material. Intensity 0.5 halves
        // the colours, and the horizon is the midpoint of top and bottom: red is (0.1 + 0.9) / 2 *
        // 0.5 = 0.25.
        g = s.ResolveSky();
        AssertClose(new Color(0.05f, 0.1f, 0.45f), g.Evaluate(Vector3.UnitY));
        AssertClose(new Color(0.45f, 0.4f, 0.35f), g.Evaluate(-Vector3.UnitY));
        AssertClose(new Color(0.25f, 0.25f, 0.4f), g.Evaluate(Vector3.UnitX));
        // A material with a shader other than "sky" is ignored, even as the skybox.
        s.Skybox = new Material { Shader = "lit" };
        Assert.Equal(Color.Red, s.ResolveSky().Top);
    }

    [Fact]
    public void A_horizon_colour_sits_at_the_horizon()
    {
        var g = new SkyGradient(Color.Blue, Color.Black, Color.White);
        Assert.Equal(Color.White, g.Evaluate(new Vector3(1f, 0f, 1f)));
        // The direction need not be of unit length, and a zero vector reads as the horizon.
        Assert.Equal(Color.Blue, g.Evaluate(new Vector3(0f, 3f, 0f)));
        Assert.Equal(Color.White, g.Evaluate(Vector3.Zero));
    }

    [Fact]
    public void The_sun_keeps_a_unit_direction_and_ignores_a_broken_one()
    {
        var s = new RenderSettings();
        s.Sun.Direction = new Vector3(0f, -4f, 0f);
        Assert.Equal(-Vector3.UnitY, s.Sun.Direction);
        // Neither assignment may throw or change the direction, as neither vector can be
        // normalised.
        s.Sun.Direction = Vector3.Zero;
        s.Sun.Direction = new Vector3(float.NaN, 1f, 0f);
        Assert.Equal(-Vector3.UnitY, s.Sun.Direction);
    }

    /// <summary>
    /// Sums the differences of all four channels, so the tolerance covers the whole colour, alpha
    /// included.
    /// </summary>
    private static void AssertClose(Color expected, Color actual)
    {
        Assert.True(MathF.Abs(expected.R - actual.R) + MathF.Abs(expected.G - actual.G) + MathF.Abs(expected.B - actual.B) + MathF.Abs(expected.A - actual.A) < 1e-5f,
            $"expected {expected}, got {actual}");
    }
}
