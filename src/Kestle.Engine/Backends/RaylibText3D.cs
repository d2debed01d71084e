/*
 * Turns the labels that survive frustum culling into textured quads. Draw gathers them, Group
 * finds or renders each text's texture and files the draw indices under it, and DrawGroups emits
 * the quads one texture at a time. The per-label index lists and _used carry the grouping from
 * Group to DrawGroups, which empties both, so the two must run as a pair. Textures are keyed by
 * exact text and live until ForgetUnused or Dispose unloads them.
 */
using System.Numerics;
using Kestle.Engine.Rendering;
using Raylib_cs;

namespace Kestle.Engine.Backends;

/// <summary>
/// Draws the scene's 3D labels after its meshes: each distinct text is rendered once into a texture of
/// its own (kept while it is drawn, dropped after some seconds unused), and every label is a textured
/// quad in rlgl's batch, grouped by texture, depth-tested but not writing depth. Once the texts are
/// rendered, a frame allocates nothing.
/// </summary>
internal sealed unsafe class RaylibText3D : IDisposable
{
    private const int GlOne = 1;
    private const int GlMax = 0x8008;
    private const int ForgetAfterFrames = 600;

    private readonly Text3DDrawList _drawList = new();
    private readonly Dictionary<string, RaylibText3DLabel> _labels = new(StringComparer.Ordinal);
    /// <summary>
    /// Labels with at least one draw this frame, in order of first use; empty between frames.
    /// </summary>
    private readonly List<RaylibText3DLabel> _used = [];
    private readonly List<string> _stale = [];
    private RaylibText3DShader? _shader;
    private RaylibText3DFont? _font;
    private bool _failureLogged;

    /// <summary>
    /// Labels gathered by the last Draw, counted even when the shader is not ready and nothing is
    /// drawn.
    /// </summary>
    public int LastLabelCount { get; private set; }

    public int CachedTextCount => _labels.Count;

    public void Draw(Runtime runtime, in Matrix4x4 viewProjection, Vector3 cameraPosition, int frame)
    {
        _drawList.Gather(runtime, Frustum.FromViewProjection(viewProjection));
        var draws = _drawList.Draws;
        LastLabelCount = draws.Count;
        if (draws.Count > 0 && Prepare(runtime))
        {
            Group(draws, frame);
            DrawGroups(runtime, draws, viewProjection, cameraPosition);
        }
        // The sweep runs on every 60th frame number, also when no label is visible, so textures
        // expire after the labels have gone.
        if (frame % 60 == 0)
        {
            ForgetUnused(frame);
        }
    }

    private bool Prepare(Runtime runtime)
    {
        // The shader comes before the font, so a failed compile never starts the font search. The
        // failed shader object is kept, which means no recompiling and a single log line.
        _shader ??= new RaylibText3DShader();
        if (!_shader.IsReady)
        {
            if (!_failureLogged)
            {
                _failureLogged = true;
                runtime.Log.Error("The 3D label shader did not compile; 3D labels are not drawn.");
            }
            return false;
        }
        _font ??= RaylibText3DFont.Load(runtime.Log);
        return true;
    }

