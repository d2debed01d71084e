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

    /// <summary>The canvas that laid this rectangle out last; null before the first pass.</summary>
    public Canvas? Canvas { get; internal set; }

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

    /// <summary>The rectangle in window pixels (origin top left).</summary>
    public CanvasRect ScreenRect => Canvas?.CanvasToScreen(Rect) ?? default;
}
