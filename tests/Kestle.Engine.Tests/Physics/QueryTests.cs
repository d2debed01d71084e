/*
 * Checks what ray casts and sphere overlaps see: which collider, in what order, on which layers,
 * and where it is after it or a parent moves. Each test places still boxes at simple coordinates,
 * so expected distances follow from half sizes. A step is run after placing or changing anything
 * and before querying, since the queries are checked against the world as of the last step.
 */
using System.Numerics;
using Kestle.Engine.Physics;

namespace Kestle.Engine.Tests.Physics;

public sealed class QueryTests
{
    [Fact]
    public void A_ray_finds_the_nearest_collider_on_its_mask_only()
    {
        using var scene = new PhysicsScene();
        int walls = scene.World.Layers.Define("Walls");
        var near = scene.StaticBox("near", new Vector3(3f, 0f, 0f), Vector3.One);
        // Only the near box changes layer; the far one keeps the default, so a mask can tell them
        // apart.
        near.Layer = walls;
        scene.StaticBox("far", new Vector3(8f, 0f, 0f), Vector3.One);
        scene.Run(1);

        Assert.True(scene.World.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        Assert.Equal("near", hit.Collider.Name);
        // The box is centred at 3 with a half size of 0.5, so its face is at 2.5. The normal
        // points back at the ray, along -X.
        Assert.Equal(2.5f, hit.Distance, 3);
        Assert.Equal(-1f, hit.Normal.X, 3);

        int defaultOnly = scene.World.Layers.GetMask("Default");
        // With the walls masked out, the ray must pass through the near box rather than stop at
        // it.
        Assert.True(scene.World.Raycast(Vector3.Zero, Vector3.UnitX, out hit, layerMask: defaultOnly));
        Assert.Equal("far", hit.Collider.Name);
        // The nearest face is 2.5 away, so a reach of 2 falls short of both boxes.
        Assert.False(scene.World.Raycast(Vector3.Zero, Vector3.UnitX, out _, maxDistance: 2f));
    }

    [Fact]
    public void Ray_casts_skip_triggers_unless_asked()
    {
        using var scene = new PhysicsScene();
        scene.StaticBox("zone", new Vector3(3f, 0f, 0f), Vector3.One, trigger: true);
        scene.Run(1);
        Assert.False(scene.World.Raycast(Vector3.Zero, Vector3.UnitX, out _));
        Assert.True(scene.World.Raycast(Vector3.Zero, Vector3.UnitX, out var hit, includeTriggers: true));
        Assert.Equal("zone", hit.Collider.Name);
    }

    [Fact]
    public void RaycastAll_lists_every_collider_nearest_first()
    {
        using var scene = new PhysicsScene();
        // Created out of order, so a list in creation order would fail. The fourth box sits 5
        // above the ray and must be missing.
        scene.StaticBox("c", new Vector3(9f, 0f, 0f), Vector3.One);
        scene.StaticBox("a", new Vector3(3f, 0f, 0f), Vector3.One);
        scene.StaticBox("b", new Vector3(6f, 0f, 0f), Vector3.One);
        scene.StaticBox("off", new Vector3(6f, 5f, 0f), Vector3.One);
        scene.Run(1);
        var hits = new List<RaycastHit>();
        Assert.Equal(3, scene.World.RaycastAll(Vector3.Zero, Vector3.UnitX, hits));
        Assert.Equal(["a", "b", "c"], hits.ConvertAll(h => h.Collider.Name));
        hits.Clear();
        // The faces are at 2.5, 5.5 and 8.5, so a reach of 7 takes in the first two.
        Assert.Equal(2, scene.World.RaycastAll(Vector3.Zero, Vector3.UnitX, hits, maxDistance: 7f));
    }

    [Fact]
    public void OverlapSphere_returns_the_touched_colliders_on_its_mask()
    {
        using var scene = new PhysicsScene();
        int props = scene.World.Layers.Define("DynamicProps");
        scene.StaticBox("inside", new Vector3(1f, 0f, 0f), Vector3.One).Layer = props;
        // Its centre lies outside the radius of 2, but its near face is at 1.8, so it counts as
        // touched. The test is on shapes, not centres.
        scene.StaticBox("edge", new Vector3(0f, 0f, 2.3f), Vector3.One).Layer = props;
        scene.StaticBox("outside", new Vector3(0f, 4f, 0f), Vector3.One).Layer = props;
        scene.StaticBox("other layer", new Vector3(-1f, 0f, 0f), Vector3.One);
        scene.Run(1);
        var found = new List<Collider>();
        scene.World.OverlapSphere(Vector3.Zero, 2f, found, scene.World.Layers.GetMask("DynamicProps"));
        // The comparison fixes the order as well as the members.
        Assert.Equal(["inside", "edge"], found.ConvertAll(c => c.Name));
        found.Clear();
        // An empty mask matches no layer, so nothing is found even with boxes in range.
        Assert.Equal(0, scene.World.OverlapSphere(Vector3.Zero, 2f, found, 0));
    }

    [Fact]
    public void Moving_a_still_collider_moves_what_the_queries_see()
    {
        using var scene = new PhysicsScene();
        var wall = scene.StaticBox("wall", new Vector3(3f, 0f, 0f), Vector3.One);
        scene.Run(1);
        wall.Transform.Position = new Vector3(0f, 0f, 3f);
        scene.Run(1);
        Assert.False(scene.World.Raycast(Vector3.Zero, Vector3.UnitX, out _));
        Assert.True(scene.World.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
    }

    /// <summary>
    /// Whether the collider under the parents has no body of its own or a kinematic one.
    /// </summary>
    public enum Holder
    {
        Still,
        Kinematic,
    }

    /// <summary>A body under two parents follows whichever of them moves, and stays put in the steps between, whether or not its pose was read.</summary>
    [Theory]
    [InlineData(Holder.Still)]
    [InlineData(Holder.Kinematic)]
    public void A_collider_follows_a_move_of_any_object_above_it_step_after_step(Holder holder)
    {
        using var scene = new PhysicsScene();
        var top = scene.Runtime.CreateObject("top");
        var middle = scene.Runtime.CreateObject("middle", top.Transform);
        var box = scene.StaticBox("box", Vector3.Zero, new Vector3(0.5f));
        // Keeps the box's local position of zero, so it sits exactly where the middle object is.
        box.Transform.SetParent(middle.Transform, worldPositionStays: false);
        if (holder == Holder.Kinematic)
        {
            box.AddComponent<RigidBody>().IsKinematic = true;
        }
        // Each row sets one local position and leaves the others, so the moves add up. The box's
        // world position goes (0, 0, 4), (2, 0, 4), (2, 0, -3), (0, 0, -3), (0, 0, 2), (0, 0, 5).
        var moves = new (Kestle.Engine.Scenes.Transform Moved, Vector3 To, bool ReadBetween)[]
        {
            (top.Transform, new Vector3(0f, 0f, 4f), false),
            (middle.Transform, new Vector3(2f, 0f, 0f), true),
            (top.Transform, new Vector3(0f, 0f, -3f), true),
            (middle.Transform, new Vector3(0f, 0f, 0f), false),
            (box.Transform, new Vector3(0f, 0f, 5f), false),
            (top.Transform, new Vector3(0f, 0f, 0f), false),
        };
        scene.Run(2);
        foreach (var (moved, to, readBetween) in moves)
        {
            moved.LocalPosition = to;
            var expected = box.Transform.Position;
            // The first step picks up the move; the rest have nothing new to apply and must not
            // drift or slip back to an older pose.
            scene.Run(3);
            if (readBetween)
            {
                // The value is thrown away because the read itself is what is tested: asking for a
                // pose between steps must not change what the world sees.
                _ = box.Transform.Position;
            }
            scene.Run(2);
            // The ray starts 5 above the expected centre and should meet the top face, 0.25 above
            // it.
            var from = expected + new Vector3(0f, 5f, 0f);
            Assert.True(scene.World.Raycast(from, -Vector3.UnitY, out var hit, 10f), $"nothing under {from} after {moved.Owner.Name} moved to {to}");
            AssertNear(expected + new Vector3(0f, 0.25f, 0f), hit.Point, 1e-3f);
        }
    }

    [Fact]
    public void Changing_an_object_layer_takes_effect_at_the_next_step()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var box = scene.DynamicBox("box", new Vector3(0f, 0.5f, 0f));
        scene.RunSeconds(1f);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        int ghosts = scene.World.Layers.Define("Ghost");
        // The floor's layer is never set, so it is on layer 0. From here on the two pass through
        // each other.
        scene.World.Layers.IgnoreLayerCollision(ghosts, 0);
        box.Owner.Layer = ghosts;
        // After a second at rest the box may be asleep, and a sleeping body would hang there
        // without noticing that its support is gone.
        box.WakeUp();
        scene.RunSeconds(1f);
        // The floor is one unit thick with its underside at -1, so -2 means that the box fell
        // right through.
        Assert.True(box.Transform.Position.Y < -2f, $"box at {box.Transform.Position}");
        // A layer is a bit index, so its mask is 1 shifted by it. The mask also lets the ray pass
        // through the floor to the box below.
        Assert.True(scene.World.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out var hit, layerMask: 1 << ghosts));
        Assert.Equal("box", hit.Collider.Name);
    }
}
