using System.Numerics;
using Kestle.Engine.Rendering;
using Raylib_cs;

namespace Kestle.Engine.Backends;

/// <summary>
/// The shader of particle billboards, used through rlgl's batch: a soft round spot cut from each quad by
/// its texture coordinates (no texture needed), in the vertex colour, with fog as in the lit shader.
/// </summary>
internal sealed class RaylibParticleShader : IDisposable
{
    private const string Fragment = """
        #version 330
        in vec2 fragUv;
        in vec4 fragColor;
        in vec3 fragWorld;
        """ + RaylibShaders.FogGlsl + """

        void main()
        {
            float r = length(fragUv * 2.0 - 1.0);
            float a = fragColor.a * (1.0 - smoothstep(0.55, 1.0, r));
            if (a < 0.004) discard;
            float f = fogFactor(distance(fragWorld, cameraPosition));
            finalColor = vec4(mix(fogColor, fragColor.rgb, f), a);
        }
        """;

    private readonly RaylibFogUniforms _fog;

    public RaylibParticleShader()
    {
        Shader = Raylib.LoadShaderFromMemory(RaylibShaders.BatchVertex, Fragment);
        _fog = new RaylibFogUniforms(Shader);
    }

    public Shader Shader { get; }

    public bool IsReady => Shader.Id > 0 && Shader.Id != Rlgl.GetShaderIdDefault();

    public void Set(RenderSettings settings, Vector3 cameraPosition)
    {
        Rlgl.EnableShader(Shader.Id);
        _fog.Set(settings, cameraPosition);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
