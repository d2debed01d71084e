/*
 * Looks up the sky program's uniform locations once, so that Set only writes values each time. Set
 * makes the program current and loads one gradient and camera into it; it issues no draw, so the
 * triangle has to be drawn by the caller while this program is still enabled.
 */
using System.Numerics;
using Kestle.Engine.Rendering;
using Raylib_cs;

namespace Kestle.Engine.Backends;

/// <summary>The gradient sky, drawn as one triangle over the whole screen behind the scene.</summary>
internal sealed class RaylibSkyShader : IDisposable
{
    private readonly Shader _shader;
    private readonly int _inverseViewProjection;
    private readonly int _top;
    private readonly int _bottom;
    private readonly int _horizon;
    private readonly int _hasHorizon;
    private readonly int _intensity;

    public RaylibSkyShader()
    {
        _shader = Raylib.LoadShaderFromMemory(RaylibShaders.SkyVertex, RaylibShaders.SkyFragment);
        _inverseViewProjection = Raylib.GetShaderLocation(_shader, "inverseViewProjection");
        _top = Raylib.GetShaderLocation(_shader, "topColor");
        _bottom = Raylib.GetShaderLocation(_shader, "bottomColor");
        _horizon = Raylib.GetShaderLocation(_shader, "horizonColor");
        _hasHorizon = Raylib.GetShaderLocation(_shader, "hasHorizon");
        _intensity = Raylib.GetShaderLocation(_shader, "intensity");
    }

    public void Set(SkyGradient sky, Matrix4x4 inverseViewProjection)
    {
        Rlgl.EnableShader(_shader.Id);
        // System.Numerics keeps translation in the last row, raylib in the last column, so the
        // matrix is transposed on the way.
        Rlgl.SetUniformMatrix(_inverseViewProjection, Matrix4x4.Transpose(inverseViewProjection));
        RaylibUniforms.Vec3(_top, RaylibConvert.Rgb(sky.Top));
        RaylibUniforms.Vec3(_bottom, RaylibConvert.Rgb(sky.Bottom));
        // A sky without a horizon sends its top colour, so no earlier sky's horizon lingers in the
        // uniform; the flag below tells the two cases apart.
        RaylibUniforms.Vec3(_horizon, RaylibConvert.Rgb(sky.Horizon ?? sky.Top));
        RaylibUniforms.Int(_hasHorizon, sky.Horizon.HasValue ? 1 : 0);
        RaylibUniforms.Float(_intensity, sky.Intensity);
    }

    public void Dispose() => Raylib.UnloadShader(_shader);
}
