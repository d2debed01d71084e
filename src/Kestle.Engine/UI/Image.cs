using Kestle.Engine.Rendering;

namespace Kestle.Engine.UI;

/// <summary>A solid, rounded or round image, optionally textured (the texture is tinted by the colour).</summary>
public sealed class Image : Graphic
{
    public ImageShape Shape { get; set; }

    /// <summary>Corner radius of a rounded image, in canvas units.</summary>
    public float CornerRadius { get; set; } = 24f;

    public Texture? Texture { get; set; }
}
