/*
 * Checks how rigid bodies move, fall, collide, rest and are drawn, by running small scenes and
 * reading back positions and velocities. Each test builds its own PhysicsScene, so no state passes
 * from one to the next, adds floors, boxes or spheres, sets the body up, and then advances time.
 * Run takes a number of physics steps and RunSeconds a time, while Runtime.Frame takes frame time
 * that need not match a step. Expected numbers follow from a step of 0.02 s, so changing
 * PhysicsScene.Step changes the distances reasoned about here.
 */
using System.Numerics;
using Kestle.Engine.Physics;

namespace Kestle.Engine.Tests.Physics;

public sealed class RigidBodyTests
{
    /// <summary>
    /// At 150 units per second the ball covers 3 units a step, so unhindered it stands at z = 0, 3,
    /// 6. The wall fills only z = 4.95 to 5.05, and a check made at the end of each step would find
    /// no overlap. That is why Discrete is expected to pass through.
    /// </summary>
    [Theory]
    [InlineData(CollisionDetectionMode.Continuous, true)]
    [InlineData(CollisionDetectionMode.ContinuousSpeculative, true)]
    [InlineData(CollisionDetectionMode.Discrete, false)]
    public void A_fast_small_body_is_stopped_by_a_thin_wall_only_with_continuous_detection(CollisionDetectionMode mode, bool stopped)
    {
        using var scene = new PhysicsScene();
        scene.StaticBox("wall", new Vector3(0f, 0f, 5f), new Vector3(4f, 4f, 0.1f));
        var bullet = scene.DynamicSphere("bullet", Vector3.Zero, radius: 0.1f);
        bullet.UseGravity = false;
        bullet.CollisionDetection = mode;
        bullet.Velocity = new Vector3(0f, 0f, 150f);
        scene.Run(10);
        // One comparison serves both outcomes: a stopped ball is still in front of the wall's
        // centre, a missed one is far beyond it after ten steps.
        Assert.Equal(stopped, bullet.Transform.Position.Z < 5f);
    }

