/*
 * Walks the objects below the canvas depth first, parents before children, to lay them out, paint
 * them or test a point against them. Walk starts from a frame covering the whole canvas;
 * VisitContents does the mode's work on an object, then has Place derive each child's frame from
 * its parent's. Placement is computed and stored in every mode, so painting and hit testing see
 * current rectangles. The canvas must be fitted first, because Size and ScaleFactor feed the walk.
 * The painter and the hit results travel in fields that Paint and HitTest set up around it.
 */
using System.Numerics;
using Kestle.Engine.Mathematics;
using Kestle.Engine.Scenes;

namespace Kestle.Engine.UI;

public sealed partial class Canvas
{
    /// <summary>
    /// Set only while Paint runs its walk, which is why the paint branches may use it without a
    /// null check.
    /// </summary>
    private ICanvasPainter? _painter;
    /// <summary>
    /// HitTest clears both hit fields before a walk and reads them after it. A hit without a button
    /// means that something else took the pointer.
    /// </summary>
    private bool _hitAny;
    private Button? _hitButton;

    private enum WalkMode
    {
        Layout,
        Paint,
        Hit,
    }

    /// <summary>One object's place, handed down to its children: where its pivot is, its scale, its rectangle.</summary>
    private readonly record struct Frame(Vector2 Origin, Vector2 Scale, Vector2 LocalMin, Vector2 Size, float Alpha, bool Interactable, bool Blocks);

    private void Walk(WalkMode mode, Vector2 point)
    {
        var root = new Frame(Vector2.Zero, Vector2.One, Vector2.Zero, Size, 1f, true, true);
        if (Owner.GetComponent<RectTransform>() is { } own)
        {
            // The canvas's own rectangle is its full size, whatever its anchors say.
            Store(own, new CanvasRect(0f, 0f, Size.X, Size.Y), Size);
        }
        VisitContents(Owner, root, mode, point, hits: true);
    }

    /// <summary>
    /// Places <paramref name="obj"/>'s children and does the walk's work on it. A hit walk lays out
    /// everything a layout walk does (outside a clipped rectangle it goes on placing, only without
    /// testing), so a pointer routed through a hit test needs no layout pass of its own.
    /// </summary>
    private void VisitContents(SceneObject obj, Frame frame, WalkMode mode, Vector2 point, bool hits)
    {
        // Applied before the object's own work, so a group also fades and locks the graphics
        // beside it, not just the children.
        frame = ApplyGroup(obj, frame);
        var rect = RectOf(frame);
        if (mode == WalkMode.Paint)
        {
            PaintGraphics(obj, rect, frame.Alpha, ScaleFactor * MathF.Abs(frame.Scale.Y));
        }
        else if (mode == WalkMode.Hit && hits && frame.Blocks && rect.Contains(point))
        {
            HitGraphics(obj, frame.Interactable);
        }
        // Read once, so that PushClip and PopClip stay paired even if Place turns ClipChildren on
        // during the loop.
        var clip = obj.GetComponent<RectTransform>() is { ClipChildren: true };
        if (clip && mode == WalkMode.Hit && !rect.Contains(point))
        {
            // Holds for all descendants, as the flag is handed down. Without clipping, a child
            // that sticks out of its parent can still be hit.
            hits = false;
        }
        if (clip && mode == WalkMode.Paint)
        {
            _painter!.PushClip(CanvasToScreen(rect));
        }
        var children = obj.Transform;
        for (int i = 0; i < children.ChildCount; i++)
        {
            var child = children.GetChild(i).Owner;
            // An inactive child is skipped with its whole subtree, and this walk leaves their
            // stored rectangles as they were.
            if (child.ActiveSelf && !child.IsDestroyed)
            {
                VisitContents(child, Place(child, frame), mode, point, hits);
            }
        }
        if (clip && mode == WalkMode.Paint)
        {
            _painter!.PopClip();
        }
    }

