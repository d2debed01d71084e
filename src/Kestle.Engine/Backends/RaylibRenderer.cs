/*
 * Runs one frame from clearing to presenting. DrawFrame calls DrawScene when there is a camera and
 * a working lit shader, then draws the 2D layers. DrawScene gathers batches into the draw list,
 * and UploadInstances packs their instances into one GPU buffer in batch order; the draw loop
 * walks the same order with a running offset, so the two must stay in step. The frame counter ages
 * the mesh cache. Scene drawing changes global render state, which DrawScene resets before the
 * overlays run.
 */
using System.Numerics;
using Kestle.Engine.Rendering;
using Raylib_cs;
using Material = Kestle.Engine.Rendering.Material;
using Camera = Kestle.Engine.Rendering.Camera;
using Color = Kestle.Engine.Mathematics.Color;

namespace Kestle.Engine.Backends;

/// <summary>
/// Draws a frame into the raylib window: the background (the camera's colour or the gradient sky), the
/// scene's mesh renderers through the lit shader, one instanced draw per batch (mesh and shading), the
/// particles in one batch, the 3D text labels, then the <see cref="Overlays"/> in order, then the debug lines when they are visible, then a requested screenshot.
/// </summary>
public sealed class RaylibRenderer : IFrameRenderer, IDisposable
{
    /// <summary>
    /// Arguments for SetCullFace: the scene culls front faces, and back-face culling is restored
    /// for what is drawn afterwards.
    /// </summary>
    private const int CullFront = 0;
    private const int CullBack = 1;

    private readonly DrawList _drawList = new();
    private readonly RaylibMeshCache _meshes = new();
    private readonly RaylibTextureCache _textures = new();
    private readonly RaylibText3D _text3D = new();
    private readonly RaylibParticles _particles = new();
    private readonly RaylibLitShader _lit;
    private readonly RaylibSkyShader _sky;
    /// <summary>
    /// Holds no attributes: the sky's vertex shader makes its own positions, but a core OpenGL
    /// profile still needs some vertex array bound to draw.
    /// </summary>
    private readonly uint _skyVao;
    /// <summary>
    /// Staging copy of the frame's instances; entries past the current total are left over from
    /// earlier frames.
    /// </summary>
    private RaylibInstance[] _instances = new RaylibInstance[1024];
    /// <summary>
    /// Zero until the first allocation; the capacity below counts instances, not bytes.
    /// </summary>
    private uint _instanceBuffer;
    private int _instanceCapacity;
    private int _frame;
    private string? _screenshotPath;
    private bool _disposed;
    private bool _shaderFailureLogged;

    /// <summary>
    /// Loads shaders and buffers, so the window and its graphics context must already exist.
    /// </summary>
    internal RaylibRenderer()
    {
        _lit = new RaylibLitShader();
        _sky = new RaylibSkyShader();
        _skyVao = Rlgl.LoadVertexArray();
        EnsureInstanceCapacity(_instances.Length);
    }

    /// <summary>2D drawing after the 3D scene (the UI), called in order with the runtime being drawn.</summary>
    public List<Action<Runtime>> Overlays { get; } = [];

    /// <summary>Batches and instances drawn in the last frame.</summary>
    public int LastBatchCount { get; private set; }

    public int LastInstanceCount { get; private set; }

    public int LastCulledCount { get; private set; }

    /// <summary>Particles drawn in the last frame.</summary>
    public int LastParticleCount => _particles.LastParticleCount;

    /// <summary>3D labels drawn in the last frame.</summary>
    public int LastLabelCount => _text3D.LastLabelCount;

    /// <summary>Writes a PNG of the next drawn frame to <paramref name="path"/>, creating its folder.</summary>
    public void RequestScreenshot(string path) => _screenshotPath = path;

