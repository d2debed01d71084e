/*
 * Checks how the camera manager switches between virtual cameras, zooms and shakes. Each test
 * builds a rig, adds cameras under view types and registers them, which records the field of view
 * that later resets return to. It then gives the manager a command, steps frames of 1/60 s unless
 * told otherwise, and reads the virtual camera, the blending brain or the real camera. Expected
 * values are worked out from the share of the duration that has passed.
 */
using System.Numerics;
using Kestle.Engine.Cameras;
using static Kestle.Game.CameraManager;

namespace Kestle.Game.Tests.camera;

public sealed class CameraManagerTests
{
    [Fact]
    public void Switching_disables_the_old_camera_and_resets_the_new_one_before_the_brain_blends_to_it()
    {
        using var r = new CameraRig();
        var a = r.Add(VCAMType.InitialView, 60f, Vector3.Zero);
        var b = r.Add(VCAMType.Rank2View, 50f, new Vector3(0f, 10f, 0f));
        r.Register(a, b);
        var target = r.Runtime.CreateObject("target").Transform;
        target.LocalPosition = new Vector3(3f, 3f, 3f);
        target.LocalRotation = Quaternion.CreateFromYawPitchRoll(1f, 0f, 0f);
        r.Manager._localVcamTarget = target;
        // Lets the brain settle on the first camera, so that the blend seen later can only come
        // from the switch.
        r.Frames(2);
        Assert.Equal((a, false, false), (r.Manager.Vcam, b.Enabled, r.Brain.IsBlending));

        // Field of view and noise are disturbed after registration, so the reset to 50 and 0 has
        // something to undo.
        b.FieldOfView = 75f;
        b.Noise!.AmplitudeGain = 1f;
        r.Manager.switchToVcam(VCAMType.Rank2View);

        Assert.Equal((b, VCAMType.Rank2View, false, true), (r.Manager.Vcam, r.Manager.VcamType, a.Enabled, b.Enabled));
        Assert.Equal((50f, 0f, 0f), (b.FieldOfView, b.Noise.AmplitudeGain, b.Noise.FrequencyGain));
        Assert.Equal((Vector3.Zero, Quaternion.Identity), (target.LocalPosition, target.LocalRotation));
        r.Frames(30);
        Assert.True(r.Brain.IsBlending);
        // Halfway between the heights 0 and 10, so these 30 frames are half of the blend.
        Assert.Equal(5f, r.Camera.Transform.Position.Y, 3);
    }

    [Fact]
    public void Switching_to_the_current_type_changes_nothing()
    {
        using var r = new CameraRig();
        var a = r.Add(VCAMType.InitialView, 60f, Vector3.Zero);
        var b = r.Add(VCAMType.Rank2View, 50f, Vector3.UnitY);
        r.Register(a, b);
        r.Frames(2);
        // Values a reset would wipe: were the switch carried out, they would return to 60 and 0.
        a.FieldOfView = 66f;
        a.Noise!.AmplitudeGain = 0.7f;
        r.Manager.switchToVcam(VCAMType.InitialView);
        r.Frames(1);
        Assert.Equal((66f, 0.7f, false), (a.FieldOfView, a.Noise.AmplitudeGain, r.Brain.IsBlending));
        Assert.Equal(66f, r.Camera.FieldOfView);
    }

    [Fact]
    public void A_type_with_no_camera_is_reported_and_the_view_stays()
    {
        using var r = new CameraRig();
        var a = r.Add(VCAMType.InitialView, 60f, Vector3.Zero);
        r.Register(a);
        r.Manager.switchToVcam(VCAMType.DeathView);
        // The one warning is the whole effect: the current camera stays current and enabled.
        Assert.Equal((a, true, 1), (r.Manager.Vcam, a.Enabled, r.Runtime.Log.WarningCount));
    }

    [Fact]
    public void The_two_argument_switch_leaves_the_blend_time_for_every_later_switch()
    {
        using var r = new CameraRig();
        var a = r.Add(VCAMType.InitialView, 60f, Vector3.Zero);
        var b = r.Add(VCAMType.Rank2View, 60f, new Vector3(8f, 0f, 0f));
        var c = r.Add(VCAMType.Rank4View, 60f, new Vector3(0f, 0f, 8f));
        r.Register(a, b, c);
        r.Frames(1);
        r.Manager.switchToVcam(VCAMType.Rank2View, 2f);
        r.Frames(120);
        // Overwrites the brain's time behind the manager's back. The next switch must write 2 s
        // again, which shows that the manager keeps the value itself.
        r.Brain.DefaultBlendTime = 0.1f;

        r.Manager.switchToVcam(VCAMType.Rank4View);
        Assert.Equal(2f, r.Brain.DefaultBlendTime);
        r.Frames(60);
        // 60 frames are 1 s of the 2 s blend, and X is halfway from 8 to 0.
        Assert.Equal(0.5f, r.Brain.BlendProgress, 3);
        Assert.Equal(4f, r.Camera.Transform.Position.X, 3);
    }

