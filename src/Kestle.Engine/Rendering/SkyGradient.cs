using System.Numerics;
using Kestle.Engine.Mathematics;

namespace Kestle.Engine.Rendering;

/// <summary>
/// The sky's colours by view direction: bottom straight down, top straight up, and, when set, the horizon
/// colour at the horizon. The sky shader evaluates the same formula per pixel.
/// </summary>
public readonly record struct SkyGradient(Color Top, Color Bottom, Color? Horizon = null, float Intensity = 1f)
{
    public Color Evaluate(Vector3 direction)
    {
        float y = direction.LengthSquared() > 1e-12f ? Math.Clamp(Vector3.Normalize(direction).Y, -1f, 1f) : 0f;
        Color c;
        if (Horizon is { } horizon)
        {
            c = y >= 0f ? Color.LerpUnclamped(horizon, Top, y) : Color.LerpUnclamped(horizon, Bottom, -y);
        }
        else
        {
            c = Color.LerpUnclamped(Bottom, Top, y * 0.5f + 0.5f);
        }
        return new Color(c.R * Intensity, c.G * Intensity, c.B * Intensity, 1f);
    }
}
