/*
 * Checks the meshes generated for a road along a path: the top, the underside and the solid used
 * for collision. Most tests add a path first and then a generator to the same object, which builds
 * the meshes without a further call. They then edit the path or the settings and read the same
 * meshes again. Shape is checked through bounds, winding, ray casts and a height lookup that finds
 * the triangle over a ground point.
 */
using System.Numerics;
using Kestle.Engine.Paths;
using Kestle.Engine.Rendering;
using static Kestle.Engine.Tests.Paths.PathFixtures;

namespace Kestle.Engine.Tests.Paths;

public sealed class RoadMeshGeneratorTests
{
    private static Runtime NewRuntime() => new(new RuntimeOptions { Seed = 1, RethrowErrors = true });

    /// <summary>
    /// Puts the generator on the path's own object. The half width of 2 and thickness of 0.5 come
    /// back as plain numbers in the assertions below, so a change here has to be carried through to
    /// them.
    /// </summary>
    private static RoadMeshGenerator AddRoad(BezierPath path, bool autoUpdate = true) =>
        (RoadMeshGenerator)path.Owner.AddComponent(new RoadMeshGenerator
        {
            HalfWidth = 2f,
            Thickness = 0.5f,
            AutoUpdate = autoUpdate,
            RoadMaterial = new Material { Name = "top" },
            UndersideMaterial = new Material { Name = "under" },
        });

    [Fact]
    public void A_straight_road_is_a_slab_of_the_set_width_and_thickness_on_a_mesh_holder_child()
    {
        using var rt = NewRuntime();
        var road = AddRoad(Line(rt, Vector3.Zero, new Vector3(0, 0, 10)));

        var holder = Assert.IsType<Engine.Scenes.SceneObject>(road.MeshHolder);
        Assert.Equal(RoadMeshGenerator.MeshHolderName, holder.Name);
        Assert.Same(road.Transform, holder.Transform.Parent);
        // The order matters: the first renderer shows the top and the second the underside, each
        // with its own material.
        var renderers = holder.GetComponents<MeshRenderer>();
        Assert.Equal(2, renderers.Count);
        Assert.Same(road.RoadMesh, renderers[0].Mesh);
        Assert.Equal("top", renderers[0].SharedMaterial!.Name);
        Assert.Same(road.UndersideMesh, renderers[1].Mesh);
        Assert.Equal("under", renderers[1].SharedMaterial!.Name);
        // The top has vertices on its two edges alone, 2 to each side of the path and level with
        // it.
        foreach (var p in road.RoadMesh.Positions)
        {
            Assert.Equal(0f, p.Y, 5);
            Assert.Equal(2f, MathF.Abs(p.X), 5);
        }
        // The collision mesh spans both surfaces, so its height runs from −0.5 to 0.
        var (min, max) = road.CollisionMesh.Bounds;
        AssertNear(new Vector3(-2, -0.5f, 0), min, 1e-4f);
        AssertNear(new Vector3(2, 0, 10), max, 1e-4f);
    }

    [Fact]
    public void Every_triangle_of_a_curved_road_winds_outward_along_its_vertex_normals()
    {
        using var rt = NewRuntime();
        var road = AddRoad(QuarterCircle(rt, spacing: 0.5f));
        foreach (var mesh in new[] { road.RoadMesh, road.UndersideMesh, road.CollisionMesh })
        {
            Assert.True(mesh.TriangleCount > 0);
            for (int t = 0; t < mesh.TriangleCount; t++)
            {
                int a = mesh.Indices[3 * t];
                int b = mesh.Indices[3 * t + 1];
                int c = mesh.Indices[3 * t + 2];
                // The cross product points to the side from which the corners run anticlockwise.
                // Its length is twice the area, so demanding more than zero also rejects triangles
                // with no area.
                var face = Vector3.Cross(mesh.Positions[b] - mesh.Positions[a], mesh.Positions[c] - mesh.Positions[a]);
                Assert.True(Vector3.Dot(face, mesh.Normals[a]) > 0f, $"{mesh.Name} triangle {t} faces inward");
            }
        }
        foreach (var p in road.RoadMesh.Positions)
        {
            // Distance from the circle's centre on the ground plane: 8 on the inner edge and 12 on
            // the outer.
            float fromCentre = new Vector2(p.X, p.Z).Length();
            Assert.True(MathF.Abs(fromCentre - (Radius - 2f)) < 1e-2f || MathF.Abs(fromCentre - (Radius + 2f)) < 1e-2f, $"{p} is off the road's edges");
        }
    }

