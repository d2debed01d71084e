using System.Numerics;
using Kestle.Engine.Mathematics;

namespace Kestle.Engine.Rendering;

/// <summary>The scene's one sun: parallel light travelling along <see cref="Direction"/>.</summary>
public sealed class DirectionalLight
{
    private Vector3 _direction = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.55f));

    /// <summary>The way the light travels (from the sun toward the ground), kept at unit length.</summary>
    public Vector3 Direction
    {
        get => _direction;
        set
        {
            // A zero or broken direction would put NaN into every lit pixel: keep the last good one.
            if (value.LengthSquared() > 1e-12f && MathUtil.IsFinite(value))
            {
                _direction = Vector3.Normalize(value);
            }
        }
    }

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;
}