    /// <summary>
    /// Missing textures are rendered here, before DrawGroups sets its matrices, because entering
    /// and leaving a render target changes raylib's viewport and projection.
    /// </summary>
    private void Group(IReadOnlyList<Text3DDraw> draws, int frame)
    {
        // Texts rendered on the way are flat 2D quads: neither the scene's depth nor its face culling applies.
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < draws.Count; i++)
        {
            var label = LabelFor(draws[i].Text);
            // An empty list means this is the text's first draw this frame, so each label enters
            // _used once however often it appears.
            if (label.Draws.Count == 0)
            {
                _used.Add(label);
            }
            label.Draws.Add(i);
            label.LastUsedFrame = frame;
        }
    }

    private void DrawGroups(Runtime runtime, IReadOnlyList<Text3DDraw> draws, in Matrix4x4 viewProjection, Vector3 cameraPosition)
    {
        var projection = Rlgl.GetMatrixProjection();
        var modelview = Rlgl.GetMatrixModelview();
        // Flushes what was batched earlier while its own matrices still apply; rlgl uses the
        // matrices current at the flush, not those at the time of the vertices.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(viewProjection));
        // Corner already puts vertices in world space, so the projection slot carries the whole
        // view-projection and the modelview stays identity.
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Raylib.BeginShaderMode(_shader!.Shader);
        _shader.Set(runtime.Render, cameraPosition, _font!.IsSdf);
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        for (int g = 0; g < _used.Count; g++)
        {
            var label = _used[g];
            // A change of texture starts a new draw call in the batch, which is why quads are
            // grouped by label.
            Rlgl.SetTexture(label.Target.Texture.Id);
            for (int i = 0; i < label.Draws.Count; i++)
            {
                Quad(label, draws[label.Draws[i]]);
            }
            label.Draws.Clear();
        }
        _used.Clear();
        // The quads must go out before the shader, matrices and depth mask are put back, or they
        // would be drawn with the restored state.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Raylib.EndShaderMode();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelview);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The label's quad, in lines of its frame: centred up and down, placed across by its alignment, shrunk to its width limit.</summary>
    private static void Quad(RaylibText3DLabel label, in Text3DDraw draw)
    {
        // Scales both axes alike: a text 10 lines wide with a limit of 5 gets 0.5. A limit of zero
        // or less means no limit.
        float fit = draw.MaxWidth > 0f && label.TextWidthLines > draw.MaxWidth ? draw.MaxWidth / label.TextWidthLines : 1f;
        float width = label.WidthLines * fit;
        float half = label.HeightLines * fit * 0.5f;
        float textHalf = label.TextWidthLines * fit * 0.5f;
        // Alignment uses the text's width without padding. With 10 lines at fit 0.5, textHalf is
        // 2.5 and left alignment puts the text's edge at x = 0; the SDF texture, 10.25 lines wide,
        // then starts at -0.0625, its padding hanging outside.
        float centre = draw.Alignment switch
        {
            Text3DAlignment.Left => textHalf,
            Text3DAlignment.Right => -textHalf,
            _ => 0f,
        };
        float left = centre - width * 0.5f;
        float right = centre + width * 0.5f;
        var m = draw.World;
        var c = RaylibConvert.ToRaylib(draw.Color);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        // Render textures are stored bottom row first, so the upper edge takes v = 1 and the lower
        // edge v = 0.
        Corner(m, left, half, 0f, 1f);
        Corner(m, left, -half, 0f, 0f);
        Corner(m, right, -half, 1f, 0f);
        Corner(m, right, half, 1f, 1f);
        Rlgl.End();
    }

    private static void Corner(in Matrix4x4 m, float x, float y, float u, float v)
    {
        var p = Vector3.Transform(new Vector3(x, y, 0f), m);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private RaylibText3DLabel LabelFor(string text)
    {
        if (_labels.TryGetValue(text, out var label))
        {
            return label;
        }
        label = Render(text);
        _labels[text] = label;
        return label;
    }

    /// <summary>Renders a text once, white, its opacity the font's distance field (glyph fields merged by maximum).</summary>
    private RaylibText3DLabel Render(string text)
    {
        var font = _font!;
        float line = font.LinePixels;
        int pad = font.PaddingPixels;
        var size = Raylib.MeasureTextEx(font.Font, text, line, font.Spacing);
        int width = Math.Max(1, (int)MathF.Ceiling(size.X) + pad * 2);
        int height = (int)MathF.Ceiling(line) + pad * 2;
        var target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        Raylib.BeginTextureMode(target);
        // Opacity starts at zero so that the maximum blend below leaves the glyphs' own values.
        Raylib.ClearBackground(new Raylib_cs.Color(255, 255, 255, 0));
        // Set before BeginBlendMode, which applies these when it enters custom mode. Where padded
        // glyph boxes overlap, the larger value wins instead of the sum, which would thicken the
        // strokes.
        Rlgl.SetBlendFactors(GlOne, GlOne, GlMax);
        Raylib.BeginBlendMode(BlendMode.Custom);
        Raylib.DrawTextEx(font.Font, text, new Vector2(pad, pad), line, font.Spacing, Raylib_cs.Color.White);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        // Sizes are divided by the line height, so quads do not depend on the font's pixel size:
        // an SDF texture is (64 + 16) / 64 = 1.25 lines high.
        return new RaylibText3DLabel(target, width / line, height / line, size.X / line);
    }

    private void ForgetUnused(int frame)
    {
        _stale.Clear();
        foreach (var (text, label) in _labels)
        {
            // A text last used at frame 0 survives the sweep at 600, where the difference is not
            // above the limit, and goes at 660.
            if (frame - label.LastUsedFrame > ForgetAfterFrames)
            {
                _stale.Add(text);
            }
        }
        foreach (var text in _stale)
        {
            Raylib.UnloadRenderTexture(_labels[text].Target);
            _labels.Remove(text);
        }
        // Lets go of the strings, which the list would otherwise keep alive until the next sweep.
        _stale.Clear();
    }

    public void Dispose()
    {
        foreach (var label in _labels.Values)
        {
            Raylib.UnloadRenderTexture(label.Target);
        }
        _labels.Clear();
        _font?.Dispose();
        _shader?.Dispose();
    }
}
