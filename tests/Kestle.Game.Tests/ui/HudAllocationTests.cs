/*
 * Measures that layout, painting and hit testing of the running HUD allocate no memory, using a
 * painter that draws nothing and just counts calls.
 */
using System.Numerics;
using Kestle.Engine.Mathematics;
using Kestle.Engine.UI;
using Kestle.Game.Tests.app;

namespace Kestle.Game.Tests.ui;

[Collection(AllocationCollection.Name)]
public sealed class HudAllocationTests
{
    /// <summary>
    /// Keeps plain int counters, so the painter adds no allocations of its own to the measurement.
    /// </summary>
    private sealed class CountingPainter : ICanvasPainter
    {
        public int Images;
        public int Labels;
        public int Clips;

        public void DrawImage(Image image, CanvasRect screenRect, Color color, float pixelsPerUnit) => Images++;

        /// <summary>
        /// Labels with empty text are not counted, so a count above zero means that real text was
        /// painted.
        /// </summary>
        public void DrawLabel(Label label, CanvasRect screenRect, Color color, float pixelsPerUnit) => Labels += label.Text.Length > 0 ? 1 : 0;

        /// <summary>
        /// Clips holds the current depth, not a total: it returns to 0 when pushes and pops match.
        /// </summary>
        public void PushClip(CanvasRect screenRect) => Clips++;

        public void PopClip() => Clips--;
    }

    [Fact]
    public void Laying_out_painting_and_hit_testing_the_steady_hud_allocates_nothing()
    {
        using var s = PlaySession.Open(["--fresh"]);
        s.Frames(3);
        s.Tap(0.5f, 0.6f);
        s.Frames(60);
        var canvas = s.Game.UIManagerInstance!.Canvas!;
        var painter = new CountingPainter();
        var points = new[] { new Vector2(60f, 30f), new Vector2(480f, 40f), new Vector2(270f, 500f) };
        // One pass before measuring keeps first-use work out of the result.
        canvas.Paint(painter);
        long allocated = LeastAllocated(() =>
        {
            for (int i = 0; i < 200; i++)
            {
                canvas.Refresh();
                canvas.Paint(painter);
                canvas.HitTest(points[i % points.Length], out _);
            }
        });
        Assert.Equal(0, allocated);
        // Guards against an empty HUD, which would also allocate nothing.
        Assert.True(painter.Images > 0 && painter.Labels > 0);
        Assert.Equal(0, painter.Clips);
    }
}
