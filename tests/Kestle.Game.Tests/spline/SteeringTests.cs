/*
 * Checks how pointer drags become a sideways offset from a spline, and what direction the input
 * answers to a walker that polls it. Rig puts a follower and a mouse input on one player and
 * advances one frame per pointer call. A frame turns pointer movement into a pending step, and
 * polling HorizontalValue applies that step to the follower's offset, so tests that check a
 * dragged offset must poll or let PollingWalker do it. Other tests cover following a target,
 * switching the input off, the jump window and the keyboard source.
 */
using System.Numerics;
using Kestle.Engine;
using Kestle.Engine.Input;
using Kestle.Engine.Paths;
using Kestle.Engine.Physics;
using Kestle.Engine.Scenes;
using Kestle.Kit.SplineMovement;
using Kestle.Utility.Walker;
using static Kestle.Game.Tests.spline.SplineScene;

namespace Kestle.Game.Tests.spline;

public sealed class SteeringTests
{
    /// <summary>Stands in for the character walker: polls its source each physics step and moves on world x and z.</summary>
    private sealed class PollingWalker : Component
    {
        /// <summary>
        /// Must be set before the first physics step, since FixedUpdate uses it without a null
        /// check.
        /// </summary>
        public WalkerInputSource? Source { get; set; }

        public float Speed { get; set; } = 10f;

        protected override void FixedUpdate()
        {
            var move = new Vector3(Source!.HorizontalValue(), 0f, Source.VerticalValue());
            // Only vectors longer than 1 are cut back, so a raw answer of length 5 moves no faster
            // than a normalised one, while a shorter answer still gives a slower walk.
            if (move.LengthSquared() > 1f)
            {
                move = Vector3.Normalize(move);
            }
            Transform.Position += move * Speed * Runtime.Time.DeltaTime;
        }
    }

    private sealed class Rig
    {
        /// <summary>
        /// The path comes from a delegate because building it needs the runtime, which each test
        /// creates itself. The screen is set to the reference width of 1080, so one screen pixel
        /// counts as one drag pixel unless a test resizes it.
        /// </summary>
        public Rig(Runtime rt, Func<Runtime, BezierPath> makePath, bool active = true)
        {
            rt.Input.ScreenSize = new Vector2(1080, 1920);
            Player = rt.CreateObject("Player");
            Follower = Player.Add<SplineFollower>("_splinePath", makePath(rt));
            Input = Player.Add<MouseSplineInput>(("_splineFollower", Follower), ("_inputSettings", Settings));
            Input.activate(active);
            Runtime = rt;
        }

        public Runtime Runtime { get; }

        public SceneObject Player { get; }

        public SplineFollower Follower { get; }

        public MouseSplineInput Input { get; }

        public SplineInputSettings Settings { get; } = new();

        /// <summary>
        /// Reads the pending step from the input by field name, so renaming that field breaks these
        /// tests at run time and not at compile time.
        /// </summary>
        public float Movement => Input.Get<float>("_horizontalMovement");

        /// <summary>
        /// Each call runs exactly one frame, so the distance between two calls is the drag of one
        /// frame. The height is fixed at 900, as only x matters for steering.
        /// </summary>
        public void Pointer(bool down, float x)
        {
            Runtime.Input.SetPointer(down, new Vector2(x, 900));
            Runtime.Frame(Frame);
        }
    }

    private static BezierPath Straight(Runtime rt) => Line(rt, Vector3.Zero, new Vector3(0, 0, 100));

    [Fact]
    public void A_drag_of_100_pixels_in_a_frame_steps_the_offset_by_half_a_unit_at_the_next_poll()
    {
        using var rt = NewRuntime();
        var rig = new Rig(rt, Straight);
        int pressed = 0;
        rig.Input.MousePressed.AddListener(() => pressed++);

        rig.Pointer(true, 500);
        Assert.Equal(1, pressed);
        Assert.True(rig.Input.MouseIsPressed);
        // The frame of the press only records where the drag starts; movement counts from the next
        // frame on.
        Assert.Equal(0f, rig.Movement);
        rig.Pointer(true, 600);
        Assert.Equal(0.5f, rig.Movement, 5);
        // The frame has stored the step of 0.5, but the offset stays at 0 until the walker's side
        // polls.
        Assert.Equal(0f, rig.Follower.SplineOffset);

        rig.Input.HorizontalValue();

        Assert.Equal(0.5f, rig.Follower.SplineOffset, 5);
    }

    [Fact]
    public void Drags_are_measured_in_pixels_of_the_1080_wide_reference()
    {
        using var rt = NewRuntime();
        var rig = new Rig(rt, Straight);
        // At half the reference width each screen pixel counts double: 50 pixels become 100, which
        // gives the same 0.5 as on a 1080 wide screen.
        rt.Input.ScreenSize = new Vector2(540, 960);
        rig.Pointer(true, 250);
        rig.Pointer(true, 300);
        Assert.Equal(0.5f, rig.Movement, 5);
    }

