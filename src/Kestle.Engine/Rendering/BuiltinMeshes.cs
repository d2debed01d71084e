using System.Numerics;

namespace Kestle.Engine.Rendering;

/// <summary>
/// The primitive shapes, built once per process and shared (read-only; clone one to change it).
/// All are centred on the origin and wound to face outward.
/// </summary>
public static class BuiltinMeshes
{
    private const int SphereSegments = 24;
    private const int SphereRings = 16;

    /// <summary>A 1 × 1 × 1 box with one normal per face.</summary>
    public static Mesh Cube { get; } = BuildCube().MakeReadOnly();

    /// <summary>A 10 × 10 square in x/z facing up (+y), ten cells a side; texture u along +x, v along +z.</summary>
    public static Mesh Plane { get; } = BuildGrid("Plane", 10f, 10).MakeReadOnly();

    /// <summary>A 1 × 1 square in x/y facing −z, so a default camera behind it (looking along +z) sees its front.</summary>
    public static Mesh Quad { get; } = BuildQuad().MakeReadOnly();

    /// <summary>A UV sphere of radius 0.5.</summary>
    public static Mesh Sphere { get; } = BuildRounded("Sphere", 0f).MakeReadOnly();

    /// <summary>A capsule along y, 2 high with radius 0.5 (a 1-unit cylinder between two half spheres).</summary>
    public static Mesh Capsule { get; } = BuildRounded("Capsule", 0.5f).MakeReadOnly();

    /// <summary>The built-in mesh of this name ("Cube", "Plane", "Quad", "Sphere", "Capsule"), or null.</summary>
    public static Mesh? Find(string name) => name switch
    {
        "Cube" => Cube,
        "Plane" => Plane,
        "Quad" => Quad,
        "Sphere" => Sphere,
        "Capsule" => Capsule,
        _ => null,
    };

    private static Mesh BuildCube()
    {
        var p = new List<Vector3>(24);
        var n = new List<Vector3>(24);
        var uv = new List<Vector2>(24);
        var idx = new List<int>(36);
        AddFace(Vector3.UnitX, Vector3.UnitY);
        AddFace(-Vector3.UnitX, Vector3.UnitY);
        AddFace(Vector3.UnitY, Vector3.UnitZ);
        AddFace(-Vector3.UnitY, -Vector3.UnitZ);
        AddFace(Vector3.UnitZ, Vector3.UnitY);
        AddFace(-Vector3.UnitZ, Vector3.UnitY);
        var mesh = new Mesh { Name = "Cube" };
        mesh.Set([.. p], [.. n], [.. uv], [.. idx]);
        return mesh;

        // up is the image's up as seen from outside the face; right follows from it.
        void AddFace(Vector3 normal, Vector3 up)
        {
            var right = Vector3.Cross(normal, up);
            var centre = normal * 0.5f;
            int b = p.Count;
            p.Add(centre - right * 0.5f - up * 0.5f);
            p.Add(centre + right * 0.5f - up * 0.5f);
            p.Add(centre + right * 0.5f + up * 0.5f);
            p.Add(centre - right * 0.5f + up * 0.5f);
            uv.Add(new Vector2(0f, 0f));
            uv.Add(new Vector2(1f, 0f));
            uv.Add(new Vector2(1f, 1f));
            uv.Add(new Vector2(0f, 1f));
            for (int i = 0; i < 4; i++)
            {
                n.Add(normal);
            }
            idx.AddRange([b, b + 2, b + 1, b, b + 3, b + 2]);
        }
    }

    private static Mesh BuildGrid(string name, float size, int cells)
    {
        int row = cells + 1;
        var p = new Vector3[row * row];
        var n = new Vector3[row * row];
        var uv = new Vector2[row * row];
        for (int z = 0; z < row; z++)
        {
            for (int x = 0; x < row; x++)
            {
                float u = x / (float)cells;
                float v = z / (float)cells;
                p[z * row + x] = new Vector3((u - 0.5f) * size, 0f, (v - 0.5f) * size);
                n[z * row + x] = Vector3.UnitY;
                uv[z * row + x] = new Vector2(u, v);
            }
        }
        var idx = new int[cells * cells * 6];
        int k = 0;
        for (int z = 0; z < cells; z++)
        {
            for (int x = 0; x < cells; x++)
            {
                int bl = z * row + x;
                int br = bl + 1;
                int tl = bl + row;
                int tr = tl + 1;
                idx[k++] = bl;
                idx[k++] = tr;
                idx[k++] = br;
                idx[k++] = bl;
                idx[k++] = tl;
                idx[k++] = tr;
            }
        }
        var mesh = new Mesh { Name = name };
        mesh.Set(p, n, uv, idx);
        return mesh;
    }

    private static Mesh BuildQuad()
    {
        var mesh = new Mesh { Name = "Quad" };
        var normal = -Vector3.UnitZ;
        mesh.Set(
            [new(-0.5f, -0.5f, 0f), new(0.5f, -0.5f, 0f), new(0.5f, 0.5f, 0f), new(-0.5f, 0.5f, 0f)],
            [normal, normal, normal, normal],
            [new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f)],
            [0, 2, 1, 0, 3, 2]);
        return mesh;
    }

    /// <summary>A sphere of radius 0.5 whose upper half is raised and lower half lowered by <paramref name="halfCylinder"/>.</summary>
    private static Mesh BuildRounded(string name, float halfCylinder)
    {
        // Rows from the top pole down; a capsule repeats the equator row, once per half, to make its cylinder.
        var rows = new List<(float Theta, float Offset)>();
        int half = SphereRings / 2;
        for (int i = 0; i <= half; i++)
        {
            rows.Add((MathF.PI * 0.5f * i / half, halfCylinder));
        }
        for (int i = halfCylinder > 0f ? 0 : 1; i <= half; i++)
        {
            rows.Add((MathF.PI * 0.5f * (1f + i / (float)half), -halfCylinder));
        }
        int cols = SphereSegments + 1;
        float height = 1f + 2f * halfCylinder;
        var p = new Vector3[rows.Count * cols];
        var n = new Vector3[rows.Count * cols];
        var uv = new Vector2[rows.Count * cols];
        for (int r = 0; r < rows.Count; r++)
        {
            var (theta, offset) = rows[r];
            for (int s = 0; s < cols; s++)
            {
                float phi = 2f * MathF.PI * s / SphereSegments;
                var dir = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                var pos = dir * 0.5f + new Vector3(0f, offset, 0f);
                p[r * cols + s] = pos;
                n[r * cols + s] = dir;
                uv[r * cols + s] = new Vector2(1f - s / (float)SphereSegments, pos.Y / height + 0.5f);
            }
        }
        var idx = new List<int>();
        for (int r = 0; r < rows.Count - 1; r++)
        {
            for (int s = 0; s < SphereSegments; s++)
            {
                int a = r * cols + s;
                int b = a + cols;
                int c = a + 1;
                int d = b + 1;
                if (r > 0)
                {
                    idx.AddRange([a, c, b]);
                }
                if (r < rows.Count - 2)
                {
                    idx.AddRange([c, d, b]);
                }
            }
        }
        var mesh = new Mesh { Name = name };
        mesh.Set(p, n, uv, [.. idx]);
        return mesh;
    }
}
