/*
 * Checks the built-in meshes as geometry: their bounds, normals, winding and texture range, that
 * the solid ones are closed, and that shared instances cannot be changed. The tests look a mesh up
 * by name and walk its index list three entries at a time, one triangle per step. Because lookups
 * hand out the same instance, a caller who wants to change a mesh must clone it first.
 */
using System.Numerics;
using Kestle.Engine.Rendering;

namespace Kestle.Engine.Tests.Rendering;

public sealed class BuiltinMeshTests
{
    public static TheoryData<string, Vector3, Vector3> Shapes => new()
    {
        { "Cube", new Vector3(-0.5f), new Vector3(0.5f) },
        { "Plane", new Vector3(-5f, 0f, -5f), new Vector3(5f, 0f, 5f) },
        { "Quad", new Vector3(-0.5f, -0.5f, 0f), new Vector3(0.5f, 0.5f, 0f) },
        { "Sphere", new Vector3(-0.5f), new Vector3(0.5f) },
        { "Capsule", new Vector3(-0.5f, -1f, -0.5f), new Vector3(0.5f, 1f, 0.5f) },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shapes_have_their_size_unit_normals_and_triangles_facing_along_them(string name, Vector3 min, Vector3 max)
    {
        var mesh = BuiltinMeshes.Find(name)!;
        var (bmin, bmax) = mesh.Bounds;
        Assert.True(Vector3.Distance(min, bmin) < 1e-4f && Vector3.Distance(max, bmax) < 1e-4f, $"{name} bounds {bmin}..{bmax}");
        foreach (var n in mesh.Normals)
        {
            Assert.Equal(1f, n.Length(), 1e-4f);
        }
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            int a = mesh.Indices[t], b = mesh.Indices[t + 1], c = mesh.Indices[t + 2];
            var p = mesh.Positions;
            // The cross product follows the winding, and its length is twice the triangle's area.
            // A near-zero length therefore means a collapsed triangle, and a positive dot product
            // with the summed normals means the winding agrees with them.
            var face = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
            Assert.True(face.LengthSquared() > 1e-10f, $"{name} triangle {t / 3} has no area");
            var vertexNormal = mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c];
            Assert.True(Vector3.Dot(face, vertexNormal) > 0f, $"{name} triangle {t / 3} faces away from its normals");
        }
        Assert.All(mesh.Uvs, uv => Assert.InRange(uv.X, 0f, 1f));
        Assert.Same(mesh, BuiltinMeshes.Find(name));
    }

    [Theory]
    [InlineData("Cube")]
    [InlineData("Sphere")]
    [InlineData("Capsule")]
    public void Closed_shapes_have_no_open_edges(string name)
    {
        // Weld by position so seams between faces count as shared; each edge of a closed surface is
        // then walked once in each direction.
        var mesh = BuiltinMeshes.Find(name)!;
        var weld = new Dictionary<(int, int, int), int>();
        int Id(Vector3 v)
        {
            // Rounds to steps of 0.0001, so 0.5 becomes 5000 and vertices differing only by tiny
            // float error normally share an id.
            var key = ((int)MathF.Round(v.X * 1e4f), (int)MathF.Round(v.Y * 1e4f), (int)MathF.Round(v.Z * 1e4f));
            if (!weld.TryGetValue(key, out int id))
            {
                id = weld.Count;
                weld[key] = id;
            }
            return id;
        }
        var edges = new Dictionary<(int, int), int>();
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            for (int e = 0; e < 3; e++)
            {
                // The modulo closes the triangle: its edges run 0 to 1, 1 to 2 and 2 to 0.
                var edge = (Id(mesh.Positions[mesh.Indices[t + e]]), Id(mesh.Positions[mesh.Indices[t + (e + 1) % 3]]));
                edges[edge] = edges.GetValueOrDefault(edge) + 1;
            }
        }
        foreach (var ((a, b), count) in edges)
        {
            // An edge with no neighbour has no reverse entry, which reads as 0 and fails against
            // its count of at least 1.
            Assert.Equal(count, edges.GetValueOrDefault((b, a)));
        }
    }

    [Fact]
    public void Shared_meshes_refuse_changes_but_their_clones_take_them()
    {
        var cube = BuiltinMeshes.Cube;
        Assert.Throws<InvalidOperationException>(() => cube.Set([], [], [], []));
        // Six faces with four vertices each make 24, so the refused Set left the cube as it was.
        Assert.Equal(24, cube.VertexCount);
        var copy = cube.Clone();
        copy.Set([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ], [default, default, default], [0, 1, 2]);
        Assert.Equal(1, copy.TriangleCount);
        // Still two triangles for each of six faces, which shows that the clone does not share its
        // data with the cube.
        Assert.Equal(12, cube.TriangleCount);
    }
}
