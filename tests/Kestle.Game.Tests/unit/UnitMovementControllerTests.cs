/*
 * Tests the unit's movement speed: the ramp after activation, the limits on a set speed, slow-down
 * tweens with and without a restore, and the switching of body, collider and turning. Every test
 * builds a fresh UnitRig and advances it by fixed frames of 1/60 s, so the expected speeds can be
 * worked out by hand. With the default settings the ramp ends at 10, a set speed is capped at 15
 * and deactivation falls back to 1. Most slow-down tests first run 30 frames after activation, so
 * that the tween starts from a settled 10.
 */
using System.Numerics;
using Kestle.Engine.Tweening;
using Kestle.Game.Tests.spline;
using Kestle.Kit.Utility;

namespace Kestle.Game.Tests.unit;

public class UnitMovementControllerTests
{
    /// <summary>
    /// Builds a slow-down record with a linear ease, so the speed part way through follows by
    /// proportion: from 10 to 2 over 1 s it is 6 after half a second. The restore delay has no
    /// effect when restore is false.
    /// </summary>
    private static SlowdownData slowTo(float speed, float duration, bool restore, float restoreAfter = 1f) => new()
    {
        SlowDown = true,
        SlowDownTargetSpeed = speed,
        SlowDownEase = Ease.Linear,
        SlowDownDuration = new RandomizedFloat(duration),
        SlowDownRestoreAutomatically = restore,
        SlowDownRestoreAfter = restoreAfter,
    };

    [Fact]
    public void Activation_ramps_the_speed_to_the_settings_speed_within_a_few_frames_and_holds_it()
    {
        var rig = new UnitRig();
        rig.Frames(2);
        // Frames alone must not start the ramp; it waits for the activation.
        Assert.Equal(0f, rig.MovementController.MovementSpeed);

        rig.Player.activate();
        var speeds = new List<float>();
        for (int i = 0; i < 10; i++)
        {
            rig.Frames(1);
            speeds.Add(rig.MovementController.MovementSpeed);
        }

        // The first step adds curve(0.1) × 15 = 1.5, not scaled by the frame time.
        Assert.Equal(1.5f, speeds[0], 3);
        Assert.True(speeds[1] - speeds[0] > 1.5f, "the curve position advances, so each step adds a little more");
        // FindIndex gives -1 when the speed never gets to 10, which also fails the range check.
        // Indexes 5 to 7 mean the sixth to the eighth frame.
        int reached = speeds.FindIndex(s => s >= 10f);
        Assert.InRange(reached, 5, 7);
        // Compared exactly: the last step has to be cut off at 10, not overshoot it and come back.
        Assert.All(speeds.Skip(reached), s => Assert.Equal(10f, s));
        Assert.True(rig.MovementController.IsMaxSpeed);
        Assert.Equal(10f, rig.Follower.FollowSpeed);
    }

    [Fact]
    public void Deactivation_drops_to_the_minimum_speed_and_a_second_activation_ramps_again()
    {
        var rig = new UnitRig();
        rig.Player.activate();
        rig.Frames(20);
        rig.Player.deactivate();
        rig.Frames(5);
        Assert.Equal(1f, rig.MovementController.MovementSpeed);
        Assert.False(rig.MovementController.IsActive);

        rig.Player.activate();
        // The repeated activation must not start a second ramp beside the first. One step from the
        // minimum gives 1 + 1.5 = 2.5, while two ramps would give 4.
        rig.Player.activate();
        rig.Frames(1);
        Assert.Equal(2.5f, rig.MovementController.MovementSpeed, 3);
        rig.Frames(10);
        Assert.Equal(10f, rig.MovementController.MovementSpeed);
    }

    /// <summary>
    /// Covers a speed above the maximum, one below zero and one in range that passes unchanged. The
    /// upper limit of 15 is a separate setting from the 10 the ramp ends at.
    /// </summary>
    [Theory]
    [InlineData(20f, 15f)]
    [InlineData(-4f, 0f)]
    [InlineData(7f, 7f)]
    public void The_speed_stays_within_zero_and_the_settings_maximum(float asked, float expected)
    {
        var rig = new UnitRig();
        rig.MovementController.setMovementSpeed(asked);
        Assert.Equal(expected, rig.MovementController.MovementSpeed);
    }

    [Fact]
    public void A_speed_that_is_not_a_number_is_refused_and_reported()
    {
        var rig = new UnitRig();
        rig.MovementController.setMovementSpeed(4f);
        // NaN compares false with both limits, so a clamp alone would let it through to the
        // walker; the earlier 4 has to stay instead.
        rig.MovementController.setMovementSpeed(float.NaN);
        Assert.Equal(4f, rig.MovementController.MovementSpeed);
        Assert.True(rig.Log.Contains("movement speed NaN refused"));
        Assert.True(float.IsFinite(rig.Walker.MovementSpeed));
    }

