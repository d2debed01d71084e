using System.Numerics;
using Kestle.Engine.Rendering;
using Raylib_cs;

namespace Kestle.Engine.Backends;

/// <summary>
/// The shader of 3D labels, used through rlgl's batch (raylib's attribute and uniform names): the
/// texture's opacity is a distance field cut at its middle with a smoothstep one screen pixel wide, or
/// plain opacity for the built-in font; fog as in the lit shader.
/// </summary>
internal sealed class RaylibText3DShader : IDisposable
{
    private const string Fragment = """
        #version 330
        in vec2 fragUv;
        in vec4 fragColor;
        in vec3 fragWorld;
        uniform sampler2D texture0;
        uniform int sdf;
        """ + RaylibShaders.FogGlsl + """

        void main()
        {
            float d = texture(texture0, fragUv).a;
            float a = d;
            if (sdf == 1)
            {
                float w = max(fwidth(d) * 0.75, 0.004);
                a = smoothstep(0.5 - w, 0.5 + w, d);
            }
            a *= fragColor.a;
            if (a < 0.004) discard;
            float f = fogFactor(distance(fragWorld, cameraPosition));
            finalColor = vec4(mix(fogColor, fragColor.rgb, f), a);
        }
        """;

    private readonly RaylibFogUniforms _fog;
    private readonly int _sdf;

    public RaylibText3DShader()
    {
        Shader = Raylib.LoadShaderFromMemory(RaylibShaders.BatchVertex, Fragment);
        _fog = new RaylibFogUniforms(Shader);
        _sdf = Raylib.GetShaderLocation(Shader, "sdf");
    }

    public Shader Shader { get; }

    public bool IsReady => Shader.Id > 0 && Shader.Id != Rlgl.GetShaderIdDefault();

    /// <summary>Sets the uniforms (rlgl binds the program itself only when its batch draws).</summary>
    public void Set(RenderSettings settings, Vector3 cameraPosition, bool sdf)
    {
        Rlgl.EnableShader(Shader.Id);
        RaylibUniforms.Int(_sdf, sdf ? 1 : 0);
        _fog.Set(settings, cameraPosition);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
