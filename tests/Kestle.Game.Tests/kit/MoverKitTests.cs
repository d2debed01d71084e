/*
 * Runs the mover and rotator components in a MoverScene and checks where time takes them. The
 * mover tests compare position, the four segment events and warnings; the rotator tests compare
 * the final rotation with one worked out from speed and axis. Component settings are passed to
 * scene.Mover as pairs of field name and value. Tests with random settings fix the seed, and the
 * last one replays the same draws from its own SharedRandom.
 */
using System.Numerics;
using Kestle.Engine.Mathematics;
using Kestle.Engine.Timing;
using Kestle.Engine.Tweening;
using Kestle.Game.Tests.level;
using Kestle.Game.Tests.spline;
using Kestle.Kit.Components;

namespace Kestle.Game.Tests.kit;

public sealed class MoverKitTests
{
    /// <summary>
    /// Logs the four events as game time to a tenth and a word, such as "1.0 far". Segment 0 is the
    /// way out and segment 1 the way back. Call it before time is stepped, or the "0.0 out" entry
    /// is missed.
    /// </summary>
    private static List<string> listen(TransformMover mover, MoverScene scene)
    {
        var heard = new List<string>();
        void add(string what) => heard.Add($"{scene.Runtime.Time.TimeAsDouble:0.0} {what}");
        mover.Segment_0_StartedCallback.AddListener(() => add("out"));
        mover.Segment_0_StoppedCallback.AddListener(() => add("far"));
        mover.Segment_1_StartedCallback.AddListener(() => add("back"));
        mover.Segment_1_StoppedCallback.AddListener(() => add("home"));
        return heard;
    }

    [Fact]
    public void The_mover_goes_out_pauses_comes_back_pauses_and_repeats_raising_its_four_events()
    {
        using var scene = new MoverScene();
        // One cycle lasts 1 + 0.5 + 0.5 + 0.5 = 2.5 s: out, pause, back, pause.
        var mover = scene.Mover<TransformMover>(("_axis", Vector3.UnitX), ("_offset", 3f), ("_durationForward", 1f), ("_durationBack", 0.5f),
            ("_upPauseDelay", 0.5f), ("_downPauseDelay", 0.5f));
        var heard = listen(mover, scene);
        var xs = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            scene.Seconds(0.5f);
            xs.Add(MathF.Round(mover.Transform.Position.X, 1));
        }

