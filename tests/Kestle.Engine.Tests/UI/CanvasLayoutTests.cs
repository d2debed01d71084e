/*
 * Checks the canvas layout: scale and size for a window, rectangles from anchors and pivots,
 * scrolling with clipping, and conversions between screen, world and canvas points. The tests
 * build a UiScene, set RectTransform values, call Refresh and then read the resulting rectangles.
 * Canvas rectangles have their origin at the bottom left with y up, while screen rectangles start
 * at the top left with y down. In the default 540 × 960 window one canvas unit is half a pixel.
 */
using System.Numerics;
using Kestle.Engine.Rendering;
using Kestle.Engine.UI;

namespace Kestle.Engine.Tests.UI;

public sealed class CanvasLayoutTests
{
    /// <summary>
    /// The scale is the smaller of width / 1080 and height / 1920, and the canvas size is the
    /// window divided by it. For 1280 × 720 the ratios are 1.185 and 0.375, so the canvas is 1280 /
    /// 0.375 = 3413.333 wide and 1920 high.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f, 1080, 1920)]
    [InlineData(1080, 1920, 1f, 1080, 1920)]
    [InlineData(1280, 720, 0.375f, 3413.333f, 1920)]
    [InlineData(540, 1200, 0.5f, 1080, 2400)]
    public void The_canvas_keeps_the_whole_portrait_reference_on_screen(float w, float h, float scale, float cw, float ch)
    {
        var s = new UiScene(w, h);
        s.Canvas.Refresh();
        Assert.Equal(scale, s.Canvas.ScaleFactor, 4);
        Assert.Equal(cw, s.Canvas.Size.X, 1);
        Assert.Equal(ch, s.Canvas.Size.Y, 1);
    }

    [Fact]
    public void A_minimised_window_keeps_the_last_layout_instead_of_collapsing_it()
    {
        var s = new UiScene();
        var button = s.Add("B", new Vector2(1f, 1f), new Vector2(-40f, -40f), new Vector2(150f, 150f), pivot: Vector2.One);
        s.Canvas.Refresh();
        var before = button.Rect;
        // A zero screen size would give a scale of 0 and leave nothing to divide by, so the frame
        // must keep the earlier scale and rectangle.
        s.Runtime.Input.ScreenSize = Vector2.Zero;
        s.Frame();
        Assert.Equal(before, button.Rect);
        Assert.Equal(0.5f, s.Canvas.ScaleFactor);
    }

