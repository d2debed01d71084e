using Kestle.Engine.UI;

namespace Kestle.Game;

/// <summary>Scroll-view helpers: centring a row of a list in its view (the scoreboard's scroll).</summary>
public static class UIExtensions
{
    /// <summary>Reused for the corners of a rectangle.</summary>
    public static readonly Vector3[] corners = new Vector3[4];

    /// <summary>The box of <paramref name="source"/> in <paramref name="target"/>'s own units; an empty box at the origin without a source.</summary>
    public static CanvasRect TransformBoundsTo(RectTransform? source, RectTransform target)
    {
        if (source == null)
        {
            return default;
        }
        source.GetCanvasCorners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in corners)
        {
            var local = target.CanvasToLocal(new Vector2(corner.X, corner.Y));
            min = Vector2.Min(min, local);
            max = Vector2.Max(max, local);
        }
        return CanvasRect.FromCorners(min, max);
    }

    /// <summary><paramref name="distance"/> (in the view's units) as a fraction of the length the content can scroll along <paramref name="axis"/> (0 across, 1 up).</summary>
    public static float NormalizeScrollDistance(ScrollRect scrollView, int axis, float distance)
    {
        var view = scrollView.ViewRect;
        if (view == null)
        {
            return 0f;
        }
        var content = TransformBoundsTo(scrollView.Content, view);
        float travel = axis == 0 ? content.Width - view.LocalSize.X : content.Height - view.LocalSize.Y;
        // A content no longer than its view cannot scroll: no distance is any fraction of it.
        return MathF.Abs(travel) > 1e-4f ? distance / travel : 0f;
    }

    /// <summary>Scrolls at once so that <paramref name="target"/>'s centre sits at the view's vertical centre, within the scroll range.</summary>
    public static void ScrollToCenter(ScrollRect scrollView, RectTransform target) =>
        scrollView.VerticalNormalizedPosition = Math.Clamp(verticalNormalizedPosition(scrollView, target), 0f, 1f);

    /// <summary>The vertical position (0 bottom, 1 top) that would centre <paramref name="target"/>, neither clamped nor applied.</summary>
    public static float verticalNormalizedPosition(ScrollRect scrollView, RectTransform target)
    {
        var view = scrollView.ViewRect;
        if (view == null)
        {
            return scrollView.VerticalNormalizedPosition;
        }
        view.Canvas?.Refresh();
        float offset = view.LocalRect.Center.Y - TransformBoundsTo(target, view).Center.Y;
        return scrollView.VerticalNormalizedPosition - NormalizeScrollDistance(scrollView, 1, offset);
    }
}
