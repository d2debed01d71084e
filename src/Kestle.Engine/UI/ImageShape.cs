namespace Kestle.Engine.UI;

public enum ImageShape
{
    Rectangle,
    Rounded,
    /// <summary>An ellipse inside the rectangle.</summary>
    Circle,

    /// <summary>A cog wheel inside the square: a round body with eight square teeth (a settings button).</summary>
    Gear,
}
