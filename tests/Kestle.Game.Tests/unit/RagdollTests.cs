/*
 * Checks the copying of a pose between two transform trees and the switch between an animated
 * model and its physics ragdoll. The pose test builds bare trees by hand, while the others use a
 * rig that holds both models under one holder, above a floor. The rig is built dormant, woken
 * once, and then its animated model is bent away from the ragdoll's pose. Tests then call the
 * ragdoll's switching and push methods and read back transforms, bodies, colliders and the mesh
 * material.
 */
using System.Numerics;
using Kestle.Engine;
using Kestle.Engine.Logging;
using Kestle.Engine.Mathematics;
using Kestle.Engine.Physics;
using Kestle.Engine.Rendering;
using Kestle.Engine.Scenes;
using Kestle.Game.Tests.spline;
using Kestle.Utility.Ragdoll;

namespace Kestle.Game.Tests.unit;

public sealed class RagdollTests
{
    /// <summary>
    /// A node without a parent goes into the active scene; a child is given no scene and is
    /// attached to its parent instead. The local position is set after parenting, so it is relative
    /// to the parent. The node stays dormant until the caller wakes its root.
    /// </summary>
    private static SceneObject Node(Runtime rt, string name, Transform? parent, Vector3 position)
    {
        var obj = rt.CreateDormant(name, parent == null ? rt.Scenes.ActiveScene : null);
        if (parent != null)
        {
            obj.Transform.SetParent(parent, worldPositionStays: false);
        }
        obj.Transform.LocalPosition = position;
        return obj;
    }

    [Fact]
    public void The_pose_copy_pairs_children_by_index_and_leaves_out_the_marked_last_children()
    {
        using var rt = SplineScene.NewRuntime();
        var from = Node(rt, "From", null, Vector3.Zero);
        var arm = Node(rt, "Arm", from.Transform, new Vector3(1f, 2f, 0f));
        arm.Transform.LocalEulerAngles = new Vector3(0f, 0f, 40f);
        var hand = Node(rt, "Hand", arm.Transform, new Vector3(0f, -1f, 0f));
        var leg = Node(rt, "Leg", from.Transform, new Vector3(0f, -1f, 0.5f));
        var prop = Node(rt, "Prop", from.Transform, new Vector3(9f, 9f, 9f));
        // The marked child comes last on purpose: children are paired by index, so leaving out one
        // in the middle would shift the pairs after it.
        prop.AddComponent<SkipRagdollPart>();
        // The target root stands 5 units to the side, which separates a world-space copy from a
        // local one: the arm must land at world (1, 2, 0), not at (6, 2, 0).
        var to = Node(rt, "To", null, new Vector3(5f, 0f, 0f));
        var toArm = Node(rt, "Arm", to.Transform, Vector3.Zero);
        var toHand = Node(rt, "Hand", toArm.Transform, Vector3.Zero);
        var toLeg = Node(rt, "Leg", to.Transform, Vector3.Zero);
        var toProp = Node(rt, "Prop", to.Transform, new Vector3(0f, 0f, 3f));
        rt.Wake(from);
        rt.Wake(to);

        PlayerModel.copyPoseData(from.Transform, to.Transform);

        foreach (var (source, target) in new[] { (arm, toArm), (hand, toHand), (leg, toLeg) })
        {
            Assert.True(Vector3.Distance(source.Transform.Position, target.Transform.Position) < 1e-4f, target.Name);
            // A quaternion and its negative describe the same rotation, so the sign of the dot
            // product is dropped.
            Assert.True(MathF.Abs(Quaternion.Dot(source.Transform.Rotation, target.Transform.Rotation)) > 0.9999f, target.Name);
        }
        // The prop keeps its own local offset: (5, 0, 0) of the unmoved root plus (0, 0, 3). A
        // copied pose would have put it at (9, 9, 9).
        Assert.Equal(new Vector3(5f, 0f, 3f), toProp.Transform.Position);
    }