    /// <summary>
    /// The factor is the gap itself until it is cut at √2: a gap of 0.5 turns 8 into 4, and a gap
    /// of 3 gives about 11.31 rather than 24.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(3f, 1.4142135f)]
    public void The_walker_speed_scales_with_the_bodys_lag_behind_the_target_point_up_to_root_two(float gap, float factor)
    {
        // The target point runs 0.1 ahead of the path point; the body sits level with it, gap to the side.
        var rig = new UnitRig();
        rig.Root.Transform.Position = new Vector3(gap, 1f, 0.1f);
        rig.Follower.CanFollow = true;
        // A follow speed of zero keeps the target point from running ahead during the frame that
        // computes it, so the gap stays exactly as placed.
        rig.Follower.setSpeed(0f);
        rig.Frames(1);

        // Set after the frame, when the target point is known. No frame follows before the checks,
        // so the new speed has to reach the walker within this call.
        rig.MovementController.setMovementSpeed(8f);

        Assert.Equal(8f * factor, rig.MovementController.MS, 3);
        Assert.Equal(rig.MovementController.MS, rig.Walker.MovementSpeed);
    }

    [Fact]
    public void A_slow_down_with_restore_tweens_down_waits_in_real_time_then_ramps_back()
    {
        var rig = new UnitRig();
        int started = 0;
        int stopped = 0;
        rig.MovementController.SlowdownStartedEvent.AddListener(() => started++);
        rig.MovementController.SlowdownStoppedEvent.AddListener(() => stopped++);
        rig.Player.activate();
        rig.Frames(30);
        // Drops whatever the activation ramp raised, so only stops that belong to the slow-down
        // are counted.
        stopped = 0;

        rig.MovementController.slowDownMovementSpeed(slowTo(3f, 0.5f, restore: true, restoreAfter: 1f));
        rig.Frames(1);
        Assert.Equal(1, started);
        Assert.InRange(rig.MovementController.MovementSpeed, 3f, 10f);

        // Slow motion stretches the tween (game time) but not the pause before the restore (real time).
        rig.Runtime.Time.TimeScale = 0.5f;
        // At half speed the 0.5 s tween needs nearly 1 s of real time, so it is done here and the
        // pause has just begun. The pause ends about 1.97 s after the first tween frame: not yet
        // over at 1.95 s, over at 2.15 s. Counted in game time it would last 2 s and still be
        // running at the last check.
        rig.Seconds(1.05f);
        Assert.Equal(3f, rig.MovementController.MovementSpeed, 3);
        Assert.Equal(0, stopped);
        rig.Seconds(0.9f);
        Assert.Equal(3f, rig.MovementController.MovementSpeed, 3);
        Assert.Equal(0, stopped);
        rig.Seconds(0.2f);
        Assert.Equal(1, stopped);
        rig.Frames(10);
        Assert.Equal(10f, rig.MovementController.MovementSpeed);
        // The ramp back must not raise the started event again.
        Assert.Equal(1, started);
    }

    [Fact]
    public void A_slow_down_without_restore_makes_the_slowed_speed_the_new_ceiling()
    {
        var rig = new UnitRig();
        rig.Player.activate();
        rig.Frames(30);

        rig.MovementController.slowDownMovementSpeed(slowTo(3f, 0.5f, restore: false));
        // Outlasts both the 0.5 s tween and the record's default 1 s restore delay, so an unwanted
        // ramp back would show.
        rig.Seconds(5f);

        Assert.Equal(3f, rig.MovementController.MovementSpeed, 3);
        Assert.False(rig.MovementController.IsMaxSpeed);
    }

    [Fact]
    public void A_second_slow_down_replaces_the_first_and_starts_from_the_present_speed()
    {
        var rig = new UnitRig();
        rig.Player.activate();
        rig.Frames(30);
        rig.MovementController.slowDownMovementSpeed(slowTo(2f, 1f, restore: false));
        rig.Seconds(0.5f);
        float midway = rig.MovementController.MovementSpeed;
        Assert.InRange(midway, 5.5f, 6.5f);

        rig.MovementController.slowDownMovementSpeed(slowTo(5f, 1f, restore: false));
        rig.Frames(1);
        // One frame into the second tween the speed must lie between the midway value and 5. A
        // tween that began again from 10 would stand near 9.9.
        Assert.InRange(rig.MovementController.MovementSpeed, MathF.Min(midway, 5f) - 0.01f, MathF.Max(midway, 5f) + 0.01f);
        // Long enough for both tweens to finish, so a first one left running would have dragged
        // the speed toward 2.
        rig.Seconds(3f);

        Assert.Equal(5f, rig.MovementController.MovementSpeed, 3);
        Assert.Equal(5f, rig.MovementController.CurrentSlowDownData.SlowDownTargetSpeed);
    }

