namespace Kestle.Engine.UI;

public enum ImageShape
{
    Rectangle,
    Rounded,
    /// <summary>An ellipse inside the rectangle.</summary>
    Circle,
}
