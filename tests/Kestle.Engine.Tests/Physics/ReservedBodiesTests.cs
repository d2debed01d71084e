using System.Numerics;
using Kestle.Engine.Physics;

namespace Kestle.Engine.Tests.Physics;

[Collection(AllocationCollection.Name)]
public sealed class ReservedBodiesTests
{
    /// <summary>Kinematic blocks whose body and collider are switched off before they wake, as a template that holds them outside the physics makes them.</summary>
    private static List<(RigidBody Body, BoxCollider Box)> HeldOut(PhysicsScene scene, int count, int row)
    {
        var blocks = new List<(RigidBody, BoxCollider)>();
        for (int i = 0; i < count; i++)
        {
            var obj = scene.Runtime.CreateDormant($"block {row}.{i}", scene.Runtime.Scenes.ActiveScene);
            obj.Transform.Position = new Vector3(i * 1.5f - 6f, 0.5f, row * 2f);
            var body = obj.AddComponent<RigidBody>();
            body.IsKinematic = true;
            body.Enabled = false;
            var box = obj.AddComponent<BoxCollider>();
            box.Enabled = false;
            scene.Runtime.Wake(obj);
            blocks.Add((body, box));
        }
        return blocks;
    }

    /// <summary>The fewest bytes one row of eight held-out blocks took to join the world, over five rows.</summary>
    private static long JoiningBytes(bool madeReady)
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var rows = Enumerable.Range(0, 5).Select(r => HeldOut(scene, 8, r)).ToList();
        if (madeReady)
        {
            scene.World.ReserveBodies(40);
            foreach (var (_, box) in rows.SelectMany(r => r))
            {
                scene.World.PrepareShapes(box);
            }
        }
        scene.Run(2);
        Assert.DoesNotContain(rows.SelectMany(r => r), b => b.Box.IsInWorld);

        int next = 0;
        long least = LeastAllocated(() =>
        {
            foreach (var (body, box) in rows[next])
            {
                body.Enabled = true;
                box.Enabled = true;
            }
            next++;
        }, windows: 5);

        Assert.All(rows.SelectMany(r => r), b => Assert.True(b.Box.IsInWorld && b.Box.AttachedRigidBody == b.Body));
        // Joined, they collide as any block: a box dropped on the first row lands on it.
        var dropped = scene.DynamicBox("dropped", new Vector3(-6f, 3f, 0f), size: 0.5f);
        scene.RunSeconds(2f);
        Assert.InRange(dropped.Transform.Position.Y, 1.2f, 1.3f);
        return least;
    }

    [Fact]
    public void Blocks_made_ready_while_loading_join_the_world_later_for_a_fraction_of_the_bytes()
    {
        long cold = JoiningBytes(madeReady: false);
        long ready = JoiningBytes(madeReady: true);
        // The simulated bodies, report pairs and shapes are made beforehand; what is left is the
        // library's own list of a body's shapes, which only a first shape makes.
        Assert.True(ready * 10 < cold, $"joining ready-made took {ready} B a row, cold {cold} B");
    }
}
