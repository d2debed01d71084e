using Kestle.Engine.Mathematics;

namespace Kestle.Engine.Rendering;

/// <summary>
/// The scene-wide look: fog, ambient light, the sun and the sky. The sky comes from <see cref="Skybox"/>
/// when it is a "sky" material (its "_TopColor", "_BottomColor", "_HorizonColor" and "_Intensity"),
/// otherwise from the Sky* colours here.
/// </summary>
public sealed class RenderSettings
{
    public const string SkyShader = "sky";
    public const string TopColor = "_TopColor";
    public const string BottomColor = "_BottomColor";
    public const string HorizonColor = "_HorizonColor";
    public const string Intensity = "_Intensity";

    public bool Fog { get; set; }

    public FogMode FogMode { get; set; } = FogMode.ExponentialSquared;

    public Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f);

    public float FogDensity { get; set; } = 0.01f;

    public float FogStartDistance { get; set; }

    public float FogEndDistance { get; set; } = 300f;

    public Color AmbientLight { get; set; } = new(0.42f, 0.44f, 0.5f);

    public DirectionalLight Sun { get; } = new();

    public Material? Skybox { get; set; }

    public Color SkyTopColor { get; set; } = new(0.42f, 0.62f, 0.9f);

    public Color SkyBottomColor { get; set; } = new(0.86f, 0.9f, 0.96f);

    public Color? SkyHorizonColor { get; set; }

    /// <summary>
    /// How much of a surface's own colour survives fog at <paramref name="distance"/> from the camera:
    /// 1 clear, 0 fully fogged. Linear runs from the start to the end distance; the exponential modes
    /// fall off with the density. The lit shader uses the same formulas.
    /// </summary>
    public float FogFactor(float distance)
    {
        if (!Fog || !float.IsFinite(distance))
        {
            return Fog ? 0f : 1f;
        }
        distance = MathF.Max(0f, distance);
        float f = FogMode switch
        {
            FogMode.Linear => FogEndDistance > FogStartDistance
                ? (FogEndDistance - distance) / (FogEndDistance - FogStartDistance)
                : distance < FogEndDistance ? 1f : 0f,
            FogMode.Exponential => MathF.Exp(-MathF.Max(0f, FogDensity) * distance),
            _ => MathF.Exp(-MathF.Pow(MathF.Max(0f, FogDensity) * distance, 2f)),
        };
        return Math.Clamp(f, 0f, 1f);
    }

    /// <summary>The sky as it should be drawn this frame.</summary>
    public SkyGradient ResolveSky()
    {
        var m = Skybox;
        if (m == null || m.Shader != SkyShader)
        {
            return new SkyGradient(SkyTopColor, SkyBottomColor, SkyHorizonColor);
        }
        return new SkyGradient(
            m.HasProperty(TopColor) ? m.GetColor(TopColor) : SkyTopColor,
            m.HasProperty(BottomColor) ? m.GetColor(BottomColor) : SkyBottomColor,
            m.HasProperty(HorizonColor) ? m.GetColor(HorizonColor) : SkyHorizonColor,
            m.HasProperty(Intensity) ? m.GetFloat(Intensity) : 1f);
    }
}
