/*
 * Looks up the uniform locations once, when built from a shader, so that Set only has to write
 * values. Locations belong to the shader they were read from: another or reloaded shader needs its
 * own instance, and that same shader must be the one in use when Set is called.
 */
using System.Numerics;
using Kestle.Engine.Rendering;
using Raylib_cs;

namespace Kestle.Engine.Backends;

/// <summary>Where a shader keeps the camera position and the fog uniforms of <see cref="RaylibShaders.FogGlsl"/>, and setting them.</summary>
internal readonly struct RaylibFogUniforms
{
    private readonly int _cameraPosition;
    private readonly int _fogMode;
    private readonly int _fogColor;
    private readonly int _fogDensity;
    private readonly int _fogStart;
    private readonly int _fogEnd;

    public RaylibFogUniforms(Shader shader)
    {
        _cameraPosition = Raylib.GetShaderLocation(shader, "cameraPosition");
        _fogMode = Raylib.GetShaderLocation(shader, "fogMode");
        _fogColor = Raylib.GetShaderLocation(shader, "fogColor");
        _fogDensity = Raylib.GetShaderLocation(shader, "fogDensity");
        _fogStart = Raylib.GetShaderLocation(shader, "fogStart");
        _fogEnd = Raylib.GetShaderLocation(shader, "fogEnd");
    }

    /// <summary>Sets them on the shader in use.</summary>
    public void Set(RenderSettings settings, Vector3 cameraPosition)
    {
        RaylibUniforms.Vec3(_cameraPosition, cameraPosition);
        // The shader gets the enum's number, or -1 for no fog, so renumbering FogMode changes what
        // the shader sees.
        RaylibUniforms.Int(_fogMode, settings.Fog ? (int)settings.FogMode : -1);
        RaylibUniforms.Vec3(_fogColor, RaylibConvert.Rgb(settings.FogColor));
        // A negative density counts as zero.
        RaylibUniforms.Float(_fogDensity, MathF.Max(0f, settings.FogDensity));
        RaylibUniforms.Float(_fogStart, settings.FogStartDistance);
        RaylibUniforms.Float(_fogEnd, settings.FogEndDistance);
    }
}
