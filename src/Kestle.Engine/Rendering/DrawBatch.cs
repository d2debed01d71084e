using System.Numerics;
using Kestle.Engine.Mathematics;

namespace Kestle.Engine.Rendering;

/// <summary>
/// Every visible instance of one mesh shaded one way this frame (lit or unlit, one main texture, opaque or
/// see-through), each with its own colour: the unit a backend draws at once.
/// </summary>
public sealed class DrawBatch
{
    private Matrix4x4[] _matrices = new Matrix4x4[8];
    private Color[] _colors = new Color[8];

    internal DrawBatch(Material material, Mesh mesh, int order)
    {
        Material = material;
        Mesh = mesh;
        Order = order;
    }

    /// <summary>The first instance's material this frame: it speaks for the batch's shader and texture.</summary>
    public Material Material { get; internal set; }

    public Mesh Mesh { get; }

    public int Count { get; private set; }

    /// <summary>Local-to-world matrices of the instances (row vectors: world = local * matrix).</summary>
    public ReadOnlySpan<Matrix4x4> Matrices => _matrices.AsSpan(0, Count);

    /// <summary>The instances' material colours, in the order of <see cref="Matrices"/>.</summary>
    public ReadOnlySpan<Color> Colors => _colors.AsSpan(0, Count);

    /// <summary>Drawn after the opaque batches, blended, because the instances' colours are see-through.</summary>
    public bool IsTransparent { get; internal init; }

    /// <summary>Batches sort in the order they were first met.</summary>
    internal int Order { get; }

    internal int LastUsedFrame { get; set; }

    internal void Clear() => Count = 0;

    internal void Add(in Matrix4x4 matrix, Color color)
    {
        if (Count == _matrices.Length)
        {
            Array.Resize(ref _matrices, _matrices.Length * 2);
            Array.Resize(ref _colors, _colors.Length * 2);
        }
        _matrices[Count] = matrix;
        _colors[Count++] = color;
    }
}
