using System.Numerics;
using Kestle.Engine.Scenes;

namespace Kestle.Engine.UI;

/// <summary>
/// The place of a UI object inside its parent's rectangle, in canvas units with y up. The anchors are
/// fractions of the parent's rectangle; the pivot is the fraction of this rectangle that sits at the
/// anchor point plus <see cref="AnchoredPosition"/>, and about which the transform's scale applies. The
/// defaults fill the parent.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = Vector2.Zero;

    public Vector2 AnchorMax { get; set; } = Vector2.One;

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Size added to the span of the anchors (the whole size when both anchors are equal).</summary>
    public Vector2 SizeDelta { get; set; }

    /// <summary>The rectangle on the canvas (scale included) found by the last layout pass.</summary>
    public CanvasRect Rect { get; internal set; }

    /// <summary>The size before scaling, found by the last layout pass.</summary>
    public Vector2 LocalSize { get; internal set; }

    private Canvas? _canvas;

    /// <summary>The canvas that laid this rectangle out last, or before the first pass the one above it.</summary>
    public Canvas? Canvas
    {
        get => _canvas ?? GetComponentInParent<Canvas>();
        internal set => _canvas = value;
    }

    /// <summary>Children are clipped to this rectangle, for drawing and for pointer hits (a scroll view's viewport).</summary>
    public bool ClipChildren { get; set; }

    /// <summary>The scroll view that places this rectangle (its content), if any.</summary>
    internal ScrollRect? ScrolledBy { get; set; }

    // The parent's frame from the last pass, so a canvas point can be turned back into an anchored position.
    internal Vector2 ParentOrigin { get; set; }

    internal Vector2 ParentScale { get; set; } = Vector2.One;

    internal Vector2 AnchorReference { get; set; }

    /// <summary>
    /// The pivot's point on the canvas (as of the last layout pass); setting it moves
    /// <see cref="AnchoredPosition"/> so the pivot lands there.
    /// </summary>
    public Vector2 CanvasPosition
    {
        get => ParentOrigin + (AnchorReference + AnchoredPosition) * ParentScale;
        set
        {
            var scale = new Vector2(ParentScale.X == 0f ? 1f : ParentScale.X, ParentScale.Y == 0f ? 1f : ParentScale.Y);
            var local = (value - ParentOrigin) / scale - AnchorReference;
            if (float.IsFinite(local.X) && float.IsFinite(local.Y))
            {
                AnchoredPosition = local;
            }
        }
    }

    /// <summary>Places the rectangle at the anchor point with a fixed size (both anchors at <paramref name="anchor"/>).</summary>
    public void SetAnchored(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        AnchoredPosition = position;
        SizeDelta = size;
    }

    /// <summary>Writes the four corners of <see cref="Rect"/> (z 0), clockwise from the bottom left.</summary>
    public void GetCanvasCorners(Span<Vector3> corners)
    {
        var r = Rect;
        corners[0] = new Vector3(r.X, r.Y, 0f);
        corners[1] = new Vector3(r.X, r.Y + r.Height, 0f);
        corners[2] = new Vector3(r.X + r.Width, r.Y + r.Height, 0f);
        corners[3] = new Vector3(r.X + r.Width, r.Y, 0f);
    }

    /// <summary>A canvas point in this rectangle's own units, relative to its pivot (as of the last layout pass).</summary>
    public Vector2 CanvasToLocal(Vector2 canvasPoint)
    {
        var size = LocalSize;
        var scale = new Vector2(size.X != 0f ? Rect.Width / MathF.Abs(size.X) : 1f, size.Y != 0f ? Rect.Height / MathF.Abs(size.Y) : 1f);
        var pivot = Rect.Min + Pivot * Rect.Size;
        return new Vector2(scale.X != 0f ? (canvasPoint.X - pivot.X) / scale.X : 0f, scale.Y != 0f ? (canvasPoint.Y - pivot.Y) / scale.Y : 0f);
    }

    /// <summary>This rectangle in its own units, relative to its pivot.</summary>
    public CanvasRect LocalRect => new(-Pivot.X * LocalSize.X, -Pivot.Y * LocalSize.Y, LocalSize.X, LocalSize.Y);

    /// <summary>The rectangle in window pixels (origin top left).</summary>
    public CanvasRect ScreenRect => Canvas?.CanvasToScreen(Rect) ?? default;
}