    /// <summary>
    /// Size is the anchor span times the canvas size plus sizeDelta; the pivot then sits at the
    /// anchor point plus position. The second row gives 1080 - 100 = 980 by 1920 - 50 = 1870,
    /// centred at (540, 960), so its corner is (50, 25). In the last, the pivot is the lower left
    /// corner: 0.5 × 1080 + 10 = 550 and 0.3 × 1920 + 20 = 596.
    /// </summary>
    public static TheoryData<float[], float[]> Placements => new()
    {
        // anchorMin x,y, anchorMax x,y, pivot x,y, position x,y, sizeDelta x,y  →  rect x, y, w, h (canvas 1080 × 1920)
        { [1, 1, 1, 1, 1, 1, -40, -40, 150, 150], [890, 1730, 150, 150] },
        { [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -100, -50], [50, 25, 980, 1870] },
        { [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 330, 840, 640], [120, 970, 840, 640] },
        { [0, 1, 1, 1, 0.5f, 1, 0, -10, 0, 100], [0, 1810, 1080, 100] },
        { [0.5f, 0.3f, 0.5f, 0.3f, 0, 0, 10, 20, 100, 50], [550, 596, 100, 50] },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_pivot_and_position_place_the_rectangle(float[] p, float[] expected)
    {
        var s = new UiScene();
        var rt = s.Add("R", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        rt.AnchorMin = new Vector2(p[0], p[1]);
        rt.AnchorMax = new Vector2(p[2], p[3]);
        rt.Pivot = new Vector2(p[4], p[5]);
        rt.AnchoredPosition = new Vector2(p[6], p[7]);
        rt.SizeDelta = new Vector2(p[8], p[9]);
        s.Canvas.Refresh();
        Assert.Equal(new CanvasRect(expected[0], expected[1], expected[2], expected[3]), Round(rt.Rect));
    }

    [Fact]
    public void A_scaled_parent_shrinks_its_children_about_its_own_pivot()
    {
        var s = new UiScene();
        var parent = s.Add("P", new Vector2(0.5f), new Vector2(100f, 0f), new Vector2(400f, 200f));
        parent.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        var child = s.Add("C", new Vector2(1f, 1f), Vector2.Zero, new Vector2(40f, 40f), parent.Owner, pivot: Vector2.One);
        s.Canvas.Refresh();
        // Parent pivot at (640, 960); its top-right corner sits 100 × 50 units from it after scaling.
        Assert.Equal(new CanvasRect(540f, 910f, 200f, 100f), Round(parent.Rect));
        // The child's pivot is its own top-right corner, pinned to the parent's at (740, 1010).
        // Its 40 units shrink to 20 with the parent's scale, so it starts at (720, 990).
        Assert.Equal(new CanvasRect(720f, 990f, 20f, 20f), Round(child.Rect));
    }

    [Fact]
    public void Screen_rectangles_have_their_origin_at_the_top_left_of_the_window()
    {
        var s = new UiScene();
        var rt = s.Add("B", new Vector2(1f, 1f), new Vector2(-40f, -40f), new Vector2(150f, 150f), pivot: Vector2.One);
        s.Canvas.Refresh();
        // On the canvas the rectangle spans 890 to 1040 across and 1730 to 1880 up. The left edge
        // becomes 890 × 0.5 = 445, and the top edge (1920 - 1880) × 0.5 = 20 from the top of the
        // window.
        Assert.Equal(new CanvasRect(445f, 20f, 75f, 75f), Round(rt.ScreenRect));
        Assert.Equal(new Vector2(540f, 960f), s.Canvas.ScreenToCanvas(new Vector2(270f, 480f)));
    }

    [Fact]
    public void Setting_a_canvas_position_moves_the_pivot_there_under_any_anchors()
    {
        var s = new UiScene();
        var holder = s.Add("H", new Vector2(0.25f, 0.75f), new Vector2(30f, -12f), new Vector2(300f, 300f));
        var rt = s.Add("C", new Vector2(1f, 0f), new Vector2(5f, 5f), new Vector2(50f, 50f), holder.Owner);
        s.Canvas.Refresh();
        // The holder spans (150, 1278) to (450, 1578), so the child's anchor is at (450, 1278) and
        // its anchored position has to become (-350, -1078). The default pivot is the middle,
        // which is why the centre is compared.
        rt.CanvasPosition = new Vector2(100f, 200f);
        s.Canvas.Refresh();
        Assert.Equal(new Vector2(100f, 200f), rt.Rect.Center);
    }

    [Fact]
    public void A_size_that_is_not_a_number_gives_an_empty_rectangle_and_never_a_NaN()
    {
        var s = new UiScene();
        var rt = s.Add("Bad", new Vector2(0.5f), Vector2.Zero, new Vector2(float.NaN, 10f));
        var child = s.Add("Child", new Vector2(0.5f), Vector2.Zero, new Vector2(10f, 10f), rt.Owner);
        s.Canvas.Refresh();
        // A NaN in one term makes the whole sum NaN, so one check covers the four values. The
        // child is checked too, because its place is worked out from the parent's rectangle.
        Assert.True(float.IsFinite(rt.Rect.X + rt.Rect.Y + rt.Rect.Width + rt.Rect.Height));
        Assert.True(float.IsFinite(child.Rect.X + child.Rect.Width));
        Assert.False(s.Canvas.IsOverControl(new Vector2(270f, 480f)));
    }

    [Fact]
    public void A_scroll_view_slides_its_content_between_top_and_bottom_and_clips_hits()
    {
        var s = new UiScene();
        var view = s.Add("View", new Vector2(0.5f), Vector2.Zero, new Vector2(400f, 400f));
        var content = s.Add("Content", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(400f, 1000f), view.Owner, pivot: new Vector2(0.5f, 1f));
        var scroll = view.Owner.AddComponent<ScrollRect>();
        scroll.Content = content;
        var bottomRow = s.AddButton("Bottom", Vector2.Zero, new Vector2(400f, 100f), content.Owner);
        // AddButton anchors to the middle, so the row is anchored again to the bottom edge of the
        // content, its centre 50 units above it.
        bottomRow.GetComponent<RectTransform>()!.SetAnchored(new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(400f, 100f));

        // At 1 the tops meet: the view spans 760 to 1160 and the content 160 to 1160, leaving the
        // row at 160 to 260. That is still inside the window, so only the view's clip can refuse
        // the hit. At 0 the content rises by 600, and the row, at 760 to 860, can be hit.
        scroll.VerticalNormalizedPosition = 1f;
        s.Canvas.Refresh();
        Assert.Equal(view.Rect.Max.Y, content.Rect.Max.Y, 2);
        var rowCenter = bottomRow.GetComponent<RectTransform>()!.ScreenRect.Center;
        Assert.False(s.Canvas.IsOverControl(rowCenter));

        scroll.VerticalNormalizedPosition = 0f;
        s.Canvas.Refresh();
        Assert.Equal(view.Rect.Min.Y, content.Rect.Min.Y, 2);
        Assert.True(s.Canvas.HitTest(bottomRow.GetComponent<RectTransform>()!.ScreenRect.Center, out var hit));
        Assert.Same(bottomRow, hit);
    }

    [Fact]
    public void A_hit_test_lays_out_everything_a_layout_pass_does_even_inside_a_clip_the_point_misses()
    {
        var s = new UiScene();
        var view = s.Add("View", new Vector2(0.5f), Vector2.Zero, new Vector2(400f, 400f));
        var content = s.Add("Content", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(400f, 1000f), view.Owner, pivot: new Vector2(0.5f, 1f));
        var scroll = view.Owner.AddComponent<ScrollRect>();
        scroll.Content = content;
        var row = s.Add("Row", new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(400f, 100f), content.Owner);
        var outside = s.Add("Outside", new Vector2(0f), new Vector2(60f, 60f), new Vector2(100f, 100f));
        scroll.VerticalNormalizedPosition = 1f;
        s.Canvas.Refresh();

        scroll.VerticalNormalizedPosition = 0f;
        outside.AnchoredPosition = new Vector2(200f, 60f);
        // The point is in the window's top left corner, outside the view. The hit test must still
        // apply the pending scroll and move, so its rectangles are captured before Refresh and
        // compared after it.
        s.Canvas.HitTest(new Vector2(5f, 5f), out _);
        var afterHit = (content.Rect, row.Rect, outside.Rect);
        s.Canvas.Refresh();

        Assert.Equal((content.Rect, row.Rect, outside.Rect), afterHit);
        // Shows that the new scroll position was really applied; two equally stale layouts would
        // pass the comparison above.
        Assert.Equal(view.Rect.Min.Y, content.Rect.Min.Y, 2);
    }

    [Fact]
    public void The_world_point_the_camera_looks_at_lands_on_the_canvas_centre()
    {
        var s = new UiScene(1280f, 720f);
        var cam = s.Runtime.CreateObject("Main Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 5f, -10f);
        s.Canvas.Refresh();
        // The result is measured from the canvas centre, unlike Rect, so a point straight ahead of
        // the camera gives (0, 0). One 3 units to the right has a positive X and an unchanged Y.
        var centre = s.Canvas.WorldToCanvasPosition(cam, new Vector3(0f, 5f, 20f));
        Assert.Equal(0f, centre.X, 3);
        Assert.Equal(0f, centre.Y, 3);
        var right = s.Canvas.WorldToCanvasPosition(cam, new Vector3(3f, 5f, 20f));
        Assert.True(right.X > 0f && Math.Abs(right.Y) < 1e-3f);
    }

    /// <summary>
    /// Rounds to two decimals so that float error does not break the exact comparison of
    /// rectangles.
    /// </summary>
    private static CanvasRect Round(CanvasRect r) =>
        new(MathF.Round(r.X, 2), MathF.Round(r.Y, 2), MathF.Round(r.Width, 2), MathF.Round(r.Height, 2));
}
