using System.Numerics;

namespace Kestle.Engine.Rendering;

/// <summary>Every visible instance of one mesh with one material this frame: the unit a backend draws at once.</summary>
public sealed class DrawBatch
{
    private Matrix4x4[] _matrices = new Matrix4x4[8];

    internal DrawBatch(Material material, Mesh mesh, int order)
    {
        Material = material;
        Mesh = mesh;
        Order = order;
    }

    public Material Material { get; }

    public Mesh Mesh { get; }

    public int Count { get; private set; }

    /// <summary>Local-to-world matrices of the instances (row vectors: world = local * matrix).</summary>
    public ReadOnlySpan<Matrix4x4> Matrices => _matrices.AsSpan(0, Count);

    /// <summary>Drawn after the opaque batches, blended, because the material's colour is see-through.</summary>
    public bool IsTransparent { get; internal set; }

    /// <summary>Groups batches of the same material next to each other when sorted.</summary>
    internal int Order { get; set; }

    internal int LastUsedFrame { get; set; }

    internal void Clear() => Count = 0;

    internal void Add(in Matrix4x4 matrix)
    {
        if (Count == _matrices.Length)
        {
            Array.Resize(ref _matrices, _matrices.Length * 2);
        }
        _matrices[Count++] = matrix;
    }
}
