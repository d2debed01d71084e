/*
 * Checks how a CameraBrain picks the live virtual camera and moves the real camera to it, by cut
 * or by blend. Each scene test adds virtual cameras to a CameraScene, switches them by setting
 * Enabled, and runs frames; the brain acts on a switch when a frame runs. CameraScene sets a
 * linear blend, so progress is elapsed time over blend time, and expected positions are that
 * fraction of the way.
 */
using System.Numerics;
using Kestle.Engine.Cameras;
using Kestle.Engine.Mathematics;

namespace Kestle.Engine.Tests.Cameras;

/// <summary>
/// Shares a collection with other allocation tests, so that they do not run at the same time.
/// </summary>
[Collection(AllocationCollection.Name)]
public sealed class CameraBrainTests
{
    [Fact]
    public void The_first_view_is_a_cut_to_the_live_camera()
    {
        using var s = new CameraScene();
        s.AddStatic("a", new Vector3(1f, 2f, 3f), new Vector3(0f, 90f, 0f), 40f);
        s.Frames(1);
        // The first frame has no earlier view to blend from, so the camera takes the new view
        // whole, whatever the blend time.
        Assert.Equal(new Vector3(1f, 2f, 3f), s.Camera.Transform.Position);
        Assert.Equal(40f, s.Camera.FieldOfView);
        Assert.False(s.Brain.IsBlending);
    }

    /// <summary>
    /// Progress is frames / 60 / blend time, so 30 frames of a 2 s blend give 0.25. A blend time of
    /// 0 is a cut: the single frame is already at the end.
    /// </summary>
    [Theory]
    [InlineData(1f, 30, 0.5f)]
    [InlineData(2f, 30, 0.25f)]
    [InlineData(1f, 60, 1f)]
    [InlineData(0f, 1, 1f)]
    public void A_linear_blend_is_proportional_to_the_time_since_the_switch(float blendTime, int frames, float expected)
    {
        using var s = new CameraScene();
        s.Brain.DefaultBlendTime = blendTime;
        var a = s.AddStatic("a", Vector3.Zero, Vector3.Zero, 40f);
        var b = s.AddStatic("b", new Vector3(10f, 0f, -20f), new Vector3(0f, 90f, 0f), 80f, enabled: false);
        // Camera a must be live before the switch; otherwise b would be the first view and arrive
        // by a cut.
        s.Frames(5);

        a.Enabled = false;
        b.Enabled = true;
        s.Frames(frames);

        Assert.Equal(b, s.Brain.ActiveCamera);
        var p = s.Camera.Transform.Position;
        Assert.Equal(10f * expected, p.X, 3);
        Assert.Equal(-20f * expected, p.Z, 3);
        Assert.Equal(40f + 40f * expected, s.Camera.FieldOfView, 3);
        // The turn is 90° in all, so the angle from the start grows at the same rate as the
        // position.
        Assert.Equal(90f * expected, Rotations.Angle(Quaternion.Identity, s.Camera.Transform.Rotation), 1);
    }

    [Fact]
    public void The_most_recently_enabled_camera_wins_and_disabling_it_returns_to_the_one_before()
    {
        using var s = new CameraScene();
        s.Brain.DefaultBlendTime = 0f;
        var a = s.AddStatic("a", Vector3.Zero, Vector3.Zero, 40f);
        var b = s.AddStatic("b", Vector3.UnitX, Vector3.Zero, 50f);
        s.Frames(1);
        Assert.Equal(b, s.Brain.ActiveCamera);

        // Turning a off and on makes it the newest again, although it was added first.
        a.Enabled = false;
        a.Enabled = true;
        s.Frames(1);
        Assert.Equal(a, s.Brain.ActiveCamera);

        a.Enabled = false;
        s.Frames(1);
        Assert.Equal((b, 50f), (s.Brain.ActiveCamera, s.Camera.FieldOfView));
    }

    /// <summary>
    /// Halfway from a to b the view is at (6, 0, 0). The blend to c must begin from that point and
    /// not from b's own place at (12, 0, 0).
    /// </summary>
    [Fact]
    public void Switching_again_mid_blend_goes_on_from_the_blended_view_without_a_jump()
    {
        using var s = new CameraScene();
        s.Brain.DefaultBlendTime = 1f;
        var a = s.AddStatic("a", Vector3.Zero, Vector3.Zero, 40f);
        var b = s.AddStatic("b", new Vector3(12f, 0f, 0f), new Vector3(0f, 90f, 0f), 80f, enabled: false);
        var c = s.AddStatic("c", new Vector3(0f, 12f, 0f), new Vector3(-90f, 0f, 0f), 20f, enabled: false);
        s.Frames(2);
        b.Enabled = true;
        s.Frames(30);
        var before = s.Camera.Transform.Position;
        float fovBefore = s.Camera.FieldOfView;
        var rotationBefore = s.Camera.Transform.Rotation;

        // Both changes happen between two frames, so the brain goes straight from b to c. Camera a
        // stays enabled throughout but is older than either, so it does not take over.
        b.Enabled = false;
        c.Enabled = true;
        s.Frames(1);

        // One frame of a 1 s blend moves at most 1/60 of the remaining way.
        Assert.InRange(Vector3.Distance(before, s.Camera.Transform.Position), 0f, 0.35f);
        // The whole way is about 13.4 units and 40° of field of view, so one frame is about 0.22
        // units and 0.67°. A jump to b or c would be far outside these limits.
        Assert.InRange(MathF.Abs(s.Camera.FieldOfView - fovBefore), 0f, 1f);
        Assert.InRange(Rotations.Angle(rotationBefore, s.Camera.Transform.Rotation), 0f, 2.5f);
        s.Frames(29);
        // Thirty frames into the second blend is halfway between (6, 0, 0) and (0, 12, 0).
        Assert.Equal(new Vector3(3f, 6f, 0f), Round(s.Camera.Transform.Position));
        s.Frames(30);
        Assert.Equal(new Vector3(0f, 12f, 0f), Round(s.Camera.Transform.Position));
        Assert.Equal((c, false), (s.Brain.ActiveCamera, s.Brain.IsBlending));
        Assert.NotNull(a);
    }

