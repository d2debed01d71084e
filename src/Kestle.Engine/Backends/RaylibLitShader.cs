/*
 * Compiles the lit program once, keeps the locations of its uniforms and feeds them in two steps.
 * Begin enables the program and sets what a whole frame shares: camera, sun, ambient light and
 * fog. SetMaterial then sets what changes from batch to batch, so it has to follow Begin: uniform
 * values go to the program that is enabled at that moment. RaylibRenderer checks IsReady before it
 * takes this path.
 */
using System.Numerics;
using Kestle.Engine.Rendering;
using Raylib_cs;
using Material = Kestle.Engine.Rendering.Material;

namespace Kestle.Engine.Backends;

/// <summary>The one lit shader and its uniform locations.</summary>
internal sealed class RaylibLitShader : IDisposable
{
    private readonly Shader _shader;
    private readonly RaylibFogUniforms _fog;
    private readonly int _viewProjection;
    private readonly int _texture;
    private readonly int _unlit;
    private readonly int _sunDirection;
    private readonly int _sunColor;
    private readonly int _ambient;
    private readonly int _textureOffset;

    public RaylibLitShader()
    {
        // Loading needs a live graphics context. The names looked up below must match the uniforms
        // in LitVertex and LitFragment letter for letter, because an unknown name yields location
        // -1 rather than an error.
        _shader = Raylib.LoadShaderFromMemory(RaylibShaders.LitVertex, RaylibShaders.LitFragment);
        _fog = new RaylibFogUniforms(_shader);
        _viewProjection = Raylib.GetShaderLocation(_shader, "viewProjection");
        _texture = Raylib.GetShaderLocation(_shader, "texture0");
        _unlit = Raylib.GetShaderLocation(_shader, "unlit");
        _sunDirection = Raylib.GetShaderLocation(_shader, "sunDirection");
        _sunColor = Raylib.GetShaderLocation(_shader, "sunColor");
        _ambient = Raylib.GetShaderLocation(_shader, "ambientColor");
        _textureOffset = Raylib.GetShaderLocation(_shader, "textureOffset");
    }

    /// <summary>Whether the driver compiled and linked the shader.</summary>
    public bool IsReady => _shader.Id > 0 && _shader.Id != Rlgl.GetShaderIdDefault();

    public void Begin(RenderSettings settings, Vector3 cameraPosition, Matrix4x4 viewProjection)
    {
        Rlgl.EnableShader(_shader.Id);
        // The engine multiplies row vectors and the shader computes M * v, hence the transpose.
        Rlgl.SetUniformMatrix(_viewProjection, Matrix4x4.Transpose(viewProjection));
        // The sampler reads texture unit 0, the slot that SetMaterial fills.
        RaylibUniforms.Int(_texture, 0);
        var sun = settings.Sun;
        RaylibUniforms.Vec3(_sunDirection, sun.Direction);
        // An intensity below zero counts as zero, so the sun can't subtract light; 1.5 turns (1,
        // 0.5, 0) into (1.5, 0.75, 0).
        RaylibUniforms.Vec3(_sunColor, RaylibConvert.Rgb(sun.Color) * MathF.Max(0f, sun.Intensity));
        RaylibUniforms.Vec3(_ambient, RaylibConvert.Rgb(settings.AmbientLight));
        _fog.Set(settings, cameraPosition);
    }

    /// <summary>The shading a batch shares (lit or unlit, its texture); colours come with each instance.</summary>
    public void SetMaterial(Material material, uint textureId)
    {
        RaylibUniforms.Int(_unlit, material.Shader == Material.UnlitShader ? 1 : 0);
        RaylibUniforms.Vec2(_textureOffset, material.MainTextureOffset);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(textureId);
    }

    public void Dispose() => Raylib.UnloadShader(_shader);
}
