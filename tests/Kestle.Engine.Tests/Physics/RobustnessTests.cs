/*
 * Feeds the physics broken or unusual input, such as degenerate meshes, unusable sizes, non-finite
 * numbers and a ray without direction, and checks that it is refused or reduced to its usable part
 * while the simulation stays finite. Ground and Slabs build the meshes that the collider tests
 * share. The outcome is read from IsInWorld, the skipped and built counts, raycasts, resting
 * heights and the scene's log. Other tests cover where a mesh collider gets its mesh and when
 * built triangles are reused.
 */
using System.Numerics;
using Kestle.Engine.Logging;
using Kestle.Engine.Physics;
using Kestle.Engine.Rendering;

namespace Kestle.Engine.Tests.Physics;

public sealed class RobustnessTests
{
    /// <summary>
    /// A 10 by 10 square at height 0, made of two good triangles. The last three positions are used
    /// only by the degenerate triangles and otherwise stay in the mesh unreferenced. Normals and
    /// texture coordinates are zero-filled, with one entry for each position.
    /// </summary>
    private static Mesh Ground(bool withDegenerates)
    {
        var positions = new List<Vector3>
        {
            new(-5f, 0f, -5f), new(5f, 0f, -5f), new(5f, 0f, 5f), new(-5f, 0f, 5f),
            new(1f, 0f, 1f), new(1f, 0f, 1f), new(2f, 0f, 2f),
        };
        // Counter-clockwise seen from above, so the faces point up.
        var indices = new List<int> { 0, 2, 1, 0, 3, 2 };
        if (withDegenerates)
        {
            // Three triangles without area: corners 4 and 5 lie on the same point, the second
            // repeats one corner three times, and the third uses corner 4 twice.
            indices.AddRange([4, 5, 6, 4, 4, 4, 4, 6, 4]);
        }
        var mesh = new Mesh { Name = "ground" };
        mesh.Set([.. positions], new Vector3[positions.Count], new Vector2[positions.Count], [.. indices]);
        return mesh;
    }

    /// <summary>Two slabs side by side (x from −4 to 0 and 0 to 4, top at 0, 1 deep), then a flat square declared a part.</summary>
    private static Mesh Slabs()
    {
        var positions = new List<Vector3>();
        var indices = new List<int>();
        foreach (float x in new[] { -4f, 0f })
        {
            // Corner numbers in the faces below count from 0 for each slab, so the number of
            // positions already added is the offset into the shared list.
            int first = positions.Count;
            for (int corner = 0; corner < 8; corner++)
            {
                // The bits of the corner number pick the side: bit 0 for x, bit 1 for y, bit 2 for
                // z. Corner 5, binary 101, is at x + 4, y = -1, z = 2.
                positions.Add(new Vector3(x + ((corner & 1) == 0 ? 0f : 4f), (corner & 2) == 0 ? -1f : 0f, (corner & 4) == 0 ? -2f : 2f));
            }
            // The six faces, two triangles each (a part's corners are what count, not its windings).
            int[][] faces = [[0, 1, 3, 2], [4, 6, 7, 5], [0, 2, 6, 4], [1, 5, 7, 3], [0, 4, 5, 1], [2, 3, 7, 6]];
            foreach (var f in faces)
            {
                // Splits the four-cornered face along its diagonal into corners 0, 1, 2 and 0, 2,
                // 3. Six faces make the 12 triangles declared for a slab.
                indices.AddRange([first + f[0], first + f[1], first + f[2], first + f[0], first + f[2], first + f[3]]);
            }
        }
        int flat = positions.Count;
        positions.AddRange([new(6f, 0f, -1f), new(8f, 0f, -1f), new(8f, 0f, 1f), new(6f, 0f, 1f)]);
        indices.AddRange([flat, flat + 2, flat + 1, flat, flat + 3, flat + 2]);
        var mesh = new Mesh { Name = "slabs" };
        // The parts are runs of triangles in index order, so 12, 12 and 2 must match the order of
        // adding and sum to the 26 triangles present.
        mesh.Set([.. positions], new Vector3[positions.Count], new Vector2[positions.Count], [.. indices], convexParts: [12, 12, 2]);
        return mesh;
    }

