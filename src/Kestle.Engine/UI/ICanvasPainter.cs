using Kestle.Engine.Mathematics;

namespace Kestle.Engine.UI;

/// <summary>What draws a canvas: called in drawing order with window-pixel rectangles and final colours.</summary>
public interface ICanvasPainter
{
    /// <param name="pixelsPerUnit">window pixels per canvas unit at this graphic (its scale included), for radii and font sizes.</param>
    void DrawImage(Image image, CanvasRect screenRect, Color color, float pixelsPerUnit);

    void DrawLabel(Label label, CanvasRect screenRect, Color color, float pixelsPerUnit);

    /// <summary>Clips what follows to the rectangle until the matching <see cref="PopClip"/>.</summary>
    void PushClip(CanvasRect screenRect);

    void PopClip();
}