    public void DrawFrame(Runtime runtime)
    {
        _frame++;
        Raylib.BeginDrawing();
        var camera = runtime.Cameras.Main;
        int width = Raylib.GetScreenWidth();
        int height = Raylib.GetScreenHeight();
        if (!_lit.IsReady && !_shaderFailureLogged)
        {
            _shaderFailureLogged = true;
            runtime.Log.Error("The lit shader did not compile; the 3D scene is not drawn.");
        }
        if (camera == null || !_lit.IsReady)
        {
            // The frame is still cleared, so that overlays and debug lines have a clean
            // background; without a camera it is black.
            Raylib.ClearBackground(RaylibConvert.ToRaylib(camera?.BackgroundColor ?? Color.Black));
        }
        else
        {
            DrawScene(runtime, camera, width, height);
        }
        for (int i = 0; i < Overlays.Count; i++)
        {
            Overlays[i](runtime);
        }
        if (runtime.DebugLines.Visible)
        {
            DrawDebugLines(runtime);
        }
        // Taken after everything else is drawn but before EndDrawing swaps the buffers, so the
        // picture holds the overlays and debug lines too.
        if (_screenshotPath != null)
        {
            WriteScreenshot(runtime, _screenshotPath);
            // One request gets one attempt, even if it ended in a logged error.
            _screenshotPath = null;
        }
        Raylib.EndDrawing();
        if (_frame % 60 == 0)
        {
            _meshes.ForgetUnused(_frame);
        }
    }

