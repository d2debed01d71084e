using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Kestle.Engine.Rendering;

namespace Kestle.Engine.Physics;

/// <summary>
/// A surface of triangles taken from <see cref="SharedMesh"/> (counter-clockwise faces collide from the
/// front), or, for a mesh that declares convex parts, one solid per part. Degenerate triangles (and parts
/// without volume) are left out with a warning. Meant for still or kinematic geometry such
/// as the road; a moving body treats it as a thin shell. Without a mesh of its own it takes the one
/// drawn by the <see cref="MeshRenderer"/> on its object, when it is first needed (the next physics
/// step or query), since code that adds a collider mostly gives it its mesh straight after.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _sharedMesh;

    public Mesh? SharedMesh
    {
        get => _sharedMesh;
        set
        {
            _sharedMesh = value;
            Rebuild();
        }
    }

    /// <summary>Triangles left out of the last build because they had no area or non-finite corners.</summary>
    public int SkippedTriangles { get; private set; }

    /// <summary>What the shapes in the world were built from, so a twin collider can take them over.</summary>
    internal (Mesh? Mesh, int Version, Vector3 Scale, Vector3 Center) BuiltFrom { get; private set; }

    protected internal override void OnEnable()
    {
        if (_sharedMesh == null && GetComponent<MeshRenderer>()?.Mesh != null)
        {
            Runtime.Physics.BorrowRendererMeshLater(this);
        }
        base.OnEnable();
    }

    /// <summary>Takes the drawn mesh if no mesh has been given since the collider was enabled.</summary>
    internal void BorrowRendererMesh()
    {
        if (_sharedMesh == null && !IsDestroyed && OwnerOrNull != null && GetComponent<MeshRenderer>()?.Mesh is { } drawn)
        {
            SharedMesh = drawn;
        }
    }

    /// <summary>Takes over the shapes <paramref name="twin"/> built, as if this collider had built them.</summary>
    internal void TakeOverFrom(MeshCollider twin)
    {
        BuiltFrom = twin.BuiltFrom;
        SkippedTriangles = twin.SkippedTriangles;
    }

    protected override (Vector3 Min, Vector3 Max) LocalBounds
    {
        get
        {
            World?.ResolveBorrowers();
            return _sharedMesh?.Bounds ?? (Vector3.Zero, Vector3.Zero);
        }
    }

    internal override string? BuildShapes(Vector3 scale, List<RigidBodyShape> shapes)
    {
        SkippedTriangles = 0;
        BuiltFrom = (_sharedMesh, _sharedMesh?.Version ?? 0, scale, Center);
        if (_sharedMesh == null)
        {
            // Waiting for its mesh: the road collider is added first and given its mesh after.
            return null;
        }
        if (_sharedMesh.TriangleCount == 0)
        {
            return $"mesh '{_sharedMesh.Name}' has no triangles";
        }
        if (World != null)
        {
            World.MeshBuilds++;
        }
        var positions = _sharedMesh.Positions;
        var indices = _sharedMesh.Indices;
        var vertices = new JVector[positions.Length];
        for (int i = 0; i < positions.Length; i++)
        {
            vertices[i] = (positions[i] * scale + Center * scale).ToJ();
        }
        if (_sharedMesh.ConvexParts is { } parts)
        {
            return BuildParts(parts, vertices, indices, shapes);
        }
        var kept = new List<int>(indices.Length);
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            var a = vertices[indices[t]].ToV();
            var b = vertices[indices[t + 1]].ToV();
            var c = vertices[indices[t + 2]].ToV();
            var cross = Vector3.Cross(b - a, c - a);
            if (!JitterMath.IsFinite(a) || !JitterMath.IsFinite(b) || !JitterMath.IsFinite(c) || !(cross.LengthSquared() > 1e-12f))
            {
                SkippedTriangles++;
                continue;
            }
            kept.Add(indices[t]);
            kept.Add(indices[t + 1]);
            kept.Add(indices[t + 2]);
        }
        if (SkippedTriangles > 0)
        {
            Runtime.Log.Warning($"MeshCollider on '{Transform.Path}': mesh '{_sharedMesh.Name}' has {SkippedTriangles} degenerate triangle(s); they were left out.");
        }
        if (kept.Count == 0)
        {
            return $"mesh '{_sharedMesh.Name}' has no usable triangle";
        }
        var mesh = new TriangleMesh(vertices, kept.ToArray(), ignoreDegenerated: true);
        foreach (var shape in TriangleShape.CreateAllShapes(mesh))
        {
            shapes.Add(shape);
        }
        return null;
    }

    /// <summary>
    /// One solid per convex part, from the corners its triangles use. A part with a corner that is not a
    /// finite number, or without volume, is left out (its triangles counted as skipped).
    /// </summary>
    private string? BuildParts(int[] parts, JVector[] vertices, int[] indices, List<RigidBodyShape> shapes)
    {
        var corners = new List<JVector>();
        // Faces of one solid share their corners, often as separate vertices (one per face normal).
        var seen = new HashSet<Vector3>();
        int triangle = 0;
        int built = 0;
        foreach (int count in parts)
        {
            corners.Clear();
            seen.Clear();
            bool finite = true;
            for (int k = 3 * triangle; k < 3 * (triangle + count); k++)
            {
                var v = vertices[indices[k]];
                if (seen.Add(v.ToV()))
                {
                    finite &= JitterMath.IsFinite(v.ToV());
                    corners.Add(v);
                }
            }
            triangle += count;
            if (!finite || !HasVolume(corners))
            {
                SkippedTriangles += count;
                continue;
            }
            shapes.Add(new ConvexPartShape([.. corners]));
            built++;
        }
        if (SkippedTriangles > 0)
        {
            Runtime.Log.Warning($"MeshCollider on '{Transform.Path}': mesh '{_sharedMesh!.Name}' has {SkippedTriangles} triangle(s) in convex parts without volume or with non-finite corners; those parts were left out.");
        }
        return built == 0 ? $"mesh '{_sharedMesh!.Name}' has no usable convex part" : null;
    }

    /// <summary>The corners do not all lie on one plane.</summary>
    private static bool HasVolume(List<JVector> corners)
    {
        if (corners.Count < 4)
        {
            return false;
        }
        var a = corners[0].ToV();
        for (int i = 1; i < corners.Count; i++)
        {
            for (int j = i + 1; j < corners.Count; j++)
            {
                var normal = Vector3.Cross(corners[i].ToV() - a, corners[j].ToV() - a);
                if (!(normal.LengthSquared() > 1e-12f))
                {
                    continue;
                }
                normal = Vector3.Normalize(normal);
                for (int k = j + 1; k < corners.Count; k++)
                {
                    if (MathF.Abs(Vector3.Dot(corners[k].ToV() - a, normal)) > 1e-5f)
                    {
                        return true;
                    }
                }
                return false;
            }
        }
        return false;
    }
}
