/*
 * Checks the arithmetic that scrolls a list until a given row stands in the middle of its view.
 * List builds a small canvas with round sizes, so the expected positions can be worked out by
 * hand. The tests compare the computed position with the applied one, and also cover the
 * conversion of bounds and a list too short to scroll.
 */
using System.Numerics;
using Kestle.Engine;
using Kestle.Engine.UI;

namespace Kestle.Game.Tests.ui;

public sealed class UIExtensionsTests
{
    /// <summary>Ten rows of 100 units in a 400-unit view: the content can travel 600 units.</summary>
    private static (ScrollRect Scroll, RectTransform[] Rows) List()
    {
        var rt = new Runtime(new RuntimeOptions { Seed = 1, RethrowErrors = true });
        rt.Input.ScreenSize = new Vector2(540f, 960f);
        var canvas = rt.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var view = rt.CreateObject("View", canvas.Transform).AddComponent<RectTransform>();
        // The view sits 100 units off the canvas centre, so mixing up canvas and view coordinates
        // would show in the results.
        view.SetAnchored(new Vector2(0.5f), new Vector2(0f, 100f), new Vector2(600f, 400f));
        var content = rt.CreateObject("Content", view.Transform).AddComponent<RectTransform>();
        content.SetAnchored(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(600f, 1000f));
        content.Pivot = new Vector2(0.5f, 1f);
        var scroll = view.Owner.AddComponent<ScrollRect>();
        scroll.Content = content;
        var rows = new RectTransform[10];
        for (int i = 0; i < rows.Length; i++)
        {
            rows[i] = rt.CreateObject("Row" + i, content.Transform).AddComponent<RectTransform>();
            // Row i has its centre 50 + 100 * i units below the top of the content, which puts row
            // 4 at 450.
            rows[i].SetAnchored(new Vector2(0.5f, 1f), new Vector2(0f, -50f - 100f * i), new Vector2(600f, 100f));
        }
        return (scroll, rows);
    }

    /// <summary>
    /// A row centred c units down needs position 1 - (c - 200) / 600, where 200 is half the view
    /// and 600 the travel. Row 4 gives 1 - 250 / 600 = 7/12. Row 9 gives -0.25 and row 0 gives
    /// 1.25, which are clamped to 0 and 1 when applied.
    /// </summary>
    [Theory]
    [InlineData(4, 0.3f, 7f / 12f, 7f / 12f)]
    [InlineData(9, 1f, -0.25f, 0f)]
    [InlineData(0, 0f, 1.25f, 1f)]
    [InlineData(2, 0.5f, 11f / 12f, 11f / 12f)]
    public void Centring_a_row_finds_its_position_and_clamps_it_to_the_range(int row, float start, float unclamped, float applied)
    {
        var (scroll, rows) = List();
        scroll.VerticalNormalizedPosition = start;
        Assert.Equal(unclamped, UIExtensions.verticalNormalizedPosition(scroll, rows[row]), 4);
        // Computing the position must leave the list where it was; only ScrollToCenter moves it.
        Assert.Equal(start, scroll.VerticalNormalizedPosition);
        UIExtensions.ScrollToCenter(scroll, rows[row]);
        Assert.Equal(applied, scroll.VerticalNormalizedPosition, 4);
    }

    [Fact]
    public void Centring_a_row_already_in_the_middle_changes_nothing()
    {
        var (scroll, rows) = List();
        scroll.VerticalNormalizedPosition = 7f / 12f;
        UIExtensions.ScrollToCenter(scroll, rows[4]);
        Assert.Equal(7f / 12f, scroll.VerticalNormalizedPosition, 4);
        var view = scroll.ViewRect!;
        Assert.Equal(view.Rect.Center.Y, rows[4].Rect.Center.Y, 2);
    }

    [Fact]
    public void Bounds_are_taken_in_the_target_units_and_a_short_list_does_not_scroll()
    {
        var (scroll, rows) = List();
        scroll.ViewRect!.Canvas!.Refresh();
        var box = UIExtensions.TransformBoundsTo(rows[0], scroll.ViewRect!);
        // In the view's units the origin is its centre and its top edge is at 200, so the first
        // row fills 100 to 200.
        Assert.Equal(new CanvasRect(-300f, 100f, 600f, 100f), box);
        Assert.Equal(default, UIExtensions.TransformBoundsTo(null, scroll.ViewRect!));
        // Content as tall as the view leaves 400 - 400 = 0 units of travel, and the distance must
        // come out as 0 instead of a division by zero.
        scroll.Content!.SizeDelta = new Vector2(600f, 400f);
        scroll.ViewRect!.Canvas!.Refresh();
        Assert.Equal(0f, UIExtensions.NormalizeScrollDistance(scroll, 1, 50f));
    }
}
