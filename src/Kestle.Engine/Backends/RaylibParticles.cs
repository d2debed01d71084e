/*
 * Builds the frame's particle quads on the CPU from the camera's right and up axes and sends them
 * through rlgl's batch with the particle shader. Draw creates that shader when first needed,
 * replaces rlgl's matrices and render state, queues a quad for each drawable particle, flushes,
 * and then puts the state back. RaylibRenderer calls it after the meshes, with the same
 * view-projection matrix, so the depth test compares like with like.
 */
using System.Numerics;
using Kestle.Engine.Effects;
using Kestle.Engine.Rendering;
using Raylib_cs;

namespace Kestle.Engine.Backends;

/// <summary>
/// Draws every live particle of the frame as a camera-facing quad in one run of rlgl's batch, after the
/// scene's meshes: depth-tested, not writing depth, alpha-blended. Allocates nothing.
/// </summary>
internal sealed class RaylibParticles : IDisposable
{
    private RaylibParticleShader? _shader;
    private bool _failureLogged;

    public int LastParticleCount { get; private set; }

    public void Draw(Runtime runtime, IReadOnlyList<ParticleSystem> systems, in Matrix4x4 viewProjection, Rendering.Camera camera)
    {
        // Reset before the early returns, so that a frame without particles reports zero.
        LastParticleCount = 0;
        if (systems.Count == 0)
        {
            return;
        }
        _shader ??= new RaylibParticleShader();
        if (!_shader.IsReady)
        {
            if (!_failureLogged)
            {
                _failureLogged = true;
                runtime.Log.Error("The particle shader did not compile; particles are not drawn.");
            }
            return;
        }
        var rotation = camera.Transform.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var projection = Rlgl.GetMatrixProjection();
        var modelview = Rlgl.GetMatrixModelview();
        // Flushes what is already queued, which would otherwise be drawn with the matrices set
        // below.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(viewProjection));
        // With an identity modelview the vertices are plain world positions, which the vertex
        // shader also hands on for the fog distance.
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Raylib.BeginShaderMode(_shader.Shader);
        _shader.Set(runtime.Render, camera.Transform.Position);
        Rlgl.EnableDepthTest();
        // Nearer meshes still hide particles, but particles don't cut holes into one another.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        int drawn = 0;
        for (int s = 0; s < systems.Count; s++)
        {
            var particles = systems[s].Particles;
            for (int i = 0; i < particles.Length; i++)
            {
                if (Quad(particles[i], right, up))
                {
                    drawn++;
                }
            }
        }
        // The quads are only queued until here, so they must be flushed while the shader, matrices
        // and depth state are still in place.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Raylib.EndShaderMode();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelview);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        LastParticleCount = drawn;
    }

    private static bool Quad(in Particle p, Vector3 right, Vector3 up)
    {
        float half = p.Size * 0.5f;
        // The negated comparisons also reject NaN, for which half > 0 is false. One sum checks
        // three coordinates, since a NaN or infinite part makes it non-finite.
        if (!(half > 0f) || !(p.Color.A > 0f) || !float.IsFinite(p.Position.X + p.Position.Y + p.Position.Z))
        {
            return false;
        }
        var r = right * half;
        var u = up * half;
        var c = RaylibConvert.ToRaylib(p.Color);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        // The corners run top left, bottom left, bottom right, top right. Their 0 to 1 coordinates
        // are what the fragment shader measures the round spot from.
        Corner(p.Position - r + u, 0f, 1f);
        Corner(p.Position - r - u, 0f, 0f);
        Corner(p.Position + r - u, 1f, 0f);
        Corner(p.Position + r + u, 1f, 1f);
        Rlgl.End();
        return true;
    }

    private static void Corner(Vector3 p, float u, float v)
    {
        // Must come before the vertex, which takes on the current texture coordinate when it is
        // added.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    public void Dispose() => _shader?.Dispose();
}
