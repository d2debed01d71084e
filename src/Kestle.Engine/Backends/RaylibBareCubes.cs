using System.Numerics;
using Kestle.Engine.Rendering;
using Raylib_cs;
using Color = Kestle.Engine.Mathematics.Color;
using Material = Kestle.Engine.Rendering.Material;

namespace Kestle.Engine.Backends;

/// <summary>
/// The yardstick for the renderer: cubes drawn straight through raylib in one instanced call with the
/// renderer's own lit shader, no scene, no gathering, no batching. Needs an open window.
/// </summary>
internal sealed class RaylibBareCubes : IDisposable
{
    private readonly RaylibLitShader _lit = new();
    private readonly RaylibMeshCache _meshes = new();
    private readonly Material _material = new();
    private RaylibInstance[] _instances = [];
    private uint _buffer;
    private int _capacity;

    /// <summary>Clears the window and draws one cube at each matrix (row vectors, as the engine's) in its colour, seen through <paramref name="viewProjection"/>.</summary>
    public unsafe void DrawFrame(RenderSettings settings, Vector3 cameraPosition, Matrix4x4 viewProjection, ReadOnlySpan<Matrix4x4> matrices, ReadOnlySpan<Color> colors)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
        Rlgl.DrawRenderBatchActive();
        if (_instances.Length < matrices.Length)
        {
            _instances = new RaylibInstance[matrices.Length];
        }
        for (int i = 0; i < matrices.Length; i++)
        {
            _instances[i].Set(matrices[i], colors[i]);
        }
        if (_capacity < matrices.Length)
        {
            if (_buffer != 0)
            {
                Rlgl.UnloadVertexBuffer(_buffer);
            }
            _capacity = matrices.Length;
            _buffer = Rlgl.LoadVertexBuffer(null, _capacity * RaylibInstance.Stride, true);
        }
        fixed (RaylibInstance* p = _instances)
        {
            Rlgl.UpdateVertexBuffer(_buffer, p, matrices.Length * RaylibInstance.Stride, 0);
        }
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        _lit.Begin(settings, cameraPosition, viewProjection);
        _lit.SetMaterial(_material, Rlgl.GetTextureIdDefault());
        var gpu = _meshes.Get(BuiltinMeshes.Cube, 0);
        Rlgl.EnableVertexArray(gpu.Vao);
        RaylibMeshCache.BindInstances(_buffer, 0);
        Rlgl.DrawVertexArrayElementsInstanced(0, gpu.ElementCount, null, matrices.Length);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        if (_buffer != 0)
        {
            Rlgl.UnloadVertexBuffer(_buffer);
        }
        _meshes.Dispose();
        _lit.Dispose();
    }
}
