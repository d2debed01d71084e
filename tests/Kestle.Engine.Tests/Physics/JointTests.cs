/*
 * Checks that joints hold two bodies together, keep to their limits and let go when they should.
 * Most tests start from Pendulum, which hangs a dynamic box from a kinematic one, then step the
 * scene and measure how far the hanging box strays from the pivot at (0, 4.5, 0). Others build
 * their own pairs for overlap, parenting and missing bodies. A joint is read as connected only
 * after a step has run.
 */
using System.Numerics;
using Kestle.Engine.Physics;
using Kestle.Engine.Scenes;

namespace Kestle.Engine.Tests.Physics;

public sealed class JointTests
{
    /// <summary>A kinematic box at (0, 5, 0) and a dynamic box hanging from it, 1 below, tied at the point between them.</summary>
    private static (RigidBody Top, RigidBody Bottom, T Joint) Pendulum<T>(PhysicsScene s, Action<T>? configure = null) where T : Joint, new()
    {
        var top = s.DynamicBox("top", new Vector3(0f, 5f, 0f), size: 0.5f);
        top.IsKinematic = true;
        var bottom = s.DynamicBox("bottom", new Vector3(0f, 4f, 0f), size: 0.5f);
        // The anchor is in the bottom box's own frame: centre 4 plus 0.5 puts the pivot at a world
        // height of 4.5.
        var joint = new T { ConnectedBody = top, Anchor = new Vector3(0f, 0.5f, 0f) };
        // Settings are applied before the joint is added to its object, so it starts with its
        // limits in place.
        configure?.Invoke(joint);
        bottom.Owner.AddComponent(joint);
        return (top, bottom, joint);
    }

    /// <summary>
    /// Measures the angle between straight down and the line from the pivot to the box's centre: 0
    /// when it hangs still, 90 when level with the pivot. The clamp matters because rounding can
    /// lift the dot product just above 1, where Acos returns NaN.
    /// </summary>
    private static float SwingDegrees(RigidBody bottom)
    {
        var down = Vector3.Normalize(bottom.Position - new Vector3(0f, 4.5f, 0f));
        return MathF.Acos(Math.Clamp(Vector3.Dot(down, -Vector3.UnitY), -1f, 1f)) * 180f / MathF.PI;
    }

    [Fact]
    public void A_ball_socket_keeps_its_anchor_and_the_cone_limits_the_swing()
    {
        using var s = new PhysicsScene();
        var (_, bottom, joint) = Pendulum<BallSocketJoint>(s, j => j.SwingLimit = 30f);
        s.Run(1);
        Assert.True(joint.IsConnected);
        bottom.Velocity = new Vector3(4f, 0f, 0f);
        float widest = 0f;
        for (int i = 0; i < 100; i++)
        {
            s.Run(1);
            // The anchor sits half a unit above the box's centre, in the box's own frame.
            var anchor = bottom.Position + Vector3.Transform(new Vector3(0f, 0.5f, 0f), bottom.Rotation);
            Assert.True(Vector3.Distance(anchor, new Vector3(0f, 4.5f, 0f)) < 0.15f, $"anchor drifted to {anchor}");
            widest = MathF.Max(widest, SwingDegrees(bottom));
        }
        // The lower bound proves the push really swung the box; the upper one allows 6 degrees of
        // give over the 30 degree cone.
        Assert.InRange(widest, 20f, 36f);
    }

    [Fact]
    public void A_hinge_turns_only_about_its_axis_and_within_its_angles()
    {
        using var s = new PhysicsScene();
        var (_, bottom, hinge) = Pendulum<HingeJoint>(s, j =>
        {
            j.Axis = Vector3.UnitZ;
            j.MinAngle = -20f;
            j.MaxAngle = 60f;
        });
        s.Run(1);
        // The X part swings the box about the hinge's Z axis. The Z part pushes along that axis,
        // which the hinge must refuse, hence the narrow Z range checked below.
        bottom.Velocity = new Vector3(-3f, 0f, 1f);
        float lowest = 0f;
        float highest = 0f;
        for (int i = 0; i < 120; i++)
        {
            s.Run(1);
            Assert.InRange(bottom.Position.Z, -0.05f, 0.05f);
            lowest = MathF.Min(lowest, hinge.Angle);
            highest = MathF.Max(highest, hinge.Angle);
        }
        // Pushed toward the low limit, it stops there and swings back, never past the high one.
        Assert.InRange(lowest, -26f, -15f);
        // At least 5 shows that it swung back through zero, and 66 is the 60 degree limit with 6
        // of slack.
        Assert.InRange(highest, 5f, 66f);
    }