    [Fact]
    public void A_drag_far_past_the_bound_stops_the_offset_at_the_clamp()
    {
        using var rt = NewRuntime();
        var rig = new Rig(rt, Straight);
        rig.Pointer(true, 0);
        for (int i = 1; i <= 20; i++)
        {
            rig.Pointer(true, -i * 1000);
            // At 0.005 a pixel, 1000 pixels would be a step of -5, but a step is held to -1.
            // Twenty polls would then add up to -20, and the offset stops at -3.
            Assert.Equal(-1f, rig.Movement);
            rig.Input.HorizontalValue();
        }
        Assert.Equal(-3f, rig.Follower.SplineOffset);
    }

    [Fact]
    public void Releasing_ends_the_step_at_once_and_reports_the_release_after_the_flags_are_cleared()
    {
        using var rt = NewRuntime();
        var rig = new Rig(rt, Straight);
        // Both start at values the assertions reject, so the test also fails if the release event
        // is not raised.
        bool pressedAtRelease = true;
        float movementAtRelease = -1f;
        rig.Input.MouseReleased.AddListener(() =>
        {
            pressedAtRelease = rig.Input.MouseIsPressed;
            movementAtRelease = rig.Movement;
        });
        rig.Pointer(true, 500);
        rig.Pointer(true, 560);
        Assert.NotEqual(0f, rig.Movement);

        rig.Pointer(false, 620);

        Assert.False(pressedAtRelease);
        Assert.Equal(0f, movementAtRelease);
        Assert.Equal(0f, rig.Movement);
    }

    [Fact]
    public void A_press_while_steering_is_off_leaves_a_stale_start_that_the_first_steered_frame_measures_from()
    {
        using var rt = NewRuntime();
        var rig = new Rig(rt, Straight);
        rig.Pointer(true, 100);
        rig.Pointer(false, 100);
        rig.Input.activate(false);
        // With steering off the press is still noted in MouseIsPressed, but the drag start stays
        // where the earlier press at 100 left it.
        rig.Pointer(true, 140);
        Assert.True(rig.Input.MouseIsPressed);
        Assert.Equal(0f, rig.Input.HorizontalValue());
        Assert.False(rig.Follower.CanFollow);

        rig.Input.activate(true);
        rig.Pointer(true, 150);

        // Measured from 100, where the last steered press began, not from 140.
        Assert.Equal(0.25f, rig.Movement, 5);
    }

    [Fact]
    public void A_target_to_follow_replaces_the_path_and_ignores_drags()
    {
        using var rt = NewRuntime();
        var rig = new Rig(rt, Straight);
        var target = rt.CreateObject("Checkpoint");
        // The player stands at the origin, so the way to the target is 3 on x and 4 on z, length
        // 5, which gives 0.6 and 0.8. The height of 7 must stay out of the length, or both answers
        // would shrink.
        target.Transform.Position = new Vector3(3, 7, 4);
        rig.Pointer(true, 500);
        rig.Input.setFollowerTarget(target.Transform);

        rig.Pointer(true, 900);

        Assert.Equal(0f, rig.Movement);
        Assert.Equal(0.6f, rig.Input.HorizontalValue(), 5);
        Assert.Equal(0.8f, rig.Input.VerticalValue(), 5);
        Assert.Equal(0f, rig.Follower.SplineOffset);
    }