    [Fact]
    public void The_collider_mesh_is_one_slab_per_segment_and_a_collider_on_it_is_solid_from_top_to_underside()
    {
        using var rt = NewRuntime();
        var road = AddRoad(QuarterCircle(rt, spacing: 0.5f));
        var parts = road.CollisionMesh.ConvexParts;
        Assert.NotNull(parts);
        // The top has two triangles per segment, so half its triangle count is the number of
        // segments.
        int segments = road.RoadMesh.TriangleCount / 2;
        Assert.Equal(Enumerable.Repeat(8, segments), parts);
        var mesh = road.CollisionMesh;
        // Each slab owns 24 consecutive indices, which is eight triangles. Corners shared by
        // triangles collapse under Distinct, so a closed slab leaves exactly eight positions.
        for (int s = 0; s < segments; s++)
        {
            // A slab's corners: the segment's two rows of top edges and the same four half a unit below.
            var corners = Enumerable.Range(24 * s, 24).Select(k => mesh.Positions[mesh.Indices[k]]).Distinct().ToList();
            Assert.Equal(8, corners.Count);
            Assert.Equal(4, corners.Count(c => MathF.Abs(c.Y) < 1e-4f));
            Assert.Equal(4, corners.Count(c => MathF.Abs(c.Y + 0.5f) < 1e-4f));
        }

        var collider = road.MeshHolder!.AddComponent<Engine.Physics.MeshCollider>();
        collider.SharedMesh = road.CollisionMesh;
        // One collision shape per segment shows that the collider took up the convex parts and did
        // not treat the bent road as a single shape.
        Assert.Equal(segments, collider.ShapeCount);
        // The middle of the road at 45°, halfway round the arc.
        var across = Vector3.Normalize(new Vector3(1f, 0f, 1f)) * Radius;
        Assert.True(rt.Physics.Raycast(across + new Vector3(0f, 5f, 0f), -Vector3.UnitY, out var fromAbove));
        // Cast down from 5 above, the ray meets the top at height 0.
        Assert.Equal(5f, fromAbove.Distance, 2);
        Assert.True(rt.Physics.Raycast(across - new Vector3(0f, 5f, 0f), Vector3.UnitY, out var fromBelow));
        // Cast up from 5 below, it meets the underside at −0.5, so it travels 4.5.
        Assert.Equal(4.5f, fromBelow.Distance, 2);
    }

    [Fact]
    public void The_road_follows_path_edits_only_while_automatic_updates_are_on()
    {
        using var rt = NewRuntime();
        var path = Line(rt, Vector3.Zero, new Vector3(0, 0, 10));
        var road = AddRoad(path, autoUpdate: false);
        // Held as a collider holds it: the same mesh object, read again after every change.
        var collision = road.CollisionMesh;

        path.Curve.SetPoint(3, new Vector3(0, 0, 20));
        // The path now ends at z = 20, but with updates off the mesh must still end at 10.
        Assert.Equal(10f, road.RoadMesh.Bounds.Max.Z, 3);
        road.Rebuild();
        Assert.Equal(20f, road.RoadMesh.Bounds.Max.Z, 3);
        // The reference taken before the edit shows the new shape, so a rebuild has to refill the
        // existing mesh and not swap in another.
        Assert.Equal(20f, collision.Bounds.Max.Z, 3);

        road.AutoUpdate = true;
        // This time no Rebuild call follows; the edit alone must bring the meshes up to date.
        path.Curve.SetPoint(3, new Vector3(0, 0, 30));
        Assert.Equal(30f, road.RoadMesh.Bounds.Max.Z, 3);
        Assert.Equal(30f, collision.Bounds.Max.Z, 3);
        // The convex parts have to be renewed with the triangles, or their number would no longer
        // match the longer road.
        Assert.Equal(road.RoadMesh.TriangleCount / 2, collision.ConvexParts!.Length);
    }

