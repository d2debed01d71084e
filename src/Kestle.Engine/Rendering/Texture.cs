using Kestle.Engine.Content;
using Kestle.Engine.Mathematics;

namespace Kestle.Engine.Rendering;

/// <summary>An RGBA image in memory, rows from the top; a renderer uploads it when <see cref="Version"/> changes.</summary>
public sealed class Texture : Asset
{
    public Texture(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        Pixels = new Color[width * height];
    }

    public int Width { get; }

    public int Height { get; }

    public Color[] Pixels { get; }

    public int Version { get; private set; }

    public void MarkChanged() => Version++;
}