    private Frame Place(SceneObject obj, Frame parent)
    {
        // An object without a RectTransform fills its parent and pivots about its centre.
        var rt = obj.GetComponent<RectTransform>();
        var anchorMin = rt?.AnchorMin ?? Vector2.Zero;
        var anchorMax = rt?.AnchorMax ?? Vector2.One;
        var pivot = rt?.Pivot ?? new Vector2(0.5f);
        var aMin = parent.LocalMin + anchorMin * parent.Size;
        var aMax = parent.LocalMin + anchorMax * parent.Size;
        // SizeDelta is added to the span between the anchors: in a parent 200 wide, anchors 0 and
        // 1 with a delta of -20 give 180, and equal anchors give the delta alone.
        var size = aMax - aMin + (rt?.SizeDelta ?? Vector2.Zero);
        var anchorReference = aMin + (aMax - aMin) * pivot;
        if (rt?.ScrolledBy is { } scroll && scroll.IsActiveAndEnabled && scroll.ViewRect is { } view)
        {
            // Scrolled content needs its view to clip. The view's LocalSize comes from when it was
            // last placed.
            view.ClipChildren = true;
            float travel = ScrollRect.Travel(size.Y, view.LocalSize.Y);
            // Position 1 puts Y at 0 and position 0 at the full travel; 0.25 with a travel of 300
            // gives 225. Y is overwritten on each walk while the scroll is active, and X is kept.
            rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, (1f - scroll.VerticalNormalizedPosition) * travel);
        }
        var pivotLocal = anchorReference + (rt?.AnchoredPosition ?? Vector2.Zero);
        var scale3 = obj.Transform.LocalScale;
        var scale = parent.Scale * new Vector2(scale3.X, scale3.Y);
        // The offset to the pivot is in the parent's units, so only the parent's scale applies:
        // origin 100, scale 2 and offset 30 give 160. LocalMin is measured from the pivot, which
        // makes the object scale about it.
        var frame = new Frame(parent.Origin + pivotLocal * parent.Scale, scale, -pivot * size, size, parent.Alpha, parent.Interactable, parent.Blocks);
        if (!IsFinite(frame))
        {
            // Collapses a broken frame to a point. The zero scale passes to the children, so NaN
            // does not spread down the tree.
            frame = frame with { Origin = parent.Origin, Scale = Vector2.Zero, LocalMin = Vector2.Zero, Size = Vector2.Zero };
        }
        if (rt != null)
        {
            rt.ParentOrigin = parent.Origin;
            rt.ParentScale = parent.Scale;
            rt.AnchorReference = anchorReference;
            Store(rt, RectOf(frame), frame.Size);
        }
        return frame;
    }

    /// <summary>
    /// The rectangle is in canvas units with scale applied, while the size is in the object's own
    /// unscaled units.
    /// </summary>
    private void Store(RectTransform rt, CanvasRect rect, Vector2 size)
    {
        rt.Rect = rect;
        rt.LocalSize = size;
        rt.Canvas = this;
    }

    /// <summary>
    /// A group can only narrow what it inherits: alphas multiply, 0.5 inside 0.5 giving 0.25, and
    /// one false flag above cannot be undone below.
    /// </summary>
    private static Frame ApplyGroup(SceneObject obj, Frame frame)
    {
        if (obj.GetComponent<CanvasGroup>() is { } group && group.Enabled)
        {
            frame = frame with
            {
                Alpha = frame.Alpha * group.Alpha,
                Interactable = frame.Interactable && group.Interactable,
                Blocks = frame.Blocks && group.BlocksRaycasts,
            };
        }
        return frame;
    }

    /// <summary>
    /// With origin 200, LocalMin -50, size 100 and scale -1 the corners come out as 250 and 150,
    /// and FromCorners puts them in order.
    /// </summary>
    private static CanvasRect RectOf(Frame f) =>
        CanvasRect.FromCorners(f.Origin + f.LocalMin * f.Scale, f.Origin + (f.LocalMin + f.Size) * f.Scale);

    private void PaintGraphics(SceneObject obj, CanvasRect rect, float alpha, float pixelsPerUnit)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic { Enabled: true, IsDestroyed: false } g || rect.Width <= 0f || rect.Height <= 0f)
            {
                continue;
            }
            var c = g.Color;
            var t = g.Tint;
            // The tint multiplies the graphic's colour, but the group alpha touches only the A
            // channel.
            var color = new Color(c.R * t.R, c.G * t.G, c.B * t.B, c.A * t.A * alpha);
            if (color.A <= 0f)
            {
                continue;
            }
            var screen = CanvasToScreen(rect);
            if (g is Image image)
            {
                _painter!.DrawImage(image, screen, color, pixelsPerUnit);
            }
            else if (g is Label label && label.TextSpan.Length > 0)
            {
                _painter!.DrawLabel(label, screen, color, pixelsPerUnit);
            }
        }
    }

    private void HitGraphics(SceneObject obj, bool interactable)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Button { Enabled: true, IsDestroyed: false } b:
                    // Drawn later means on top: the last hit wins.
                    _hitAny = true;
                    // A button that cannot be clicked still counts as a hit, so it shields what
                    // lies beneath it. Returning here lets a button win over graphics on the same
                    // object, in whichever order they were added.
                    _hitButton = interactable && b.Interactable ? b : null;
                    return;
                case Graphic { Enabled: true, RaycastTarget: true, IsDestroyed: false }:
                    _hitAny = true;
                    // Forgets a button found earlier, since this graphic covers it; that includes
                    // a raycast graphic on the button's own child.
                    _hitButton = null;
                    break;
            }
        }
    }

    /// <summary>
    /// LocalMin needs no check of its own for a bad pivot, because a pivot that is not finite
    /// already spoils Origin.
    /// </summary>
    private static bool IsFinite(Frame f) =>
        float.IsFinite(f.Origin.X) && float.IsFinite(f.Origin.Y) && float.IsFinite(f.Scale.X) && float.IsFinite(f.Scale.Y)
        && float.IsFinite(f.Size.X) && float.IsFinite(f.Size.Y);
}