    /// <summary>An animated model (a hips and a leg) and its ragdoll (the same tree with bodies, colliders and a hinge) under one holder.</summary>
    private sealed class RagdollRig : IDisposable
    {
        public RagdollRig(bool withBodies = true)
        {
            Runtime = SplineScene.NewRuntime();
            // Log is already set here because property initializers run before the constructor
            // body. The sink is added before the ragdoll wakes so that its start-up errors are
            // caught.
            Runtime.Log.AddSink(Log);
            var floor = Runtime.CreateObject("Floor");
            // A box 1 unit high centred at -0.5 puts the floor's surface at y = 0, the level the
            // falling tests measure against.
            floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
            Holder = Node(Runtime, "Holder", null, Vector3.Zero);
            Animated = Node(Runtime, "Model", Holder.Transform, Vector3.Zero);
            var hips = Node(Runtime, "Hips", Animated.Transform, new Vector3(0f, 1f, 0f));
            Node(Runtime, "Leg", hips.Transform, new Vector3(0f, -0.5f, 0f));
            var ragdollObject = Node(Runtime, "Ragdoll", Holder.Transform, Vector3.Zero);
            RagdollHips = Node(Runtime, "Hips", ragdollObject.Transform, new Vector3(0f, 1f, 0f));
            RagdollLeg = Node(Runtime, "Leg", RagdollHips.Transform, new Vector3(0f, -0.5f, 0f));
            // The material has a name because hiding the ragdoll clears the renderer's material,
            // and a test must recognise the same one when it comes back.
            Mesh = (MeshRenderer)RagdollHips.AddComponent(new MeshRenderer { Mesh = BuiltinMeshes.Cube, SharedMaterial = new Material { Name = "suit" } });
            if (withBodies)
            {
                HipsBody = RagdollHips.AddComponent<RigidBody>();
                RagdollHips.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.3f, 0.3f);
                var legBody = RagdollLeg.AddComponent<RigidBody>();
                RagdollLeg.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.5f, 0.2f);
                // The anchor lies at the top of the leg: the collider is 0.5 high, so its upper
                // face is 0.25 above the centre. The hips body must exist before the joint can
                // refer to it.
                RagdollLeg.AddComponent(new HingeJoint { ConnectedBody = HipsBody, Anchor = new Vector3(0f, 0.25f, 0f), MinAngle = -90f, MaxAngle = 10f });
                LegBody = legBody;
            }
            // Added after the bodies, colliders and mesh, and before Wake, so the ragdoll finds
            // its parts complete at start-up. Without bodies, HipsBody is null and is passed as
            // such.
            Ragdoll = ragdollObject.Add<RagdollPlayerModel>(("_animatedModel", Animated.Transform), ("_ragdollKinematicBody", HipsBody));
            Runtime.Wake(Holder);
            // The animated model leans and crouches: that is the pose the ragdoll must take.
            hips.Transform.LocalPosition = new Vector3(0.2f, 0.8f, 0f);
            hips.Transform.LocalEulerAngles = new Vector3(30f, 0f, 0f);
            Frames(2);
        }

        public Runtime Runtime { get; }

        public MemoryLogSink Log { get; } = new();

        public SceneObject Holder { get; }

        public SceneObject Animated { get; }

        public SceneObject RagdollHips { get; }

        public SceneObject RagdollLeg { get; }

        public MeshRenderer Mesh { get; }

        public RigidBody? HipsBody { get; }

        public RigidBody? LegBody { get; }

        public RagdollPlayerModel Ragdoll { get; }

        public void Frames(int count)
        {
            for (int i = 0; i < count; i++)
            {
                Runtime.Frame(0.02f);
            }
        }

        public void Dispose() => Runtime.Dispose();
    }

    [Fact]
    public void A_ragdoll_starts_hidden_and_still()
    {
        using var r = new RagdollRig();
        Assert.Null(r.Mesh.SharedMaterial);
        Assert.True(r.HipsBody!.IsKinematic);
        Assert.True(r.LegBody!.IsKinematic);
        // Inactive children are included so that a collider on a switched-off object cannot escape
        // the check.
        Assert.All(r.Ragdoll.GetComponentsInChildren<Collider>(includeInactive: true), c => Assert.False(c.Enabled));
        // The hips still have their built position after two frames: gravity has not moved them,
        // and the animated model's lean to (0.2, 0.8, 0) has not been copied yet.
        Assert.Equal(new Vector3(0f, 1f, 0f), r.RagdollHips.Transform.Position);
        Assert.True(r.Animated.ActiveSelf);
    }

    [Fact]
    public void Switching_on_takes_the_animated_pose_shows_the_ragdoll_and_lets_it_fall()
    {
        using var r = new RagdollRig();
        var pose = r.Animated.Transform.Find("Hips")!;
        // Position and rotation are stored as values before the switch, because the animated model
        // is turned off by it.
        var posePosition = pose.Position;
        var poseRotation = pose.Rotation;
        r.Ragdoll.activateRagdoll();
        Assert.False(r.Animated.ActiveSelf);
        Assert.True(r.Ragdoll.IsRagdollActive);
        Assert.Equal("suit", r.Mesh.SharedMaterial!.Name);
        Assert.True(Vector3.Distance(posePosition, r.RagdollHips.Transform.Position) < 1e-4f);
        Assert.True(MathF.Abs(Quaternion.Dot(poseRotation, r.RagdollHips.Transform.Rotation)) > 0.9999f);
        Assert.False(r.HipsBody!.IsKinematic);
        Assert.All(r.Ragdoll.GetComponentsInChildren<Collider>(includeInactive: true), c => Assert.True(c.Enabled));
        // 150 frames of 0.02 s give the body three seconds to drop from 0.8 to below 0.4. The leg
        // must still be above y = 0, which shows that the floor holds it.
        r.Frames(150);
        Assert.True(r.RagdollHips.Transform.Position.Y < 0.4f, $"hips still at {r.RagdollHips.Transform.Position}");
        Assert.True(r.RagdollLeg.Transform.Position.Y > 0f);
        // The transform must follow the simulated body, otherwise the visible leg would part from
        // its physics.
        Assert.True(Vector3.Distance(r.RagdollLeg.Transform.Position, r.LegBody!.Position) < 1e-3f);
    }

    [Fact]
    public void Pushes_reach_the_root_body_only_while_the_ragdoll_is_in_use()
    {
        using var r = new RagdollRig();
        // A push before activation must be dropped, not stored: the velocity stays zero and the
        // body stays kinematic.
        r.Ragdoll.addRagdollForce(Vector3.UnitZ, 5f, 2f, ForceMode.VelocityChange);
        Assert.Equal(Vector3.Zero, r.HipsBody!.Velocity);
        Assert.True(r.HipsBody.IsKinematic);
        r.Ragdoll.activateRagdoll();
        // The two numbers are the speed along the direction and the speed upward. VelocityChange
        // ignores mass, so they can be read back directly as Z = 5 and Y = 2.
        r.Ragdoll.addRagdollForce(Vector3.UnitZ, 5f, 2f, ForceMode.VelocityChange);
        var v = r.HipsBody.Velocity;
        Assert.Equal(5f, v.Z, 3);
        Assert.Equal(2f, v.Y, 3);
        r.Frames(20);
        // In 0.4 s a free body would travel about 2 units at that speed; the low bound of 0.5
        // leaves room for the hinged leg and the floor to slow it.
        Assert.True(r.RagdollHips.Transform.Position.Z > 0.5f);
    }

    [Fact]
    public void Going_back_to_the_animated_model_hides_the_ragdoll_and_stops_its_physics()
    {
        using var r = new RagdollRig();
        r.Ragdoll.activateRagdoll();
        r.Frames(10);
        r.Ragdoll.activateAnimatedModel();
        Assert.True(r.Animated.ActiveSelf);
        Assert.False(r.Ragdoll.Owner.ActiveSelf);
        Assert.Null(r.Mesh.SharedMaterial);
        Assert.True(r.HipsBody!.IsKinematic);
        Assert.Same(r.Animated.Transform, r.Ragdoll.CurrentModel);
    }

    [Fact]
    public void A_ragdoll_without_bodies_is_reported_and_the_animated_model_stays()
    {
        using var r = new RagdollRig(withBodies: false);
        Assert.Contains(r.Log.Entries, e => e.Level == LogLevel.Error
            && e.Message.StartsWith("Holder/Ragdoll (RagdollPlayerModel), field \"_bodies\"", StringComparison.Ordinal));
        // With no bodies to simulate, activation must be refused; otherwise the animated model
        // would vanish with nothing to replace it.
        r.Ragdoll.activateRagdoll();
        Assert.True(r.Animated.ActiveSelf);
        Assert.Null(r.Mesh.SharedMaterial);
    }
}