    [Theory]
    [InlineData(false, 0.25f)]
    [InlineData(true, 0.5f)]
    public void Blends_count_game_time_unless_told_to_ignore_the_time_scale(bool ignoreTimeScale, float expected)
    {
        using var s = new CameraScene();
        s.Brain.IgnoreTimeScale = ignoreTimeScale;
        var a = s.AddStatic("a", Vector3.Zero, Vector3.Zero, 40f);
        var b = s.AddStatic("b", new Vector3(8f, 0f, 0f), Vector3.Zero, 40f, enabled: false);
        s.Frames(1);
        // At half speed 30 frames are 0.25 s of game time but 0.5 s of real time. The blend time
        // is not set here, so the expected values rest on the brain's default being 1 s.
        s.Runtime.Time.TimeScale = 0.5f;
        a.Enabled = false;
        b.Enabled = true;
        s.Frames(30);
        Assert.Equal(8f * expected, s.Camera.Transform.Position.X, 3);
    }

    [Fact]
    public void The_start_of_a_blend_travels_with_the_new_cameras_follow_target()
    {
        using var s = new CameraScene();
        s.Brain.DefaultBlendTime = 1f;
        var subject = s.Runtime.CreateObject("subject").Transform;
        var a = s.AddStatic("a", new Vector3(0f, 5f, -10f), Vector3.Zero, 60f);
        var b = s.AddStatic("b", Vector3.Zero, Vector3.Zero, 60f, enabled: false);
        b.Follow = subject;
        // The offset equals a's position while the subject is at the origin, so both ends of the
        // blend begin in the same place and only the subject's motion can separate them.
        b.FollowOffset = new Vector3(0f, 5f, -10f);
        s.Frames(1);
        a.Enabled = false;
        b.Enabled = true;
        s.Frames(1);
        // The subject moves about 4.83 units during these frames. If the start of the blend stayed
        // put in the world, the camera would be about 2.4 units behind at the halfway point.
        for (int i = 0; i < 29; i++)
        {
            subject.Position += new Vector3(0f, 0f, 10f * CameraScene.Dt);
            s.Frames(1);
        }
        // Both ends of the blend moved with the subject: halfway through, the camera keeps its framing.
        Assert.Equal(0.5f, s.Brain.BlendProgress, 3);
        Assert.InRange(Vector3.Distance(new Vector3(0f, 5f, subject.Position.Z - 10f), s.Camera.Transform.Position), 0f, 1e-3f);
    }

    [Fact]
    public void Blending_noisy_following_cameras_allocates_nothing_per_frame()
    {
        using var s = new CameraScene();
        s.Brain.DefaultBlendTime = 0.5f;
        var subject = s.Runtime.CreateObject("subject").Transform;
        var a = s.AddStatic("a", Vector3.Zero, Vector3.Zero, 40f);
        var b = s.AddStatic("b", Vector3.Zero, Vector3.Zero, 70f);
        foreach (var v in new[] { a, b })
        {
            v.Follow = subject;
            v.LookAt = subject;
            v.PositionDamping = new Vector3(0.3f, 0.3f, 0.3f);
            v.RotationDamping = 0.2f;
            v.Owner.AddComponent<CameraNoise>();
        }
        s.Frames(60);
        // Kept outside the measured code so that the switching goes on in turn if that code is run
        // more than once. Starting again at 0 would pick a twice in a row and lose a switch.
        int frame = 0;
        long allocated = LeastAllocated(() =>
        {
            for (int n = 0; n < 100; n++, frame++)
            {
                subject.Position += new Vector3(0.01f, 0f, 0.2f);
                // Switches every 20 frames, or 0.33 s, which is shorter than the 0.5 s blend.
                // After the first, each switch therefore lands inside a running blend.
                if (frame % 20 == 0)
                {
                    var off = frame % 40 == 0 ? a : b;
                    off.Enabled = false;
                    off.Enabled = true;
                }
                s.Runtime.Frame(CameraScene.Dt);
            }
        });
        Assert.Equal(0, allocated);
        Assert.True(MathUtil.IsFinite(s.Camera.Transform.Position));
    }

    [Fact]
    public void A_brain_without_a_camera_warns_once_and_places_nothing()
    {
        // Builds its own runtime because a CameraScene would put a Camera beside the brain. The
        // second frame shows that the warning is not repeated.
        using var rt = new Runtime(new RuntimeOptions { Seed = 1, RethrowErrors = true });
        var obj = rt.CreateObject("rig");
        obj.AddComponent<CameraBrain>();
        rt.CreateObject("v").AddComponent<VirtualCamera>();
        rt.Frame(CameraScene.Dt);
        rt.Frame(CameraScene.Dt);
        Assert.Equal(1, rt.Log.WarningCount);
        Assert.Equal(Vector3.Zero, obj.Transform.Position);
    }

    /// <summary>
    /// Two decimals hide the float error of many summed frames, so whole vectors can be compared.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2), MathF.Round(v.Z, 2));
}