    private void DrawScene(Runtime runtime, Camera camera, int width, int height)
    {
        var settings = runtime.Render;
        var sky = settings.ResolveSky();
        bool drawSky = camera.ClearFlags == CameraClearFlags.Skybox;
        // UnitZ is a level direction, so the clear colour is the sky's colour at the horizon. It
        // stays visible if DrawSky has to give up.
        Raylib.ClearBackground(RaylibConvert.ToRaylib(drawSky ? sky.Evaluate(Vector3.UnitZ) : camera.BackgroundColor));
        Rlgl.DrawRenderBatchActive();

        // A window of height 0 gets aspect 1 instead of a division by zero.
        float aspect = height > 0 ? width / (float)height : 1f;
        // Row vectors pass through the left matrix first: view, then projection.
        var viewProjection = camera.ViewMatrix * camera.ProjectionMatrix(aspect);
        // Drawn before the meshes and without depth testing, so the meshes simply paint over it.
        if (drawSky)
        {
            DrawSky(sky, viewProjection);
        }

        // Has to precede UploadInstances, which reads the batches and the instance count that this
        // fills in.
        _drawList.Gather(runtime, Frustum.FromViewProjection(viewProjection));
        var batches = _drawList.Batches;
        UploadInstances(batches);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        // Our triangles are counter-clockwise about their outward normal, which appears clockwise on screen.
        Rlgl.SetCullFace(CullFront);
        _lit.Begin(settings, camera.Transform.Position, viewProjection);
        // Index of the batch's first instance in the shared buffer: batches of 3, 5 and 2 start at
        // 0, 3 and 8, and the final value 10 is the instance count.
        int first = 0;
        bool blending = false;
        for (int i = 0; i < batches.Count; i++)
        {
            var batch = batches[i];
            // Depth writing goes off at the first transparent batch and stays off for the rest of
            // the loop, which relies on opaque batches coming first in the list.
            if (batch.IsTransparent && !blending)
            {
                blending = true;
                Rlgl.DisableDepthMask();
            }
            var gpu = _meshes.Get(batch.Mesh, _frame);
            var texture = batch.Material.GetTexture(Material.MainTexture);
            // rlgl's default texture is a single white pixel, so an untextured material shows its
            // plain colours.
            _lit.SetMaterial(batch.Material, texture == null ? Rlgl.GetTextureIdDefault() : _textures.Get(texture));
            Draw(gpu, first, batch.Count);
            first += batch.Count;
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        _particles.Draw(runtime, _drawList.ParticleSystems, viewProjection, camera);
        _text3D.Draw(runtime, viewProjection, camera.Transform.Position, _frame);
        Rlgl.SetCullFace(CullBack);
        // Clearing obeys the depth mask, so leaving it off would carry this frame's depth values
        // into the next.
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        LastBatchCount = batches.Count;
        LastInstanceCount = first;
        LastCulledCount = _drawList.CulledCount;
    }

    private unsafe void Draw(RaylibMeshCache.GpuMesh gpu, int firstInstance, int count)
    {
        // The vertex array must be bound first, because BindInstances writes its pointers into the
        // current one.
        Rlgl.EnableVertexArray(gpu.Vao);
        RaylibMeshCache.BindInstances(_instanceBuffer, firstInstance);
        if (gpu.Indexed)
        {
            Rlgl.DrawVertexArrayElementsInstanced(0, gpu.ElementCount, null, count);
        }
        else
        {
            // For an unindexed mesh, ElementCount is the number of unrolled vertices.
            Rlgl.DrawVertexArrayInstanced(0, gpu.ElementCount, count);
        }
    }

    private unsafe void UploadInstances(IReadOnlyList<DrawBatch> batches)
    {
        int total = _drawList.InstanceCount;
        if (_instances.Length < total)
        {
            // The old contents can go, since the loop below rewrites every used entry. From 1024,
            // a total of 1500 gives 2048 and a total of 5000 gives 5000.
            _instances = new RaylibInstance[Math.Max(total, _instances.Length * 2)];
        }
        int at = 0;
        for (int i = 0; i < batches.Count; i++)
        {
            var matrices = batches[i].Matrices;
            var colors = batches[i].Colors;
            for (int k = 0; k < matrices.Length; k++)
            {
                _instances[at++].Set(matrices[k], colors[k]);
            }
        }
        // Comes before the upload because it may replace the buffer.
        EnsureInstanceCapacity(total);
        if (total > 0)
        {
            fixed (RaylibInstance* p = _instances)
            {
                Rlgl.UpdateVertexBuffer(_instanceBuffer, p, total * RaylibInstance.Stride, 0);
            }
        }
    }

    /// <summary>
    /// Replaces the buffer instead of resizing it, so its contents are lost and its id may change.
    /// Vertex arrays pointing at the old buffer do no harm, as Draw points them anew before using
    /// them.
    /// </summary>
    private unsafe void EnsureInstanceCapacity(int count)
    {
        if (count <= _instanceCapacity)
        {
            return;
        }
        if (_instanceBuffer != 0)
        {
            Rlgl.UnloadVertexBuffer(_instanceBuffer);
        }
        _instanceCapacity = Math.Max(count, _instanceCapacity * 2);
        _instanceBuffer = Rlgl.LoadVertexBuffer(null, _instanceCapacity * RaylibInstance.Stride, true);
    }

    private void DrawSky(SkyGradient sky, Matrix4x4 viewProjection)
    {
        // A matrix without an inverse gives no view rays, so the sky is skipped and the clear
        // colour remains.
        if (!Matrix4x4.Invert(viewProjection, out var inverse))
        {
            return;
        }
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        _sky.Set(sky, inverse);
        Rlgl.EnableVertexArray(_skyVao);
        // Three vertices without buffers; SkyVertex places them by their number.
        Rlgl.DrawVertexArray(0, 3);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
    }

    private static void DrawDebugLines(Runtime runtime)
    {
        var lines = runtime.DebugLines;
        var keys = lines.Keys;
        const int size = 16;
        const int lineHeight = 20;
        int y = 8;
        for (int i = 0; i < keys.Count; i++)
        {
            // A key without text is skipped before y advances, so it leaves no gap.
            string? text = lines.Get(keys[i]);
            if (text == null)
            {
                continue;
            }
            int w = RaylibText.Measure(text, size);
            // Each box is as tall as the line step, so the boxes join without overlap: the first
            // spans 6 to 26, the second 26 to 46.
            Raylib.DrawRectangle(4, y - 2, w + 8, lineHeight, new Raylib_cs.Color(0, 0, 0, 150));
            RaylibText.Draw(text, 8, y, size, Color.White);
            y += lineHeight;
        }
    }

    private static unsafe void WriteScreenshot(Runtime runtime, string path)
    {
        // The 2D drawing may still be queued, and would be missing from the pixels read below.
        Rlgl.DrawRenderBatchActive();
        try
        {
            string full = Path.GetFullPath(path);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (ok)
            {
                runtime.Log.Info($"Screenshot written to {full}");
            }
            else
            {
                runtime.Log.Error($"Screenshot could not be written to {full}");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Path, folder and access problems are logged and the frame goes on; other exceptions
            // pass through. The path is given as requested, since resolving it may be what failed.
            runtime.Log.Error($"Screenshot could not be written to {path}: {e.Message}");
        }
    }

    /// <summary>
    /// Must run while the graphics context still exists. The flag makes a second call harmless, as
    /// it would otherwise release the same ids again.
    /// </summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        _meshes.Dispose();
        _textures.Dispose();
        _text3D.Dispose();
        _particles.Dispose();
        _lit.Dispose();
        _sky.Dispose();
        Rlgl.UnloadVertexArray(_skyVao);
        Rlgl.UnloadVertexBuffer(_instanceBuffer);
    }
}