    [Fact]
    public void A_record_that_is_no_slow_down_only_stops_the_running_tween()
    {
        var rig = new UnitRig();
        rig.Player.activate();
        rig.Frames(30);
        // Asks for a restore on purpose, so that a tween which was not really stopped would end in
        // a visible ramp back to 10.
        rig.MovementController.slowDownMovementSpeed(slowTo(2f, 1f, restore: true));
        rig.Seconds(0.5f);
        float frozen = rig.MovementController.MovementSpeed;

        rig.MovementController.slowDownMovementSpeed(default);
        // Covers the half second left of the tween, the 1 s delay and the ramp after it.
        rig.Seconds(3f);

        // The killed tween never completes, so neither the restore nor the ramp comes back.
        Assert.Equal(frozen, rig.MovementController.MovementSpeed);
    }

    [Fact]
    public void The_argumentless_slow_down_uses_the_settings_default()
    {
        // The settings go in through the constructor, because the rig hands them to the player
        // before the wake.
        var settings = new PlayerMovementSettings { DefaultSlowdownData = slowTo(4f, 0.2f, restore: false) };
        var rig = new UnitRig(settings: settings);
        rig.Player.activate();
        rig.Frames(30);

        rig.MovementController.slowDownMovementSpeed();
        rig.Seconds(1f);

        Assert.Equal(4f, rig.MovementController.MovementSpeed, 3);
    }

    [Fact]
    public void Deactivation_during_a_slow_down_leaves_the_tween_running_on_the_stopped_body()
    {
        var rig = new UnitRig(withBody: true);
        rig.Player.activate();
        rig.Frames(30);
        rig.MovementController.slowDownMovementSpeed(slowTo(3f, 1f, restore: false));
        // A fifth of the way from 10 to 3, so the speed is about 8.6; the drop to the minimum of 1
        // would fail the check above 3.5 that follows.
        rig.Seconds(0.2f);

        rig.Player.deactivate();
        var body = rig.Root.GetComponent<Kestle.Engine.Physics.RigidBody>()!;
        Assert.True(body.IsKinematic);
        Assert.False(rig.Root.GetComponent<Kestle.Engine.Physics.CapsuleCollider>()!.Enabled);
        Assert.False(rig.Turner.Enabled);
        Assert.True(rig.MovementController.MovementSpeed > 3.5f, "the ramp stop is skipped while slowed down");
        // More than the 0.8 s the tween has left. It ends at its own target of 3, not at the
        // minimum speed.
        rig.Seconds(1.5f);

        Assert.Equal(3f, rig.MovementController.MovementSpeed, 3);
    }

    [Fact]
    public void Activation_switches_the_body_on_and_the_model_to_face_the_walker()
    {
        var rig = new UnitRig(withBody: true);
        var body = rig.Root.GetComponent<Kestle.Engine.Physics.RigidBody>()!;
        // Makes the body kinematic first, so that the activation has a state to undo.
        rig.Player.deactivate();
        Assert.True(body.IsKinematic);

        rig.Player.activate();

        Assert.False(body.IsKinematic);
        Assert.Equal(Kestle.Engine.Physics.CollisionDetectionMode.Continuous, body.CollisionDetection);
        Assert.True(rig.Root.GetComponent<Kestle.Engine.Physics.CapsuleCollider>()!.Enabled);
        Assert.True(rig.Turner.Enabled);
        Assert.Same(rig.WalkerDirection, rig.Turner.DirectionProvider);
        Assert.True(rig.WalkerDirection.Enabled);
        Assert.False(rig.TransformDirection.Enabled);
    }

    [Fact]
    public void Turning_toward_a_target_and_back_to_the_walker_swaps_the_providers()
    {
        var rig = new UnitRig();
        var target = rig.Runtime.CreateObject("target");
        target.Transform.Position = new Vector3(10f, 0f, 0f);
        rig.Player.activate();

        rig.MovementController.turnTowardsTarget(target.Transform);
        // 150 frames are 2.5 s, time for the visual to come round a quarter turn from +z to +x.
        rig.Frames(150);
        AssertNear(Vector3.UnitX, rig.Visual.Forward, 1e-3f);
        Assert.False(rig.WalkerDirection.Enabled);

        // The swap is checked without a frame in between, so it has to be complete when the call
        // returns.
        rig.MovementController.turnTowardsWalker();
        Assert.Same(rig.WalkerDirection, rig.Turner.DirectionProvider);
        Assert.False(rig.TransformDirection.Enabled);
        Assert.True(rig.WalkerDirection.Enabled);
    }
}