    [Fact]
    public void A_mesh_of_convex_parts_collides_as_one_solid_each_and_leaves_out_a_part_without_volume()
    {
        using var scene = new PhysicsScene();
        var collider = scene.Runtime.CreateObject("slabs").AddComponent<MeshCollider>();
        collider.SharedMesh = Slabs();
        var onFirst = scene.DynamicBox("on the first", new Vector3(-2f, 2f, 0f));
        // Standing at x = 0, this box rests half on each slab, so a gap or ridge where the two
        // solids meet would change its height.
        var onSeam = scene.DynamicBox("on the seam", new Vector3(0f, 3f, 0f));
        var pastTheFlat = scene.DynamicBox("over the flat part", new Vector3(7f, 2f, 0f));
        scene.RunSeconds(2f);

        // Of the three declared parts only the slabs become shapes. The flat square has no volume,
        // and its two triangles are counted as skipped.
        Assert.Equal(2, collider.ShapeCount);
        Assert.Equal(2, collider.SkippedTriangles);
        Assert.True(scene.Log.Contains("mesh 'slabs' has 2 triangle(s) in convex parts without volume", LogLevel.Warning));
        Assert.InRange(onFirst.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(onSeam.Transform.Position.Y, 0.45f, 0.55f);
        // The box above the flat square falls past height 0, which shows that nothing solid was
        // made there.
        Assert.True(pastTheFlat.Transform.Position.Y < -2f);
        // Solid: a ray from below meets the underside, and one from above meets the top with the top's normal.
        Assert.True(scene.World.Raycast(new Vector3(2f, -5f, 0f), Vector3.UnitY, out var below));
        // The ray starts at y = -5 and meets the underside at -1, a distance of 4. A hit on the
        // top face alone would give 5.
        Assert.Equal(4f, below.Distance, 2);
        Assert.True(scene.World.Raycast(new Vector3(2f, 5f, 1f), -Vector3.UnitY, out var above));
        Assert.Equal(5f, above.Distance, 2);
        Assert.Equal(1f, above.Normal.Y, 2);
    }

    /// <summary>
    /// The first case sums to 25 of 26 triangles. The second sums to 26 but has an empty part, so a
    /// check of the total alone would let it through.
    /// </summary>
    [Theory]
    [InlineData(new[] { 12, 12, 1 }, "hold 25 triangles, not its 26")]
    [InlineData(new[] { 12, 0, 14 }, "a convex part of 0 triangles is empty")]
    public void Convex_parts_that_do_not_cover_the_triangles_exactly_are_refused(int[] parts, string message)
    {
        var slabs = Slabs();
        var mesh = new Mesh { Name = "slabs" };
        var e = Assert.Throws<ArgumentException>(() => mesh.Set(slabs.Positions, slabs.Normals, slabs.Uvs, slabs.Indices, convexParts: parts));
        Assert.Contains(message, e.Message);
        // A refused call must leave no convex parts behind on the mesh.
        Assert.Null(mesh.ConvexParts);
    }

    [Fact]
    public void A_mesh_with_degenerate_triangles_keeps_its_good_ones_and_says_so()
    {
        using var scene = new PhysicsScene();
        var road = scene.Runtime.CreateObject("road");
        var collider = road.AddComponent<MeshCollider>();
        collider.SharedMesh = Ground(withDegenerates: true);
        var box = scene.DynamicBox("box", new Vector3(0f, 2f, 0f));
        scene.RunSeconds(3f);
        Assert.True(scene.Log.Contains("MeshCollider on 'road'", LogLevel.Warning));
        Assert.True(scene.Log.Contains("3 degenerate triangle(s)", LogLevel.Warning));
        Assert.Equal(3, collider.SkippedTriangles);
        Assert.True(collider.IsInWorld);
        // The box rests at its half height, so the two good triangles still carry it after the
        // three bad ones were dropped.
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void A_mesh_of_only_degenerate_triangles_is_refused()
    {
        using var scene = new PhysicsScene();
        var mesh = new Mesh { Name = "flat" };
        // The three corners are distinct but lie on one line, so the triangle has no area.
        // Comparing corners for equality would not catch it.
        mesh.Set([Vector3.Zero, Vector3.One, Vector3.One * 2f], new Vector3[3], new Vector2[3], [0, 1, 2]);
        var collider = scene.Runtime.CreateObject("bad road").AddComponent<MeshCollider>();
        collider.SharedMesh = mesh;
        // No step has run yet: the refusal must come as soon as the mesh is assigned.
        Assert.False(collider.IsInWorld);
        Assert.True(scene.Log.Contains("MeshCollider on 'bad road'", LogLevel.Warning));
    }

    /// <summary>
    /// Covers a zero in two different axes, a value that is not a number, and one that is finite
    /// but far too large, so testing for finiteness alone is not enough.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f)]
    [InlineData(1f, 0f, 1f)]
    [InlineData(1f, 1f, float.NaN)]
    [InlineData(1f, 1f, 2147483648f)]
    public void A_box_without_a_usable_size_is_refused_with_a_warning(float x, float y, float z)
    {
        using var scene = new PhysicsScene();
        var box = scene.StaticBox("flat box", Vector3.Zero, new Vector3(x, y, z)).GetComponent<BoxCollider>()!;
        scene.Run(2);
        Assert.False(box.IsInWorld);
        Assert.True(scene.Log.Contains("BoxCollider on 'flat box'", LogLevel.Warning));
        // The ray passes straight through the place of the refused box, so a hit would mean that
        // some shape was added after all.
        Assert.False(scene.World.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out _));
        // A refusal is not final: a usable size brings the same collider into the world without a
        // step in between.
        box.Size = Vector3.One;
        Assert.True(box.IsInWorld);
    }

    [Fact]
    public void Non_finite_forces_and_velocities_are_refused_and_never_reach_the_world()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var box = scene.DynamicBox("box", new Vector3(0f, 0.5f, 0f));
        scene.Run(5);
        // One bad component is enough to spoil a vector, so the calls below mix NaN or infinity
        // with ordinary numbers.
        box.AddForce(new Vector3(float.NaN, 0f, 0f));
        box.AddForce(new Vector3(0f, float.PositiveInfinity, 0f), ForceMode.Impulse);
        box.AddTorque(new Vector3(0f, float.NaN, 0f));
        box.Velocity = new Vector3(float.NaN, 1f, 1f);
        box.AddExplosionForce(float.NaN, Vector3.Zero, 3f);
        box.Mass = float.NaN;
        box.Mass = 0f;
        scene.Run(20);
        Assert.True(scene.Log.Contains("RigidBody on 'box': AddForce got a non-finite vector", LogLevel.Warning));
        Assert.True(scene.Log.Contains("RigidBody on 'box': mass", LogLevel.Warning));
        // Neither NaN nor 0 replaces the mass, which keeps its earlier value of 1.
        Assert.Equal(1f, box.Mass);
        Assert.True(JitterFinite(box.Transform.Position) && JitterFinite(box.Velocity) && JitterFinite(box.AngularVelocity));
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void A_non_finite_transform_does_not_move_the_body_into_nan()
    {
        using var scene = new PhysicsScene();
        var wall = scene.StaticBox("wall", new Vector3(3f, 0f, 0f), Vector3.One);
        scene.Run(1);
        wall.Transform.Position = new Vector3(float.NaN, 0f, 0f);
        scene.Run(2);
        Assert.True(scene.World.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        // The wall is still found at its last good place: its centre is at 3 and its near face at
        // 2.5.
        Assert.Equal(2.5f, hit.Distance, 3);
    }

    [Fact]
    public void A_ray_with_no_direction_is_refused()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        Assert.False(scene.World.Raycast(Vector3.One, Vector3.Zero, out _));
        Assert.True(scene.Log.Contains("ray from", LogLevel.Warning));
    }

    /// <summary>
    /// True only if x, y and z are all finite; NaN and either infinity in one of them makes it
    /// false.
    /// </summary>
    private static bool JitterFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    [Fact]
    public void A_mesh_collider_without_a_mesh_takes_the_one_its_renderer_draws()
    {
        using var scene = new PhysicsScene();
        var road = scene.Runtime.CreateObject("road");
        // The renderer has its mesh before the collider is added, so the collider can take it over
        // at once, as the check without a step requires.
        road.AddComponent<MeshRenderer>().Mesh = Ground(withDegenerates: false);
        var collider = road.AddComponent<MeshCollider>();
        Assert.True(collider.IsInWorld);
        // The ray comes down at x = 2, z = -1, away from the diagonal edge x = z that the two
        // triangles share, so it meets the inside of one face.
        Assert.True(scene.World.Raycast(new Vector3(2f, 3f, -1f), -Vector3.UnitY, out var hit));
        Assert.Equal(3f, hit.Distance, 3);
        Assert.Equal(1f, hit.Normal.Y, 3);
        Assert.False(scene.Log.Contains("MeshCollider"));
    }

    [Fact]
    public void A_road_collider_replaced_in_the_same_frame_by_one_with_the_same_mesh_hands_its_triangles_over()
    {
        using var scene = new PhysicsScene();
        var road = scene.Runtime.CreateObject("road");
        road.AddComponent<MeshRenderer>().Mesh = Ground(withDegenerates: false);
        // Equal in shape to the drawn mesh but a separate object, so a build of either one adds to
        // MeshBuilds.
        var collision = Ground(withDegenerates: false);
        var first = road.AddComponent<MeshCollider>();
        first.SharedMesh = collision;
        scene.Run(1);
        // Given its mesh straight away, it never built the drawn one.
        Assert.Equal(1, scene.World.MeshBuilds);

        scene.Runtime.Destroy(first);
        var second = road.AddComponent<MeshCollider>();
        second.SharedMesh = collision;

        // The count stays at 1 because the second collider takes over the triangles built for the
        // first, in the same frame and with no step between.
        Assert.Equal(1, scene.World.MeshBuilds);
        Assert.False(first.IsInWorld);
        scene.Run(1);
        Assert.True(second.IsInWorld);
        Assert.True(scene.World.Raycast(new Vector3(2f, 3f, -1f), -Vector3.UnitY, out var hit));
        Assert.Same(second, hit.Collider);

        scene.Runtime.Destroy(second);
        var third = road.AddComponent<MeshCollider>();
        third.SharedMesh = Ground(withDegenerates: false);
        // The new mesh has the same contents but is another object, so it is built anew: reuse
        // goes by the mesh object, not by its data. A count of 3 would mean the drawn mesh had
        // been built as well.
        Assert.Equal(2, scene.World.MeshBuilds);
        scene.Run(1);
        Assert.True(scene.World.Raycast(new Vector3(2f, 3f, -1f), -Vector3.UnitY, out hit));
        Assert.Same(third, hit.Collider);
    }

    /// <summary>
    /// The ground mesh is a flat sheet without volume, so no meaningful inertia follows from its
    /// shape. The body must still fall, with a finite speed.
    /// </summary>
    [Fact]
    public void A_mesh_collider_on_a_moving_body_gets_a_stand_in_inertia_instead_of_failing()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var plate = scene.Runtime.CreateObject("plate");
        plate.Transform.Position = new Vector3(0f, 3f, 0f);
        var body = plate.AddComponent<RigidBody>();
        plate.AddComponent<MeshCollider>().SharedMesh = Ground(withDegenerates: false);
        scene.Run(30);
        Assert.True(plate.Transform.Position.Y < 3f);
        Assert.True(float.IsFinite(body.Velocity.Y));
    }
}
