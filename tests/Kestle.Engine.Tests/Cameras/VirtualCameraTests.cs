/*
 * Checks how a virtual camera places and turns itself from its Follow and LookAt targets, with and
 * without damping. The tests add one camera to a CameraScene, set its targets, run frames and read
 * its transform, or the real camera that the brain moves to match. The first live frame goes
 * straight to the wanted framing; damping only shows once the target moves after that, so tests of
 * damping run a frame first.
 */
using System.Numerics;
using Kestle.Engine.Cameras;
using Kestle.Engine.Mathematics;

namespace Kestle.Engine.Tests.Cameras;

public sealed class VirtualCameraTests
{
    [Fact]
    public void A_live_camera_jumps_to_its_framing_then_damps_toward_a_moving_target()
    {
        using var s = new CameraScene();
        var subject = s.Runtime.CreateObject("subject").Transform;
        // Starts far from its framing, so that the first frame shows a jump: damping from 50 would
        // leave it well short of the offset.
        var v = s.AddStatic("v", new Vector3(50f, 50f, 50f), Vector3.Zero, 60f);
        v.Follow = subject;
        v.FollowOffset = new Vector3(0f, 4f, -8f);
        v.PositionDamping = new Vector3(0f, 0.5f, 0.5f);
        s.Frames(1);
        Assert.Equal(new Vector3(0f, 4f, -8f), v.Transform.Position);

        subject.Position = new Vector3(3f, 2f, 10f);
        s.Frames(1);
        var p = v.Transform.Position;
        // The wanted place is now (3, 6, 2). Damping is set per axis: x has 0 and arrives in one
        // frame, while y and z have only covered part of the way.
        Assert.Equal(3f, p.X, 4);
        Assert.InRange(p.Y, 4.01f, 5.9f);
        Assert.InRange(p.Z, -7.9f, 1.9f);

        // A damping of 0.5 s closes 99 % of the gap in 0.5 s.
        s.Frames(29);
        // The gap was about 10.2 units, so 1 % of it, about 0.1, is left after 30 frames in all.
        // The lower limit shows that damping is still at work.
        Assert.InRange(Vector3.Distance(v.Transform.Position, new Vector3(3f, 6f, 2f)), 0.05f, 0.2f);
        s.Frames(60);
        Assert.InRange(Vector3.Distance(v.Transform.Position, new Vector3(3f, 6f, 2f)), 0f, 1e-3f);
        Assert.Equal(v.Transform.Position, s.Camera.Transform.Position);
    }

    /// <summary>
    /// The subject is turned -90° about y. In the target's space the offset (0, 4, -8) turns with
    /// it to (8, 4, 0); in world space it stays as given.
    /// </summary>
    [Theory]
    [InlineData(FollowSpace.Target, 8f, 4f, 0f)]
    [InlineData(FollowSpace.World, 0f, 4f, -8f)]
    public void The_follow_offset_is_in_the_chosen_space(FollowSpace space, float x, float y, float z)
    {
        using var s = new CameraScene();
        var subject = s.Runtime.CreateObject("subject").Transform;
        subject.Rotation = Rotations.Euler(0f, -90f, 0f);
        var v = s.AddStatic("v", Vector3.Zero, Vector3.Zero, 60f);
        v.Follow = subject;
        v.FollowOffset = new Vector3(0f, 4f, -8f);
        v.FollowSpace = space;
        s.Frames(1);
        Assert.InRange(Vector3.Distance(v.Transform.Position, new Vector3(x, y, z)), 0f, 1e-4f);
    }

    [Fact]
    public void Look_at_turns_the_camera_toward_the_offset_point_and_rotation_damping_converges()
    {
        using var s = new CameraScene();
        var subject = s.Runtime.CreateObject("subject").Transform;
        var v = s.AddStatic("v", new Vector3(0f, 0f, -10f), Vector3.Zero, 60f);
        // No Follow is set, so the camera stays at (0, 0, -10) and only turns.
        v.LookAt = subject;
        v.LookAtOffset = new Vector3(0f, 0f, 0f);
        v.RotationDamping = 0.4f;
        s.Frames(1);
        Assert.InRange(Vector3.Distance(v.Transform.Forward, Vector3.UnitZ), 0f, 1e-4f);

        // The subject is now straight along +x from the camera, a turn of 90°. After one damped
        // frame most of that angle must remain.
        subject.Position = new Vector3(10f, 0f, -10f);
        s.Frames(1);
        float angle = Rotations.Angle(v.Transform.Rotation, Rotations.Euler(0f, 90f, 0f));
        Assert.InRange(angle, 60f, 89.9f);
        s.Frames(60);
        Assert.InRange(Vector3.Distance(v.Transform.Forward, Vector3.UnitX), 0f, 1e-3f);

        v.LookAtOffset = new Vector3(0f, 10f, 0f);
        // With no damping, one frame is enough to face the new point, which is 10 along x and 10
        // up from the camera.
        v.RotationDamping = 0f;
        s.Frames(1);
        var expected = Vector3.Normalize(new Vector3(10f, 10f, 0f));
        Assert.InRange(Vector3.Distance(v.Transform.Forward, expected), 0f, 1e-3f);
    }

    [Fact]
    public void Bad_settings_are_reported_and_never_put_nan_in_the_world()
    {
        using var s = new CameraScene();
        var subject = s.Runtime.CreateObject("subject").Transform;
        // A field of view that is not a number falls back to 60, the value the real camera ends up
        // with.
        var v = s.AddStatic("v", Vector3.Zero, Vector3.Zero, float.NaN);
        v.Follow = subject;
        v.PositionDamping = new Vector3(float.NaN, -1f, 0.2f);
        v.RotationDamping = float.PositiveInfinity;
        v.LookAt = subject;
        // Frames run both before and after the subject moves, so the bad damping values are also
        // used with a real gap to close. Six frames give only two warnings, so they are not
        // repeated per frame.
        s.Frames(3);
        subject.Position = new Vector3(1f, 2f, 3f);
        s.Frames(3);
        Assert.True(MathUtil.IsFinite(s.Camera.Transform.Position) && MathUtil.IsFinite(s.Camera.Transform.Rotation));
        Assert.Equal(60f, s.Camera.FieldOfView);
        Assert.Equal(2, s.Runtime.Log.WarningCount);
    }

    [Fact]
    public void A_destroyed_target_leaves_the_camera_where_it_was()
    {
        using var s = new CameraScene();
        var subject = s.Runtime.CreateObject("subject").Transform;
        var v = s.AddStatic("v", Vector3.Zero, Vector3.Zero, 60f);
        v.Follow = subject;
        subject.Position = new Vector3(0f, 0f, 5f);
        s.Frames(1);
        var p = v.Transform.Position;
        // The camera still refers to the destroyed target here. It must hold its last place
        // exactly, neither going back to the origin nor throwing, since the scene rethrows errors.
        s.Runtime.Destroy(subject.Owner);
        s.Frames(2);
        Assert.Equal(p, v.Transform.Position);
    }
}
