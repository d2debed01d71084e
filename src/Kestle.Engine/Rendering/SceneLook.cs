/*
 * Copies its fields onto the runtime's shared render settings when the component is enabled, so
 * the last look applied wins and a field changed later has no effect until Apply runs again.
 */
using System.Numerics;
using Kestle.Engine.Mathematics;
using Kestle.Engine.Scenes;

namespace Kestle.Engine.Rendering;

/// <summary>A scene's look, set on the runtime's render settings when the scene wakes: fog, light and sky.</summary>
public sealed class SceneLook : Component
{
    public bool Fog = true;
    public FogMode FogMode = FogMode.Linear;
    public Color FogColor = new(0.75f, 0.83f, 0.95f);
    /// <summary>
    /// Ignored under the default Linear mode; FogFactor reads it for the exponential ones.
    /// </summary>
    public float FogDensity = 0.01f;
    public float FogStartDistance = 30f;
    /// <summary>
    /// With these defaults, linear fog at distance 95 leaves (160 − 95) / (160 − 30) = 0.5 of a
    /// surface's colour.
    /// </summary>
    public float FogEndDistance = 160f;
    public Color AmbientLight = new(0.34f, 0.36f, 0.42f);
    public Vector3 SunDirection = new(-0.3f, -1f, 0.45f);
    public Color SunColor = Color.White;
    public float SunIntensity = 0.85f;
    public Material? Skybox;
    public Color SkyTopColor = new(0.38f, 0.6f, 0.92f);
    public Color SkyBottomColor = new(0.8f, 0.87f, 0.97f);

    protected internal override void OnEnable() => Apply(Runtime.Render);

    public void Apply(RenderSettings render)
    {
        render.Fog = Fog;
        render.FogMode = FogMode;
        render.FogColor = FogColor;
        render.FogDensity = FogDensity;
        render.FogStartDistance = FogStartDistance;
        render.FogEndDistance = FogEndDistance;
        render.AmbientLight = AmbientLight;
        render.Sun.Direction = SunDirection;
        render.Sun.Color = SunColor;
        render.Sun.Intensity = SunIntensity;
        // Null is copied too, which clears an earlier skybox and makes ResolveSky use the Sky*
        // colours.
        render.Skybox = Skybox;
        render.SkyTopColor = SkyTopColor;
        render.SkyBottomColor = SkyBottomColor;
    }
}