    [Fact]
    public void A_road_loaded_as_a_dormant_tree_builds_when_it_wakes_whatever_order_its_components_wake_in()
    {
        using var rt = NewRuntime();
        var road = rt.CreateDormant("Road", rt.Scenes.ActiveScene);
        // The object stands at height 2, yet the bounds below still top out at 0: mesh positions
        // are relative to the object.
        road.Transform.Position = new Vector3(0, 2, 0);
        // The generator is added before the path it depends on, so it cannot count on finding a
        // ready path at that moment.
        var generator = (RoadMeshGenerator)road.AddComponent(new RoadMeshGenerator { HalfWidth = 1f, Thickness = 0.2f });
        road.AddComponent(new BezierPath { Anchors = [Vector3.Zero, new Vector3(0, 0, 8)] });
        // Nothing is built while the object is dormant.
        Assert.Equal(0, generator.RoadMesh.VertexCount);

        rt.Wake(road);

        // The test never assigns the path; the generator has to find it on its own object.
        Assert.Same(road.GetComponent<BezierPath>(), generator.Path);
        Assert.True(generator.MeshHolder!.ActiveInHierarchy);
        var (min, max) = generator.CollisionMesh.Bounds;
        AssertNear(new Vector3(-1, -0.2f, 0), min, 1e-4f);
        AssertNear(new Vector3(1, 0, 8), max, 1e-4f);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.3f, true)]
    public void Two_roads_meeting_at_an_angle_leave_the_outside_of_the_join_open_unless_they_run_on(float overlap, bool covered)
    {
        using var rt = NewRuntime();
        // The second road's direction, turned 10° from +z towards +x. Both roads meet at the
        // origin.
        var turn = new Vector3(MathF.Sin(10f * MathF.PI / 180f), 0f, MathF.Cos(10f * MathF.PI / 180f));
        var before = AddRoad(Line(rt, new Vector3(0, 0, -10), Vector3.Zero, "before"));
        var after = AddRoad(Line(rt, Vector3.Zero, turn * 10f, "after"));
        before.EndOverlap = overlap;
        after.EndOverlap = overlap;
        // The overlap is set after the roads were first built, so both are rebuilt before their
        // meshes are read.
        before.Rebuild();
        after.Rebuild();

        // On the outside of the bend (the left, as the road turns right), just past the first road's end
        // and short of the second's start line.
        float? onBefore = TopAt(before.RoadMesh, -1.8f, 0.15f);
        float? onAfter = TopAt(after.RoadMesh, -1.8f, 0.15f);
        // The probe (−1.8, 0.15) lies 0.15 past the first road's end and about 0.16 before the
        // second's start line, measured along its direction. Without overlap neither road reaches
        // it; a run-on of 0.3 from either one does.
        Assert.Equal(covered, onBefore.HasValue || onAfter.HasValue);
        if (covered)
        {
            // A run-on lies under the road it reaches into, so that one draws on top.
            Assert.InRange(Math.Max(onBefore ?? -1f, onAfter ?? -1f), -0.02f, -1e-4f);
            Assert.Equal(0f, TopAt(after.RoadMesh, 0f, 0.15f)!.Value, 4);
            // Comparing a missing height with zero gives false, so this also requires the run-on
            // to be there, not just to be lower.
            Assert.True(TopAt(before.RoadMesh, 0f, 0.15f) < 0f);
            Assert.Equal(0f, TopAt(before.RoadMesh, 0f, -0.15f)!.Value, 4);
            Assert.True(TopAt(after.RoadMesh, 0f, -0.15f) < 0f);
        }
        // Where each road really runs, it still lies on its path.
        Assert.Equal(0f, TopAt(before.RoadMesh, 1.9f, -0.05f)!.Value, 4);
        Assert.Equal(0f, TopAt(after.RoadMesh, 0f, 9.5f)!.Value, 4);
        // The point is 0.4 past the first road's end, beyond even the 0.3 run-on, so an overlap
        // that is too long fails here.
        Assert.Null(TopAt(before.RoadMesh, 0f, 0.4f));
    }

    /// <summary>The height of the mesh's surface above the point (x, z), or none where no triangle lies over it.</summary>
    private static float? TopAt(Mesh mesh, float x, float z)
    {
        var q = new Vector2(x, z);
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            var a = mesh.Positions[mesh.Indices[3 * t]];
            var b = mesh.Positions[mesh.Indices[3 * t + 1]];
            var c = mesh.Positions[mesh.Indices[3 * t + 2]];
            var (a2, b2, c2) = (new Vector2(a.X, a.Z), new Vector2(b.X, b.Z), new Vector2(c.X, c.Z));
            // Twice the signed area seen on the ground plane. The sign cancels in the divisions
            // below, so either winding works.
            float area = Cross(b2 - a2, c2 - a2);
            // A triangle standing on edge covers no ground and would lead to a division by nearly
            // zero.
            if (MathF.Abs(area) < 1e-8f)
            {
                continue;
            }
            // Barycentric weights: u belongs to a, v to b and the rest to c. All three are
            // non-negative exactly when the point is inside or on an edge.
            float u = Cross(b2 - q, c2 - q) / area;
            float v = Cross(c2 - q, a2 - q) / area;
            float w = 1f - u - v;
            if (u >= 0f && v >= 0f && w >= 0f)
            {
                // The first triangle over the point answers, with no comparison against later
                // ones, so this suits a mesh with one layer there.
                return u * a.Y + v * b.Y + w * c.Y;
            }
        }
        return null;
    }

    /// <summary>
    /// Positive when the turn from a to b runs from the first axis towards the second.
    /// </summary>
    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
