using System.Numerics;
using Kestle.Engine.Mathematics;

namespace Kestle.Engine.Rendering;

/// <summary>
/// Triangles in local space: positions, normals, texture coordinates, optional vertex colours and
/// index triples wound counter-clockwise about the outward normal, so a triangle (a, b, c) faces along
/// cross(b − a, c − a); the renderer culls the other side. Generated meshes bump <see cref="Version"/> so
/// a GPU copy is renewed. Texture coordinate (0, 0) is the bottom left of an image.
/// </summary>
public sealed class Mesh
{
    private (Vector3 Center, float Radius) _sphere;
    private int _sphereVersion = -1;

    public string Name { get; set; } = "mesh";

    public Vector3[] Positions { get; private set; } = [];

    public Vector3[] Normals { get; private set; } = [];

    public Vector2[] Uvs { get; private set; } = [];

    public Color[]? Colors { get; private set; }

    public int[] Indices { get; private set; } = [];

    public int Version { get; private set; }

    /// <summary>
    /// When set, the triangles (in index order) come in runs, each run the faces of one convex solid;
    /// each entry is a run's triangle count. A collider then takes every run as one solid piece instead
    /// of as separate triangles: far fewer pieces for the physics to sort, and no thin shells to slip
    /// through. Null (the usual) for a mesh that is just a surface.
    /// </summary>
    public int[]? ConvexParts { get; private set; }

    public int VertexCount => Positions.Length;

    public int TriangleCount => Indices.Length / 3;

    /// <summary>Shared meshes (the built-in ones) refuse changes; copy them with <see cref="Clone"/> instead.</summary>
    public bool IsReadOnly { get; private set; }

    public void Set(Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] indices, Color[]? colors = null, int[]? convexParts = null)
    {
        if (IsReadOnly)
        {
            throw new InvalidOperationException($"Mesh '{Name}' is shared and cannot be changed; change a Clone() of it.");
        }
        if (normals.Length != positions.Length || uvs.Length != positions.Length || (colors != null && colors.Length != positions.Length))
        {
            throw new ArgumentException($"Mesh '{Name}': every vertex needs a position, a normal and a texture coordinate.");
        }
        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException($"Mesh '{Name}': index count {indices.Length} is not a multiple of 3.");
        }
        foreach (int i in indices)
        {
            if ((uint)i >= (uint)positions.Length)
            {
                throw new ArgumentException($"Mesh '{Name}': index {i} is outside the {positions.Length} vertices.");
            }
        }
        if (convexParts != null)
        {
            long total = 0;
            foreach (int count in convexParts)
            {
                if (count <= 0)
                {
                    throw new ArgumentException($"Mesh '{Name}': a convex part of {count} triangles is empty.");
                }
                total += count;
            }
            if (total != indices.Length / 3)
            {
                throw new ArgumentException($"Mesh '{Name}': its convex parts hold {total} triangles, not its {indices.Length / 3}.");
            }
        }
        Positions = positions;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
        Colors = colors;
        ConvexParts = convexParts;
        Version++;
        _sphereVersion = -1;
    }

    /// <summary>A sphere around every vertex (centred on the bounds), for culling.</summary>
    public (Vector3 Center, float Radius) BoundingSphere
    {
        get
        {
            if (_sphereVersion != Version)
            {
                var (min, max) = Bounds;
                var centre = (min + max) * 0.5f;
                float r2 = 0f;
                foreach (var p in Positions)
                {
                    r2 = MathF.Max(r2, Vector3.DistanceSquared(p, centre));
                }
                _sphere = (centre, MathF.Sqrt(r2));
                _sphereVersion = Version;
            }
            return _sphere;
        }
    }

    /// <summary>A changeable copy with its own arrays.</summary>
    public Mesh Clone()
    {
        var copy = new Mesh { Name = Name };
        copy.Set((Vector3[])Positions.Clone(), (Vector3[])Normals.Clone(), (Vector2[])Uvs.Clone(), (int[])Indices.Clone(), (Color[]?)Colors?.Clone(), (int[]?)ConvexParts?.Clone());
        return copy;
    }

    internal Mesh MakeReadOnly()
    {
        IsReadOnly = true;
        return this;
    }

    /// <summary>Axis-aligned bounds in local space.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (Positions.Length == 0)
            {
                return (Vector3.Zero, Vector3.Zero);
            }
            var min = Positions[0];
            var max = Positions[0];
            foreach (var p in Positions)
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            return (min, max);
        }
    }
}