    [Fact]
    public void A_slow_body_in_continuous_mode_still_rests_on_the_floor()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var box = scene.DynamicBox("box", new Vector3(0f, 3f, 0f));
        box.CollisionDetection = CollisionDetectionMode.Continuous;
        scene.RunSeconds(3f);
        // Precision 1 compares to one decimal. A unit box resting on a floor at height 0 has its
        // centre at 0.5.
        Assert.Equal(0.5f, box.Transform.Position.Y, 1);
    }

    [Fact]
    public void A_box_dropped_on_the_floor_comes_to_rest_on_it_and_sleeps()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var box = scene.DynamicBox("box", new Vector3(0.3f, 3f, -0.2f));
        // Only yaw is given, so the bottom face stays level and the box lands flat instead of
        // tipping over an edge.
        box.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0f, 0f);
        scene.RunSeconds(4f);
        Assert.InRange(box.Transform.Position.Y, 0.48f, 0.52f);
        Assert.True(box.Velocity.Length() < 0.05f);
        Assert.True(box.IsSleeping);
        // Still upright: it fell flat, so its up axis stays vertical.
        Assert.True(Vector3.Dot(box.Transform.Up, Vector3.UnitY) > 0.999f);
    }

    [Fact]
    public void Boxes_dropped_on_each_other_stack_and_rest()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var lower = scene.DynamicBox("lower", new Vector3(0f, 0.5f, 0f));
        // The upper box starts one unit above its resting height of 1.5 and 0.1 off centre, so the
        // stack has to hold after an impact that is not perfectly aligned.
        var upper = scene.DynamicBox("upper", new Vector3(0.1f, 2.5f, 0f));
        scene.RunSeconds(4f);
        Assert.InRange(lower.Transform.Position.Y, 0.47f, 0.53f);
        Assert.InRange(upper.Transform.Position.Y, 1.45f, 1.55f);
    }

    /// <summary>
    /// With a push of 10, a mass of 2 and a step of 0.02 s, the four rules give 0.1, 0.2, 5 and 10.
    /// Force and Acceleration scale with the step, and only Force and Impulse divide by the mass.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 10f * PhysicsScene.Step / 2f)]
    [InlineData(ForceMode.Acceleration, 10f * PhysicsScene.Step)]
    [InlineData(ForceMode.Impulse, 10f / 2f)]
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void Each_force_mode_changes_the_velocity_by_its_own_rule(ForceMode mode, float expected)
    {
        using var scene = new PhysicsScene();
        var body = scene.DynamicBox("body", new Vector3(0f, 10f, 0f), mass: 2f);
        body.UseGravity = false;
        // Drag would shave a little off the speed during the step and spoil the comparison to four
        // decimals.
        body.Drag = 0f;
        scene.Run(1);
        body.AddForce(new Vector3(10f, 0f, 0f), mode);
        // Exactly one step follows the push. A force that went on acting for a second step would
        // double the first two expected values.
        scene.Run(1);
        Assert.Equal(expected, body.Velocity.X, 4);
        Assert.Equal(0f, body.Velocity.Y, 4);
    }

    [Fact]
    public void Drag_slows_a_body_by_its_per_second_rule()
    {
        using var scene = new PhysicsScene();
        var body = scene.DynamicBox("body", new Vector3(0f, 10f, 0f));
        body.UseGravity = false;
        body.Drag = 2f;
        body.Velocity = new Vector3(5f, 0f, 0f);
        scene.Run(10);
        // Each step divides the speed by 1 + drag × step, here 1.04, so ten steps leave 5 /
        // 1.04^10, about 3.38. Smooth exponential decay would give about 3.35, which two decimals
        // tell apart.
        float expected = 5f * MathF.Pow(1f / (1f + 2f * PhysicsScene.Step), 10);
        Assert.Equal(expected, body.Velocity.X, 2);
    }

    /// <summary>
    /// The push falls off linearly with the distance of the body's centre: at 1 of 5 units it is 20
    /// × 0.8 = 16, at 3 units 20 × 0.4 = 8, and at 6 units, beyond the radius, nothing.
    /// </summary>
    [Fact]
    public void An_explosion_pushes_bodies_away_from_its_centre_and_harder_the_closer_they_are()
    {
        using var scene = new PhysicsScene();
        var near = scene.DynamicSphere("near", new Vector3(1f, 0f, 0f));
        var far = scene.DynamicSphere("far", new Vector3(0f, 0f, -3f));
        var outside = scene.DynamicSphere("outside", new Vector3(0f, 0f, 6f));
        foreach (var b in new[] { near, far, outside })
        {
            // Without gravity the body out of range can be compared with exactly zero, and
            // sideways speed can come only from the explosion.
            b.UseGravity = false;
        }
        scene.Run(1);
        foreach (var b in new[] { near, far, outside })
        {
            b.AddExplosionForce(20f, Vector3.Zero, 5f, 0f, ForceMode.Impulse);
        }
        scene.Run(1);
        Assert.True(near.Velocity.X > 0f && MathF.Abs(near.Velocity.Z) < 1e-4f);
        Assert.True(far.Velocity.Z < 0f && MathF.Abs(far.Velocity.X) < 1e-4f);
        Assert.True(near.Velocity.Length() > far.Velocity.Length());
        Assert.Equal(20f * (1f - 1f / 5f), near.Velocity.Length(), 3);
        Assert.Equal(Vector3.Zero, outside.Velocity);
    }

    [Fact]
    public void The_upwards_modifier_of_an_explosion_adds_lift()
    {
        using var scene = new PhysicsScene();
        var body = scene.DynamicSphere("b", new Vector3(2f, 0f, 0f));
        body.UseGravity = false;
        scene.Run(1);
        // The body is level with the centre, so any upward speed must come from the modifier of 1.
        // A radius of 0 must still push a body 2 units away.
        body.AddExplosionForce(10f, Vector3.Zero, 0f, 1f, ForceMode.VelocityChange);
        // No step runs after the push, so the change has to show in Velocity at once.
        Assert.True(body.Velocity.Y > 0f);
        Assert.True(body.Velocity.X > 0f);
    }

    [Fact]
    public void A_kinematic_body_follows_its_transform_and_pushes_a_loose_box()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var pusher = scene.DynamicBox("pusher", new Vector3(-2f, 0.5f, 0f));
        pusher.IsKinematic = true;
        var box = scene.DynamicBox("box", new Vector3(0f, 0.5f, 0f));
        scene.Run(20);
        for (int i = 0; i < 60; i++)
        {
            // Sixty moves of 0.05 carry the pusher 3 units, from x = -2 to 1. Its leading face
            // ends at 1.5, so a box shoved ahead of it has its centre near 2 or further.
            pusher.Transform.Position += new Vector3(0.05f, 0f, 0f);
            scene.Run(1);
        }
        // The pusher ends exactly where its transform was put: contact with the box must not hold
        // a kinematic body back.
        Assert.Equal(1f, pusher.Transform.Position.X, 3);
        Assert.True(box.Transform.Position.X > 1.5f, $"box at {box.Transform.Position}");
    }

    [Fact]
    public void Moving_a_dynamic_body_by_its_transform_places_it_there()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var box = scene.DynamicBox("box", new Vector3(0f, 0.5f, 0f));
        scene.RunSeconds(2f);
        box.Transform.Position = new Vector3(5f, 3f, 0f);
        // The single step already applies gravity, so the height may be slightly under 3 but not
        // over it.
        scene.Run(1);
        Assert.InRange(box.Transform.Position.X, 4.99f, 5.01f);
        Assert.InRange(box.Transform.Position.Y, 2.9f, 3f);
    }

    [Fact]
    public void A_body_reused_from_the_pool_of_a_removed_still_collider_moves_freely()
    {
        using var scene = new PhysicsScene();
        var wall = scene.StaticBox("wall", new Vector3(0f, 0f, 20f), Vector3.One);
        scene.Run(1);
        scene.Runtime.Destroy(wall);
        // This step lets the wall's removal take effect before the ball asks for a body. Should
        // the reused body still be held as static, the ball would neither travel nor fall.
        scene.Run(1);
        var body = scene.DynamicSphere("ball", new Vector3(0f, 5f, 0f));
        body.Velocity = new Vector3(2f, 0f, 0f);
        scene.Run(10);
        // Ten steps at 2 units per second make about 0.4 units.
        Assert.True(body.Transform.Position.X > 0.3f);
        Assert.True(body.Transform.Position.Y < 5f);
    }

    [Fact]
    public void Colliders_below_a_body_move_with_it_and_keep_their_offset()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var root = scene.Runtime.CreateObject("cart");
        root.Transform.Position = new Vector3(0f, 3f, 0f);
        var child = scene.Runtime.CreateObject("wheel", root.Transform);
        child.Transform.LocalPosition = new Vector3(2f, 0f, 0f);
        // The child's collider is added before any RigidBody exists above it, so the body added
        // last has to find and take over colliders already there.
        child.AddComponent<BoxCollider>();
        root.AddComponent<BoxCollider>();
        var body = root.AddComponent<RigidBody>();
        scene.RunSeconds(3f);
        Assert.InRange(root.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(child.Transform.Position.Y, 0.45f, 0.55f);
        Assert.Equal(2f, Vector3.Distance(root.Transform.Position, child.Transform.Position), 3);
        Assert.Same(body, child.GetComponent<BoxCollider>()!.AttachedRigidBody);
    }

    /// <summary>
    /// A frame of 0.03 s runs one step of 0.02 s, to x = 0.2, and leaves 0.01 s over. Interpolate
    /// shows the point half a step along, 0.1, while None shows the step's result.
    /// </summary>
    [Theory]
    [InlineData(RigidBodyInterpolation.None, 0.2f)]
    [InlineData(RigidBodyInterpolation.Interpolate, 0.1f)]
    public void Interpolation_draws_a_body_between_its_last_two_steps(RigidBodyInterpolation mode, float shownAfterFirstFrame)
    {
        using var scene = new PhysicsScene();
        var body = scene.DynamicSphere("ball", Vector3.Zero);
        body.UseGravity = false;
        body.Interpolation = mode;
        body.Velocity = new Vector3(10f, 0f, 0f);
        scene.Runtime.Frame(0.03f);
        Assert.Equal(shownAfterFirstFrame, body.Transform.Position.X, 3);
        // Position is the simulated place and is the same in both modes; only the transform
        // carries the drawn one.
        Assert.Equal(0.2f, body.Position.X, 3);
        for (int i = 0; i < 9; i++)
        {
            scene.Runtime.Frame(0.03f);
        }
        // Ten frames of 0.03 s ran fifteen steps of 0.02 s; what is drawn never moves the body.
        Assert.Equal(3f, body.Position.X, 3);
        Assert.Equal(10f, body.Velocity.X, 3);
    }

    [Fact]
    public void A_body_let_go_starts_at_rest_from_the_pose_its_transform_was_given()
    {
        using var s = new PhysicsScene();
        var body = s.DynamicBox("part", new Vector3(0f, 5f, 0f));
        body.Interpolation = RigidBodyInterpolation.Interpolate;
        body.IsKinematic = true;
        for (int i = 0; i < 3; i++)
        {
            // Carried along by game code, as a hidden ragdoll rides with its runner.
            body.Transform.Position += new Vector3(0f, 0f, 0.2f);
            s.Run(1);
        }
        // Posed by game code (a ragdoll taking the animated pose), then let go in the same frame.
        body.Transform.SetPositionAndRotation(new Vector3(3f, 6f, 1f), Kestle.Engine.Mathematics.Rotations.Euler(0f, 0f, 50f));
        body.IsKinematic = false;
        // The frame is shorter than a step. Interpolation must show the pose just given, not a
        // blend with the places the body was carried through.
        s.Runtime.Frame(0.005f);
        Assert.Equal(new Vector3(3f, 6f, 1f), body.Transform.Position);
        s.Run(1);
        Assert.True(Vector3.Distance(new Vector3(3f, 6f, 1f), body.Position) < 0.05f, $"body at {body.Position}");
        // A quaternion and its negative are the same rotation, hence the absolute value of the dot
        // product.
        Assert.True(MathF.Abs(Quaternion.Dot(Kestle.Engine.Mathematics.Rotations.Euler(0f, 0f, 50f), body.Rotation)) > 0.999f);
        // Being carried 0.2 units a step amounts to 10 units per second along z, which must not
        // turn into velocity on release.
        Assert.True(MathF.Abs(body.Velocity.Z) < 1e-3f, $"it kept the speed it was carried at: {body.Velocity}");
    }
}