    [Fact]
    public void A_narrowed_range_pulls_the_offset_in_after_the_next_frame()
    {
        using var rt = NewRuntime();
        var rig = new Rig(rt, Straight);
        rig.Follower.setOffset(2.5f);
        rig.Settings.ClampOffset = 1f;

        // No pointer is down and nothing polls, so the frame alone brings the offset from 2.5 to
        // the new bound of 1.
        rt.Frame(Frame);

        Assert.Equal(1f, rig.Follower.SplineOffset);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_walker_is_answered_with_the_way_to_the_shifted_point_normalised_or_raw(bool normalize)
    {
        using var rt = NewRuntime();
        var rig = new Rig(rt, Straight);
        rig.Settings.NormalizeInputDirection = normalize;
        // The frame carries the followed point 0.1 along the path, so from z = -3.9 the way to it
        // is 3 on x and 4 on z. That makes x either 3 raw or 3 / 5 = 0.6 normalised.
        rig.Player.Transform.Position = new Vector3(-3, 0, -3.9f);
        rt.Frame(Frame);
        var raw = rig.Follower.SplineDirectionWithOffset;
        var expected = normalize ? Vector3.Normalize(raw) : raw;

        Assert.Equal(expected.X, rig.Input.HorizontalValue(), 5);
        Assert.Equal(expected.Z, rig.Input.VerticalValue(), 5);
        Assert.Equal(normalize ? 0.6f : 3f, rig.Input.HorizontalValue(), 4);
    }

    [Fact]
    public void An_inactive_input_answers_zero_and_stops_the_follower()
    {
        using var rt = NewRuntime();
        var rig = new Rig(rt, Straight);
        // Standing off the path makes the direction non-zero, so the zeros below come from
        // switching the input off and not from having arrived.
        rig.Player.Transform.Position = new Vector3(-3, 0, -4);
        rt.Frame(Frame);

        rig.Input.activate(false);

        Assert.False(rig.Follower.CanFollow);
        Assert.Equal(0f, rig.Input.HorizontalValue());
        Assert.Equal(0f, rig.Input.VerticalValue());
    }

    [Fact]
    public void A_walker_polling_the_input_chases_the_point_round_a_curve_and_onto_the_dragged_lane()
    {
        using var rt = NewRuntime();
        var rig = new Rig(rt, r => QuarterCircle(r));
        rig.Follower.setSpeed(5f);
        rig.Player.Transform.Position = OnCircle(0f);
        // The walker's 6 is faster than the point's 5, so it can close the gap to a point that
        // keeps moving.
        rig.Player.AddComponent(new PollingWalker { Source = rig.Input, Speed = 6f });
        rig.Pointer(true, 500);
        for (int i = 0; i < 6; i++)
        {
            // Each 20 pixel drag is a step of 0.1, so six of them polled once each would make 0.6.
            // The range checked below leaves room for a different number of polls per frame.
            rig.Pointer(true, 500 + (i + 1) * 20);
        }
        rig.Pointer(false, 620);
        float offset = rig.Follower.SplineOffset;
        Assert.InRange(offset, 0.5f, 1.5f);
        for (int i = 0; i < 120; i++)
        {
            rt.Frame(Frame);
        }

        var p = rig.Player.Transform.Position;
        float fromCentre = new Vector2(p.X, p.Z).Length();
        // A positive offset lies outside the circle, so the walker should end up near Radius plus
        // offset from the centre at the origin.
        Assert.InRange(fromCentre, Radius + offset - 0.3f, Radius + offset + 0.3f);
        Assert.InRange(MathF.Atan2(p.Z, p.X), 0.9f, 1.2f);
    }

    [Fact]
    public void A_second_jump_within_the_window_keeps_the_flag_up_until_its_own_window_ends()
    {
        using var rt = NewRuntime();
        var rig = new Rig(rt, Straight);
        rig.Input.jump();
        for (int i = 0; i < 6; i++)
        {
            rt.Frame(Frame);
        }
        // The second jump comes 6 frames after the first. At the first check 15 frames have passed
        // since the first jump but 9 since the second, so the flag must outlive the first window.
        // It is down 14 frames after the second jump.
        rig.Input.jump();
        for (int i = 0; i < 9; i++)
        {
            rt.Frame(Frame);
        }
        Assert.True(rig.Input.JumpFlag());
        for (int i = 0; i < 5; i++)
        {
            rt.Frame(Frame);
        }
        Assert.False(rig.Input.JumpFlag());
    }

    [Fact]
    public void The_keyboard_source_answers_the_axes_raw_or_smoothed_and_the_held_jump_key_while_active()
    {
        using var rt = NewRuntime();
        var raw = rt.CreateObject("raw").Add<WalkerKeyboardInput>("_activateAtStart", true);
        var smooth = rt.CreateObject("smooth").Add<WalkerKeyboardInput>(("_activateAtStart", true), ("_useRawInput", false));
        // Not activated at start, so it answers zero and no jump although the same keys are held.
        var idle = rt.CreateObject("idle").Add<WalkerKeyboardInput>();
        rt.Input.SetKey(Key.D, true);
        rt.Input.SetKey(Key.Down, true);
        rt.Input.SetKey(Key.Space, true);
        for (int i = 0; i < 10; i++)
        {
            rt.Frame(Frame);
        }

        Assert.Equal(1f, raw.HorizontalValue());
        Assert.Equal(-1f, raw.VerticalValue());
        Assert.True(raw.JumpFlag());
        // The smoothed axis climbs towards 1 over time and is halfway after ten frames, while the
        // raw one is already at its end.
        Assert.Equal(0.5f, smooth.HorizontalValue(), 3);
        Assert.Equal(-0.5f, smooth.VerticalValue(), 3);
        Assert.Equal(0f, idle.HorizontalValue());
        Assert.False(idle.JumpFlag());
    }
}