    [Fact]
    public void Set_target_points_every_registered_camera_at_it()
    {
        using var r = new CameraRig();
        var a = r.Add(VCAMType.InitialView, 60f, Vector3.Zero);
        var b = r.Add(VCAMType.Rank2View, 60f, Vector3.Zero);
        r.Register(a, b);
        var target = r.Runtime.CreateObject("follower").Transform;
        r.Manager.setTarget(target);
        Assert.All(new[] { a, b }, v => Assert.Equal((target, target), (v.Follow, v.LookAt)));
    }

    [Fact]
    public void Out_and_back_zoom_rises_eased_out_falls_linearly_and_ignores_a_second_call()
    {
        using var r = new CameraRig();
        var a = r.Add(VCAMType.InitialView, 60f, Vector3.Zero);
        r.Register(a);
        r.Frames(1);
        r.Manager.zoomOutBack(10f, 1f);
        r.Frames(15);
        // The rise takes the first half, 30 frames. At 15 it is half done, and easing out gives 1
        // - 0.5 * 0.5 = 0.75 of the 10 degrees.
        Assert.Equal(67.5f, a.FieldOfView, 2);
        // Ignored because a zoom is running: the peak below is still 70, reached at frame 30.
        r.Manager.zoomOutBack(30f, 4f);
        r.Frames(15);
        Assert.Equal(70f, a.FieldOfView, 2);
        r.Frames(15);
        // The way back is linear, so half of its 30 frames takes off half of the 10 degrees.
        Assert.Equal(65f, a.FieldOfView, 2);
        r.Frames(15);
        Assert.Equal(60f, a.FieldOfView, 3);
        // Nothing moves afterwards, so the ignored call was dropped and not queued.
        r.Frames(30);
        Assert.Equal(60f, a.FieldOfView, 3);

        // A negative amount narrows the view: 60 - 20 = 40 at the halfway point.
        r.Manager.zoomOutBack(-20f, 1f);
        r.Frames(30);
        Assert.Equal(40f, a.FieldOfView, 2);
    }

    [Fact]
    public void A_switch_kills_the_out_and_back_zoom_and_the_new_camera_starts_at_its_recorded_view()
    {
        using var r = new CameraRig();
        var a = r.Add(VCAMType.InitialView, 60f, Vector3.Zero);
        var b = r.Add(VCAMType.Rank2View, 45f, Vector3.Zero);
        r.Register(a, b);
        r.Manager.zoomOutBack(10f, 1f);
        r.Frames(20);
        // The old camera is left at the view it had reached, part of the way out; the killed zoom
        // does not bring it back to 60.
        float reached = a.FieldOfView;
        r.Manager.switchToVcam(VCAMType.Rank2View);
        r.Frames(20);
        Assert.Equal((reached, 45f), (a.FieldOfView, b.FieldOfView));
    }

    [Fact]
    public void Zoom_out_then_back_returns_to_the_field_of_view_recorded_at_registration()
    {
        using var r = new CameraRig();
        var a = r.Add(VCAMType.InitialView, 60f, Vector3.Zero);
        r.Register(a);
        r.Manager.zoom(ZoomType.ZoomOut, 5f, 0.5f);
        // Half a second is 30 frames; one more makes sure the zoom has ended despite rounding.
        r.Frames(31);
        Assert.Equal(65f, a.FieldOfView, 3);
        // Zooming out adds to the present view, 65 to 70, while zooming back returns to the
        // recorded 60 and not to the 65 before it.
        r.Manager.zoom(ZoomType.ZoomOut, 5f, 0.5f);
        r.Frames(31);
        Assert.Equal(70f, a.FieldOfView, 3);
        r.Manager.zoom(ZoomType.ZoomBack, 0f, 0.5f);
        r.Frames(31);
        Assert.Equal(60f, a.FieldOfView, 3);
        // The default type moves nothing, even with an amount of 5.
        r.Manager.zoom(ZoomType.Default, 5f, 0.5f);
        r.Frames(31);
        Assert.Equal(60f, a.FieldOfView, 3);
    }