    [Fact]
    public void Two_bodies_tied_by_a_joint_do_not_push_each_other_apart()
    {
        using var s = new PhysicsScene();
        // With no gravity, only the joint and any contact between the boxes could move them.
        s.World.Gravity = Vector3.Zero;
        var a = s.DynamicBox("a", Vector3.Zero);
        // Unit boxes half a unit apart overlap by half. If they still collided, contact would
        // drive the centres towards 1 apart, far past the 0.55 allowed.
        var b = s.DynamicBox("b", new Vector3(0.5f, 0f, 0f));
        b.Owner.AddComponent(new BallSocketJoint { ConnectedBody = a, Anchor = new Vector3(-0.25f, 0f, 0f), SwingLimit = 90f });
        s.Run(30);
        Assert.True(Vector3.Distance(a.Position, b.Position) < 0.55f, $"pushed apart to {Vector3.Distance(a.Position, b.Position)}");
    }

    [Fact]
    public void A_part_below_another_simulated_part_is_drawn_where_it_is_simulated()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var hips = s.DynamicBox("hips", new Vector3(0f, 2f, 0f), size: 0.5f);
        // The leg is a child object of the hips, as ragdoll parts are, and falls with its own body.
        var legObject = s.Runtime.CreateObject("leg", hips.Transform);
        // This puts the leg's centre at 1.4 and its top face at 1.7, where the hinge anchor sits.
        legObject.Transform.LocalPosition = new Vector3(0f, -0.6f, 0f);
        var leg = legObject.AddComponent<RigidBody>();
        legObject.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.6f, 0.3f);
        legObject.AddComponent(new HingeJoint { ConnectedBody = hips, Anchor = new Vector3(0f, 0.3f, 0f), MinAngle = -80f, MaxAngle = 10f });
        hips.AngularVelocity = new Vector3(3f, 0f, 1f);
        for (int i = 0; i < 150; i++)
        {
            s.Run(1);
            // The leg's transform hangs below the hips, which move too. If the parent's motion
            // were added to the leg's simulated pose, the two positions would part, so they are
            // compared after each step.
            Assert.True(Vector3.Distance(legObject.Transform.Position, leg.Position) < 1e-3f);
        }
        Assert.True(leg.Position.Y < 1f);
    }

    [Fact]
    public void Kinematic_parts_follow_their_transforms_and_the_joint_holds_once_they_fall()
    {
        using var s = new PhysicsScene();
        var (top, bottom, _) = Pendulum<BallSocketJoint>(s);
        // Both ends are now kinematic, so the joint has nothing it may move. The finite checks in
        // the loop catch a solver that yields NaN or infinity in that case.
        bottom.IsKinematic = true;
        for (int i = 0; i < 20; i++)
        {
            top.Transform.Position += new Vector3(0.1f, 0f, 0f);
            bottom.Transform.Position += new Vector3(0.1f, 0f, 0f);
            s.Run(1);
            Assert.True(float.IsFinite(bottom.Position.X) && float.IsFinite(top.Position.X));
        }
        // Twenty moves of 0.1 make 2, compared to two decimals.
        Assert.Equal(2f, bottom.Position.X, 2);
        // Only the bottom box is released. The top one stays kinematic at X 2, so the pivot must
        // hold at (2, 4.5, 0).
        bottom.IsKinematic = false;
        s.Run(60);
        var anchor = bottom.Position + Vector3.Transform(new Vector3(0f, 0.5f, 0f), bottom.Rotation);
        Assert.True(Vector3.Distance(anchor, new Vector3(2f, 4.5f, 0f)) < 0.08f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_joint_missing_a_body_is_reported_once_and_holds_nothing(bool withConnected)
    {
        using var s = new PhysicsScene();
        var other = s.DynamicBox("other", Vector3.One);
        var lone = s.Runtime.CreateObject("lone");
        var joint = lone.AddComponent<BallSocketJoint>();
        // The lone object never gets a body of its own, so the joint lacks one end when this is
        // true and both when it is false.
        if (withConnected)
        {
            joint.ConnectedBody = other;
        }
        // Three steps give a report repeated on each step the chance to show up.
        s.Run(3);
        Assert.False(joint.IsConnected);
        Assert.Single(s.Log.Entries, e => e.Message.StartsWith("BallSocketJoint on 'lone':", StringComparison.Ordinal));
    }

    [Fact]
    public void A_disabled_joint_lets_go_and_an_enabled_one_holds_again()
    {
        using var s = new PhysicsScene();
        var (_, bottom, joint) = Pendulum<BallSocketJoint>(s);
        s.Run(1);
        joint.Enabled = false;
        s.Run(30);
        // While tied, the centre stays about half a unit from the pivot, so near 4 at the lowest;
        // below 3.5 it must have come free.
        Assert.True(bottom.Position.Y < 3.5f);
        Assert.False(joint.IsConnected);
        // The box is put back in its hanging place with no speed, so the joint takes hold again
        // without an error to correct.
        bottom.Transform.Position = new Vector3(0f, 4f, 0f);
        bottom.Velocity = Vector3.Zero;
        joint.Enabled = true;
        s.Run(30);
        Assert.True(joint.IsConnected);
        Assert.True(bottom.Position.Y > 3.4f);
    }
}
