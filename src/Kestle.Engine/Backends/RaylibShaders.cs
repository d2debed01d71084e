/*
 * Holds the shader programs as string constants that the backend's shader classes compile.
 * LitVertex pairs with LitFragment, SkyVertex with SkyFragment, and BatchVertex with a fragment
 * shader its user supplies. FogGlsl is spliced into a fragment shader ahead of main and brings
 * finalColor and cameraPosition along, so a shader that includes it must not declare them again.
 * Uniform names are looked up as strings from C#, so a renamed uniform has to change in both
 * places.
 */
namespace Kestle.Engine.Backends;

/// <summary>
/// GLSL 330 sources. Matrices reach the shaders in column-vector form (the transposes of the engine's
/// row-vector matrices), so they multiply as <c>M * v</c>. The fog and sky formulas match
/// RenderSettings.FogFactor and SkyGradient.Evaluate.
/// </summary>
internal static class RaylibShaders
{
    /// <summary>The vertex shader of what goes through rlgl's batch (raylib's attribute names): texture
    /// coordinates, vertex colour and the world position passed on for fog.</summary>
    internal const string BatchVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragUv;
        out vec4 fragColor;
        out vec3 fragWorld;
        void main()
        {
            fragUv = vertexTexCoord;
            fragColor = vertexColor;
            fragWorld = vertexPosition;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The fog uniforms and formula every fragment shader shares (the same as <c>RenderSettings.FogFactor</c>).</summary>
    internal const string FogGlsl = """
        uniform vec3 cameraPosition;
        uniform int fogMode;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform float fogStart;
        uniform float fogEnd;
        out vec4 finalColor;

        float fogFactor(float d)
        {
            if (fogMode < 0) return 1.0;
            float f;
            if (fogMode == 0)
                f = fogEnd > fogStart ? (fogEnd - d) / (fogEnd - fogStart) : (d < fogEnd ? 1.0 : 0.0);
            else if (fogMode == 1)
                f = exp(-fogDensity * d);
            else
                f = exp(-(fogDensity * d) * (fogDensity * d));
            return clamp(f, 0.0, 1.0);
        }
        """;

    /// <summary>
    /// The locations must agree with RaylibMeshCache. A mat4 takes four consecutive locations (4 to
    /// 7) and a mat3 three (8 to 10), which puts the colour at 11. The model matrix needs no
    /// transpose: its rows in memory are read as columns, which turns the row-vector form into the
    /// M * v form. The texture offset is added before the flip, so v = 0.1 with an offset of 0.2
    /// samples at 1 - 0.3 = 0.7.
    /// </summary>
    public const string LitVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        layout(location = 4) in mat4 instanceModel;
        layout(location = 8) in mat3 instanceNormal;
        layout(location = 11) in vec4 instanceColor;
        uniform mat4 viewProjection;
        uniform vec2 textureOffset;
        out vec3 fragWorld;
        out vec3 fragNormal;
        out vec2 fragUv;
        out vec4 fragColor;
        void main()
        {
            vec4 world = instanceModel * vec4(vertexPosition, 1.0);
            fragWorld = world.xyz;
            fragNormal = instanceNormal * vertexNormal;
            // Images are stored top row first; texture coordinate (0, 0) is their bottom left.
            vec2 uv = vertexTexCoord + textureOffset;
            fragUv = vec2(uv.x, 1.0 - uv.y);
            fragColor = vertexColor * instanceColor;
            gl_Position = viewProjection * world;
        }
        """;

    /// <summary>
    /// sunDirection is the way the light travels, hence the minus sign, and it should have unit
    /// length because it isn't normalised here. With sunDirection (0.6, -0.8, 0), a wall facing (1,
    /// 0, 0) gets lambert 0, since the dot product is -0.6, but bounce 0.4. A sun straight overhead
    /// has no horizontal part, and the 1e-6 test avoids normalising a zero vector. Unlit materials
    /// skip this lighting but still get fog, which changes the colour and leaves alpha alone.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragWorld;
        in vec3 fragNormal;
        in vec2 fragUv;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform int unlit;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        """ + RaylibShaders.FogGlsl + """

        void main()
        {
            vec4 base = texture(texture0, fragUv) * fragColor;
            vec3 rgb = base.rgb;
            if (unlit == 0)
            {
                vec3 n = normalize(fragNormal);
                float lambert = max(dot(n, -sunDirection), 0.0);
                // Light bounced back from the ground the sun lights, so a side turned from the sun is never flat black.
                vec2 away = sunDirection.xz;
                float bounce = dot(away, away) > 1e-6 ? max(dot(n.xz, normalize(away)), 0.0) * 0.4 : 0.0;
                rgb *= ambientColor + sunColor * (lambert + bounce);
            }
            float f = fogFactor(distance(fragWorld, cameraPosition));
            finalColor = vec4(mix(fogColor, rgb, f), base.a);
        }
        """;

    /// <summary>
    /// Vertices 0, 1 and 2 land at (-1, -1), (3, -1) and (-1, 3). That one triangle covers the
    /// whole screen square from -1 to 1, and the parts outside are clipped.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        out vec2 ndc;
        void main()
        {
            ndc = vec2(gl_VertexID == 1 ? 3.0 : -1.0, gl_VertexID == 2 ? 3.0 : -1.0);
            gl_Position = vec4(ndc, 0.0, 1.0);
        }
        """;

    /// <summary>
    /// Each pixel is carried back to a point on the near plane and one on the far plane; after the
    /// division by w, their difference is the view ray. Only the ray's height picks the colour. At
    /// y = 0.5 the result is halfway from horizon to top if there is a horizon colour, and
    /// otherwise 0.5 * 0.5 + 0.5 = 0.75 of the way from bottom to top. The clamp keeps rounding
    /// from pushing the mix past its ends.
    /// </summary>
    public const string SkyFragment = """
        #version 330
        in vec2 ndc;
        uniform mat4 inverseViewProjection;
        uniform vec3 topColor;
        uniform vec3 bottomColor;
        uniform vec3 horizonColor;
        uniform int hasHorizon;
        uniform float intensity;
        out vec4 finalColor;
        void main()
        {
            vec4 nearPoint = inverseViewProjection * vec4(ndc, -1.0, 1.0);
            vec4 farPoint = inverseViewProjection * vec4(ndc, 1.0, 1.0);
            vec3 dir = normalize(farPoint.xyz / farPoint.w - nearPoint.xyz / nearPoint.w);
            float y = clamp(dir.y, -1.0, 1.0);
            vec3 c;
            if (hasHorizon == 1)
                c = y >= 0.0 ? mix(horizonColor, topColor, y) : mix(horizonColor, bottomColor, -y);
            else
                c = mix(bottomColor, topColor, y * 0.5 + 0.5);
            finalColor = vec4(c * intensity, 1.0);
        }
        """;
}