    [Fact]
    public void A_damped_shake_falls_two_percent_a_frame_from_its_first_frame_whatever_the_later_frame_times()
    {
        using var r = new CameraRig();
        var a = r.Add(VCAMType.InitialView, 60f, Vector3.Zero);
        r.Register(a);
        // The frame time in force when the shake starts sets its step: 0.02 of the amplitude 2 is
        // 0.04 a frame, which reaches zero after about 50 frames.
        r.Frames(2, 0.02f);
        r.Manager.shake(1f, 2f, 3f, damping: true);
        var noise = a.Noise!;
        Assert.Equal((2f, 3f), (noise.AmplitudeGain, noise.FrequencyGain));
        int frames = 0;
        // The limit turns a shake that never ends into a failed assertion below instead of an
        // endless loop.
        while (noise.AmplitudeGain > 0f && frames < 200)
        {
            float before = noise.AmplitudeGain;
            // Alternates short and long frames; a fall worked out from the current frame time
            // would be uneven and fail the next check.
            r.Frames(1, frames % 2 == 0 ? 1f / 60f : 0.05f);
            frames++;
            if (noise.AmplitudeGain > 0f)
            {
                Assert.Equal(before - 2f * 0.02f, noise.AmplitudeGain, 4);
                // Frequency falls in step with amplitude, keeping the starting ratio of 3 to 2.
                Assert.Equal(noise.AmplitudeGain * 1.5f, noise.FrequencyGain, 4);
            }
        }
        // One frame of slack either way for rounding in the repeated subtraction.
        Assert.InRange(frames, 49, 51);
        Assert.Equal((0f, 0f), (noise.AmplitudeGain, noise.FrequencyGain));
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 1.5f)]
    public void An_undamped_shake_ends_after_its_duration_only_where_the_slot_silences_noise(bool resetPerlin, float gainAfter)
    {
        using var r = new CameraRig();
        var a = r.Add(VCAMType.InitialView, 60f, Vector3.Zero, resetPerlin);
        r.Register(a);
        // The arguments here are amplitude, frequency, duration, whereas shake takes the duration
        // first.
        r.Manager.shakeOnce(1.5f, 2f, 0.5f, damping: false);
        r.Frames(20);
        Assert.Equal(1.5f, a.Noise!.AmplitudeGain);
        // 40 frames are 0.67 s, past the 0.5 s duration. Without the silencing flag both gains
        // stay as the shake set them.
        r.Frames(20);
        Assert.Equal((gainAfter, gainAfter == 0f ? 0f : 2f), (a.Noise.AmplitudeGain, a.Noise.FrequencyGain));
    }

    [Fact]
    public void A_new_shake_stops_the_running_one()
    {
        using var r = new CameraRig();
        var a = r.Add(VCAMType.InitialView, 60f, Vector3.Zero);
        r.Register(a);
        r.Manager.shake(0.3f, 1f, 1f, damping: false);
        r.Frames(10);
        r.Manager.shake(1f, 0.4f, 0.4f, damping: false);
        // 30 frames have passed since the first shake, whose 0.3 s ended at frame 18. Had its
        // timer gone on, it could have silenced the second.
        r.Frames(20);
        Assert.Equal(0.4f, a.Noise!.AmplitudeGain);
    }

    [Fact]
    public void The_current_type_is_the_first_key_of_the_current_camera_and_removal_forgets_it()
    {
        using var r = new CameraRig();
        Assert.Equal(VCAMType.DefaultView, r.Manager.VcamType);
        var a = r.Add(VCAMType.Rank8View, 60f, Vector3.Zero);
        r.Register(a);
        // Puts the same camera under a second type; the type reported is still the one registered
        // first.
        r.Manager.initializeVcam(VCAMType.Rank4View, a);
        Assert.Equal(VCAMType.Rank8View, r.Manager.VcamType);
        // With the first key gone, the camera is found under the remaining one; once that goes
        // too, the default type is returned.
        r.Manager.removeVcam(VCAMType.Rank8View);
        Assert.Equal(VCAMType.Rank4View, r.Manager.VcamType);
        r.Manager.removeVcam(VCAMType.Rank4View);
        Assert.Equal(VCAMType.DefaultView, r.Manager.VcamType);
    }

    [Fact]
    public void Without_a_main_camera_set_the_manager_finds_the_levels_one()
    {
        using var r = new CameraRig();
        Assert.Equal(r.Camera, r.Manager.MainCamera);
        var other = r.Runtime.CreateObject("Other").AddComponent<Engine.Rendering.Camera>();
        // A camera set by hand wins over the one in the level until its object is destroyed; then
        // the lookup finds the level's camera again.
        r.Manager._mainCamera = other;
        Assert.Equal(other, r.Manager.MainCamera);
        r.Runtime.Destroy(other.Owner);
        r.Frames(1);
        Assert.Equal(r.Camera, r.Manager.MainCamera);
    }
}
