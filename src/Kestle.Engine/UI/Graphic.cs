using Kestle.Engine.Mathematics;
using Kestle.Engine.Scenes;

namespace Kestle.Engine.UI;

/// <summary>Something the canvas draws in its object's rectangle.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the graphic takes pointer hits (so a tap on it is a tap on the UI).</summary>
    public bool RaycastTarget { get; set; }

    /// <summary>A colour multiplied in by a button that uses this graphic (its hover and press tints).</summary>
    public Color Tint { get; internal set; } = Color.White;
}
