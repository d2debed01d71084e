/*
 * Paints canvases through the ICanvasPainter callbacks. Draw sorts them and calls Paint on each,
 * which calls back into DrawImage, DrawLabel, PushClip and PopClip with rectangles in window
 * pixels. Image textures go through a version-checked GPU cache, and nested clips through a stack
 * whose top is the active scissor. DrawLabel relies on the font that Draw loads, so painting has
 * to start from Draw.
 */
using System.Numerics;
using Kestle.Engine.Logging;
using Kestle.Engine.UI;
using Raylib_cs;
using Color = Kestle.Engine.Mathematics.Color;
using Image = Kestle.Engine.UI.Image;

namespace Kestle.Engine.Backends;

/// <summary>
/// Draws the runtime's canvases into the window, lowest sort order first. Add <see cref="Draw"/> to
/// <see cref="RaylibWindow.Overlays"/>; dispose it before the window closes. The font is loaded on the
/// first frame. Drawing allocates nothing.
/// </summary>
public sealed class RaylibUiRenderer : IDisposable, ICanvasPainter
{
    private const int RoundSegments = 8;

    private readonly RaylibTextureCache _textures = new();
    private readonly List<Canvas> _order = [];
    /// <summary>
    /// Each entry is already cut to the ones below it, so the last alone is the area to draw in.
    /// </summary>
    private readonly List<CanvasRect> _clips = [];
    private RaylibFont? _font;

    public void Draw(Runtime runtime)
    {
        _font ??= RaylibFont.Load(runtime.Log);
        var all = runtime.Canvases.All;
        _order.Clear();
        for (int i = 0; i < all.Count; i++)
        {
            int at = _order.Count;
            // Insertion sort that stops at equal orders, so ties keep their order in the list: 5,
            // 0, 5 becomes 0, 5, 5 with the first 5 still ahead. The list is reused, which avoids
            // allocating.
            while (at > 0 && _order[at - 1].SortOrder > all[i].SortOrder)
            {
                at--;
            }
            _order.Insert(at, all[i]);
        }
        for (int i = 0; i < _order.Count; i++)
        {
            _order[i].Paint(this);
            // Drops clips a canvas left pushed, so they cannot cut off the next canvas.
            while (_clips.Count > 0)
            {
                PopClip();
            }
        }
        // Keeps no reference to the canvases between frames.
        _order.Clear();
    }

    public void DrawImage(Image image, CanvasRect screenRect, Color color, float pixelsPerUnit)
    {
        var rect = new Rectangle(screenRect.X, screenRect.Y, screenRect.Width, screenRect.Height);
        var c = RaylibConvert.ToRaylib(color);
        if (image.Texture is { } texture)
        {
            var gpu = new Texture2D { Id = _textures.Get(texture), Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.DrawTexturePro(gpu, new Rectangle(0, 0, texture.Width, texture.Height), rect, Vector2.Zero, 0f, c);
            return;
        }
        switch (image.Shape)
        {
            case ImageShape.Circle:
                Raylib.DrawEllipse((int)MathF.Round(screenRect.Center.X), (int)MathF.Round(screenRect.Center.Y), screenRect.Width * 0.5f, screenRect.Height * 0.5f, c);
                break;
            case ImageShape.Gear:
                DrawGear(screenRect, c);
                break;
            case ImageShape.Rounded:
                float shorter = MathF.Min(screenRect.Width, screenRect.Height);
                // raylib's corner radius is roundness * shorter / 2, so this inverts it: radius 10
                // at 2 pixels per unit on a shorter side of 80 gives 0.5, a 20-pixel corner. An
                // empty rectangle gets 0 instead of a division by zero.
                float roundness = shorter > 0f ? Math.Clamp(2f * image.CornerRadius * pixelsPerUnit / shorter, 0f, 1f) : 0f;
                Raylib.DrawRectangleRounded(rect, roundness, RoundSegments, c);
                break;
            default:
                Raylib.DrawRectangleRec(rect, c);
                break;
        }
    }

    private static void DrawGear(CanvasRect screenRect, Raylib_cs.Color c)
    {
        const int teeth = 8;
        float radius = MathF.Min(screenRect.Width, screenRect.Height) * 0.5f;
        var centre = screenRect.Center;
        // For a radius of 50 a tooth is 18 wide and reaches the full 50, while the body drawn over
        // it has radius 37, so 13 pixels stand out.
        float tooth = radius * 0.36f;
        for (int i = 0; i < teeth; i++)
        {
            float angle = i * 360f / teeth;
            // A tooth is a square standing out of the body, turned about the wheel's centre.
            var rect = new Rectangle(centre.X, centre.Y, tooth, radius);
            // The origin is the middle of the tooth's inner edge, which pins that point to the
            // wheel's centre while the tooth turns in steps of 45 degrees.
            Raylib.DrawRectanglePro(rect, new Vector2(tooth * 0.5f, 0f), angle, c);
        }
        Raylib.DrawCircleV(centre, radius * 0.74f, c);
    }

    public void DrawLabel(Label label, CanvasRect screenRect, Color color, float pixelsPerUnit)
    {
        var font = _font!;
        float size = label.FontSize * pixelsPerUnit;
        // Written as a negation so that NaN is skipped too, along with sizes under one pixel.
        if (!(size >= 1f))
        {
            return;
        }
        var text = label.TextSpan;
        var measured = font.Measure(text, size);
        // The x and y switches each look at one half of the anchor; anything not named falls to
        // the centre.
        float x = label.Alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => screenRect.X,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => screenRect.X + screenRect.Width - measured.X,
            _ => screenRect.Center.X - measured.X * 0.5f,
        };
        float y = label.Alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => screenRect.Y,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => screenRect.Y + screenRect.Height - measured.Y,
            _ => screenRect.Center.Y - measured.Y * 0.5f,
        };
        font.Draw(text, new Vector2(MathF.Round(x), MathF.Round(y)), size, color);
    }

    /// <summary>
    /// raylib has one scissor rectangle and no nesting, so the new clip is intersected with the
    /// current one before it is applied.
    /// </summary>
    public void PushClip(CanvasRect screenRect)
    {
        if (_clips.Count > 0)
        {
            var outer = _clips[^1];
            var min = Vector2.Max(outer.Min, screenRect.Min);
            // The outer Max turns clips that do not overlap into an empty one: 0..100 with
            // 150..200 gives min 150 and max 150, not a negative width.
            var max = Vector2.Max(min, Vector2.Min(outer.Max, screenRect.Max));
            screenRect = CanvasRect.FromCorners(min, max);
        }
        _clips.Add(screenRect);
        Scissor(screenRect);
    }

    public void PopClip()
    {
        if (_clips.Count == 0)
        {
            return;
        }
        _clips.RemoveAt(_clips.Count - 1);
        // Returns to the enclosing clip, or turns the scissor off once none is left.
        if (_clips.Count > 0)
        {
            Scissor(_clips[^1]);
        }
        else
        {
            Raylib.EndScissorMode();
        }
    }

    private static void Scissor(CanvasRect r) =>
        Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));

    public void Dispose()
    {
        _font?.Dispose();
        // Cleared so that a second Dispose does not release the font again.
        _font = null;
        _textures.Dispose();
    }
}
