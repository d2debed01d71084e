using Kestle.Engine.Mathematics;
using Kestle.Engine.Scenes;

namespace Kestle.Engine.Rendering;

/// <summary>
/// Gives the mesh renderer on its object a texture of stripes or chevrons made in code, on the renderer's
/// own material (a conveyor's belt, a boost strip). The image is made once per look and shared.
/// </summary>
public sealed class StripeTexture : Component
{
    private static readonly Dictionary<(Color, Color, int, bool), Texture> s_made = [];
    private static readonly Lock s_lock = new();

    public Color ColorA = Color.White;
    public Color ColorB = Color.Black;

    /// <summary>Stripes along the texture's height, each one colour A then colour B.</summary>
    public int Stripes = 4;

    /// <summary>Bend each stripe into a chevron pointing along the texture's height.</summary>
    public bool Chevrons;

    protected internal override void Awake()
    {
        var material = GetComponent<MeshRenderer>()?.Material;
        material?.SetTexture(Material.MainTexture, For(ColorA, ColorB, Math.Clamp(Stripes, 1, 32), Chevrons));
    }

    internal static Texture For(Color a, Color b, int stripes, bool chevrons)
    {
        lock (s_lock)
        {
            if (!s_made.TryGetValue((a, b, stripes, chevrons), out var texture))
            {
                texture = Build(a, b, stripes, chevrons);
                s_made[(a, b, stripes, chevrons)] = texture;
            }
            return texture;
        }
    }

    private static Texture Build(Color a, Color b, int stripes, bool chevrons)
    {
        const int size = 64;
        var texture = new Texture(size, size) { Name = chevrons ? "chevrons" : "stripes" };
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size;
                float v = (y + 0.5f) / size;
                // A chevron is a stripe bent back at the edges, so it points along the height.
                float along = v - (chevrons ? 0.5f - MathF.Abs(u - 0.5f) : 0f) * 0.5f;
                float phase = along * stripes;
                texture.Pixels[y * size + x] = phase - MathF.Floor(phase) < 0.5f ? a : b;
            }
        }
        texture.MarkChanged();
        return texture;
    }
}