        // Samples fall at 0.5 s steps: half way out, at the far end, still there as the pause
        // ends, home at 2.0, home at 2.5, then half way out again in the second cycle.
        Assert.Equal([1.5f, 3f, 3f, 0f, 0f, 1.5f], xs);
        Assert.Equal(["0.0 out", "1.0 far", "1.5 back", "2.0 home", "2.5 out"], heard.Take(5));
    }

    [Fact]
    public void With_no_axis_the_mover_stays_put_but_its_events_keep_the_timing()
    {
        using var scene = new MoverScene();
        var mover = scene.Mover<TransformMover>(("_upPauseDelay", 1f), ("_downPauseDelay", 1f));
        var heard = listen(mover, scene);
        var start = mover.Transform.Position;

        // Far at 1.0 and home at 3.0 mean that each way takes 1 s without being set, so a cycle is
        // 4 s. The extra 0.1 s lets the second "out" be heard.
        scene.Seconds(4.1f);

        Assert.Equal(start, mover.Transform.Position);
        Assert.Equal(["out", "far", "back", "home", "out"], heard.Select(h => h.Split(' ')[1]).Take(5));
        Assert.Equal("1.0 far", heard[1]);
        Assert.Equal("3.0 home", heard[3]);
    }

    [Fact]
    public void A_start_delay_counts_real_time_through_slow_motion_and_undoes_a_pause_made_during_it()
    {
        using var scene = new MoverScene();
        // At this pace a delay counted in game time would last 8 real seconds instead of 2.
        scene.Runtime.Time.TimeScale = 0.25f;
        var mover = scene.Mover<TransformMover>(("_axis", Vector3.UnitX), ("_startDelay", 2f));
        scene.Seconds(1f);
        mover.pause();
        // Now 1.9 s in, just short of the delay, so the mover has not moved and the pause still
        // holds.
        scene.Seconds(0.9f);
        Assert.Equal(0f, mover.Transform.Position.X);
        Assert.True(mover.Stopped);

        // Passes the 2 s mark, where the end of the delay starts the mover and clears the pause.
        // The 0.1 s to spare adds only 0.025 s of game time, which rounding to one decimal hides
        // below.
        scene.Seconds(0.2f);
        Assert.False(mover.Stopped);
        scene.Seconds(2f);

        // Two real seconds at a quarter of the pace: half of the way out.
        Assert.Equal(0.5f, mover.Transform.Position.X, 1);
        Assert.True(mover.Sequence.IsPlaying);
    }

    [Fact]
    public void Randomized_times_are_stretched_once_by_up_to_half_again()
    {
        using var scene = new MoverScene(seed: 3);
        var mover = scene.Mover<TransformMover>(("_randomize", true), ("_axis", Vector3.UnitX), ("_durationForward", 2f), ("_durationBack", 2f),
            ("_upPauseDelay", 1f), ("_downPauseDelay", 1f));
        // The stretched time is written back to the field, so it can be read here. A factor of 1
        // to 1.5 takes 2 s to between 2 and 3.
        float forward = mover.Get<float>("_durationForward");

        Assert.InRange(forward, 2f, 3f);
        Assert.InRange(mover.Get<float>("_upPauseDelay"), 1f, 1.5f);
        // The range above includes 2, so this check is what shows that a stretch took place.
        Assert.NotEqual(2f, forward);
        // Unstretched, the cycle is 2 + 1 + 2 + 1 = 6 s; half as much again makes 9.
        Assert.InRange(mover.Sequence.Duration, 6f, 9f);
    }

    [Fact]
    public void A_negative_time_is_reported_and_the_mover_stays_put()
    {
        using var scene = new MoverScene();
        var mover = scene.Mover<TransformMover>(("_axis", Vector3.UnitX), ("_durationBack", -1f));
        scene.Seconds(1f);

        Assert.Equal(0f, mover.Transform.Position.X);
        Assert.Contains(scene.Warnings, w => w.Contains("_durationBack is -1"));
    }

    [Fact]
    public void A_rotator_with_a_random_speed_draws_it_once_and_spins_at_it_every_frame()
    {
        using var scene = new MoverScene(seed: 5);
        var spinner = scene.Mover<TransformRotator>(("_rotationSpeed", MoverScene.Draw(30f, 120f)));
        float speed = spinner.Speed;
        Assert.InRange(speed, 30f, 120f);

        scene.Seconds(1f);

        Assert.Equal(speed, spinner.Speed);
        // After one second the turn equals the speed in degrees, about Y. The tolerance of 0.1
        // degrees leaves room for error summed over the frames.
        Assert.True(Rotations.Angle(Rotations.Euler(0f, speed, 0f), spinner.Transform.Rotation) < 0.1f);
    }

    [Fact]
    public void A_rotator_spins_another_object_about_an_axis_of_its_own_or_a_random_unnormalised_one()
    {
        using var scene = new MoverScene(seed: 2);
        var wheel = scene.Thing("wheel", Vector3.Zero);
        wheel.Rotation = Rotations.Euler(0f, 90f, 0f);
        var spinner = scene.Mover<TransformRotator>(("_transformToRotate", wheel), ("_rotationAxis", Vector3.UnitX), ("_rotationSpeed", new Kestle.Kit.Utility.RandomizedFloat(45f)));
        var random = scene.Mover<TransformRotator>(("_randomAxis", true));

        scene.Seconds(2f);

        // 45 degrees a second for 2 s gives 90. The X turn is the right-hand factor, so it is made
        // about the wheel's own axis, already yawed by 90, and not the world's.
        Assert.True(Rotations.Angle(Rotations.Euler(0f, 90f, 0f) * Rotations.Euler(90f, 0f, 0f), wheel.Rotation) < 0.1f);
        Assert.Equal(Quaternion.Identity, spinner.Transform.Rotation);
        Assert.All([random.Axis.X, random.Axis.Y, random.Axis.Z], c => Assert.InRange(c, 0f, 1f));
        // Shows that the three draws from 0 to 1 are used as they come, without scaling the axis
        // to unit length.
        Assert.NotEqual(1f, random.Axis.Length(), 3);
    }

    [Fact]
    public void A_random_rotator_turns_about_one_random_unit_axis_at_its_speed()
    {
        using var scene = new MoverScene(seed: 9);
        var spinner = scene.Mover<TransformRandomRotator>(("_speed", 60f));
        var axis = spinner.Axis;
        Assert.Equal(1f, axis.Length(), 4);

        scene.Seconds(1f);

        // 60 degrees in one second is π/3 radians, the unit CreateFromAxisAngle takes; it also
        // needs the unit axis checked above.
        Assert.True(Rotations.Angle(Quaternion.CreateFromAxisAngle(axis, MathF.PI / 3f), spinner.Transform.Rotation) < 0.1f);
        Assert.Equal(axis, spinner.Axis);
    }

    [Fact]
    public void A_startup_rotation_turns_within_the_bound_and_both_switches_turn_twice()
    {
        var random = new SharedRandom(4);
        for (int i = 0; i < 50; i++)
        {
            var q = TransformRandomStartupRotation.startupRotation(Vector3.UnitY, 30f, random);
            Assert.True(Rotations.Angle(Quaternion.Identity, q) <= 30.01f);
            Assert.True(MathF.Abs(Vector3.Transform(Vector3.UnitY, q).Y - 1f) < 1e-4f, "a turn about the vertical axis only");
        }

        using var once = new MoverScene(seed: 11);
        var single = once.Mover<TransformRandomStartupRotation>();
        once.Frames(1);
        // The same seed as the first scene, so both components start from the same draws and
        // differ only in the extra switch.
        using var twice = new MoverScene(seed: 11);
        var both = twice.Mover<TransformRandomStartupRotation>(("_executeAtStart", true));
        twice.Frames(1);

        // No field is set on the component, so this uses the values it has by default: the Y axis
        // and a bound of 360.
        var expectFirst = TransformRandomStartupRotation.startupRotation(Vector3.UnitY, 360f, new SharedRandom(11));
        Assert.True(Rotations.Angle(expectFirst, single.Transform.LocalRotation) < 0.01f);
        var replay = new SharedRandom(11);
        // Both factors draw from one SharedRandom, left to right, so the second continues where
        // the first stopped. A new SharedRandom(11) for each would repeat the first turn.
        var expectBoth = TransformRandomStartupRotation.startupRotation(Vector3.UnitY, 360f, replay) * TransformRandomStartupRotation.startupRotation(Vector3.UnitY, 360f, replay);
        Assert.True(Rotations.Angle(expectBoth, both.Transform.LocalRotation) < 0.01f);
    }
}
