/*
 * Builds a tumbling heap of boxes and balls, steps it for four seconds and compares the final
 * poses of two runs bit by bit, so that any variation not driven by the seed shows up. Simulate
 * makes a fresh scene for each call and returns plain pose values, which outlive it.
 */
using System.Numerics;
using Kestle.Engine.Physics;

namespace Kestle.Engine.Tests.Physics;

public sealed class DeterminismTests
{
    private static List<(Vector3 Position, Quaternion Rotation)> Simulate(int seed)
    {
        using var scene = new PhysicsScene(seed);
        scene.Floor();
        var bodies = new List<RigidBody>();
        for (int i = 0; i < 30; i++)
        {
            // All draws come from the runtime's seeded random, so their order is part of the
            // setup: X, Z, then yaw and pitch for each body. Heights climb from 1 to 18.4.
            var p = new Vector3(scene.Runtime.Random.Range(-2f, 2f), 1f + i * 0.6f, scene.Runtime.Random.Range(-2f, 2f));
            var body = i % 3 == 0 ? scene.DynamicSphere($"s{i}", p) : scene.DynamicBox($"b{i}", p);
            body.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(scene.Runtime.Random.Range(0f, 3f), scene.Runtime.Random.Range(0f, 3f), 0f);
            bodies.Add(body);
        }
        scene.RunSeconds(4f);
        return bodies.ConvertAll(b => (b.Transform.Position, b.Transform.Rotation));
    }

    [Fact]
    public void Two_runs_with_the_same_seed_end_with_the_same_poses_to_the_last_bit()
    {
        var first = Simulate(7);
        var second = Simulate(7);
        for (int i = 0; i < first.Count; i++)
        {
            Assert.Equal(Bits(first[i].Position), Bits(second[i].Position));
            Assert.Equal(Bits(first[i].Rotation), Bits(second[i].Rotation));
        }
        // Without this check, a simulation that ignored its seed would pass.
        Assert.NotEqual(Bits(first[0].Position), Bits(Simulate(8)[0].Position));
    }

    /// <summary>
    /// Comparing bits is stricter than float equality, which treats 0 and -0 as the same.
    /// </summary>
    private static (int, int, int) Bits(Vector3 v) =>
        (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));

    private static (int, int, int, int) Bits(Quaternion q) =>
        (BitConverter.SingleToInt32Bits(q.X), BitConverter.SingleToInt32Bits(q.Y), BitConverter.SingleToInt32Bits(q.Z), BitConverter.SingleToInt32Bits(q.W));
}
