using Kestle.Engine.Rendering;

namespace Kestle.Game.UI;

/// <summary>
/// A flag drawn from a few plain shapes: equal stripes (across or down), then optionally a Nordic cross
/// (with an inner cross of a second colour) and a disc. Its image is painted once, on first use.
/// </summary>
public sealed class FlagSprite : Asset
{
    private const int Width = 60;
    private const int Height = 40;
    // A Nordic cross's upright stands nearer the hoist; its bars are a seventh of the height.
    private const float CrossCenterX = 0.36f;
    private const float CrossBar = 1f / 7f;
    private const float InnerCrossBar = 1f / 14f;

    private Texture? _texture;

    public Color[] Stripes = [Color.White];

    /// <summary>Stripes run from the hoist to the fly (side by side) instead of from top to bottom.</summary>
    public bool Vertical;

    public bool Cross;

    public Color CrossColor = Color.White;

    public bool InnerCross;

    public Color InnerCrossColor = Color.White;

    public bool Disc;

    public Color DiscColor = Color.White;

    /// <summary>The disc's centre across the flag (0 hoist, 1 fly) and its radius in flag heights.</summary>
    public float DiscCenterX = 0.5f;

    public float DiscRadius = 0.3f;

    public Texture Texture => _texture ??= paint();

    private Texture paint()
    {
        var texture = new Texture(Width, Height);
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                texture.Pixels[y * Width + x] = colorAt((x + 0.5f) / Width, (y + 0.5f) / Height);
            }
        }
        texture.MarkChanged();
        return texture;
    }

    /// <summary>The colour at a point of the flag, u across from the hoist and v down from the top, both 0..1.</summary>
    public Color colorAt(float u, float v)
    {
        float aspect = (float)Width / Height;
        if (Disc)
        {
            float dx = (u - DiscCenterX) * aspect;
            float dy = v - 0.5f;
            if (dx * dx + dy * dy <= DiscRadius * DiscRadius)
            {
                return DiscColor;
            }
        }
        if (Cross)
        {
            float fromUpright = MathF.Abs(u - CrossCenterX) * aspect;
            float fromBar = MathF.Abs(v - 0.5f);
            if (InnerCross && (fromUpright <= InnerCrossBar / 2f || fromBar <= InnerCrossBar / 2f))
            {
                return InnerCrossColor;
            }
            if (fromUpright <= CrossBar / 2f || fromBar <= CrossBar / 2f)
            {
                return CrossColor;
            }
        }
        if (Stripes.Length == 0)
        {
            return Color.White;
        }
        float t = Vertical ? u : v;
        return Stripes[Math.Clamp((int)(t * Stripes.Length), 0, Stripes.Length - 1)];
    }
}
