/*
 * Checks how animation keys become values, first on a bare ClipTrack and then through a whole
 * animator. The sampling tests build a track with the Key and Track helpers and read Sample at
 * chosen times, so no runtime is needed. The others play a clip in an AnimationRig, step it, and
 * read the transforms it moved. The expected values there imply that one step is 0.1 s.
 */
using System.Numerics;
using Kestle.Engine.Animation;
using Kestle.Engine.Tweening;
using static Kestle.Engine.Tests.Animation.AnimationRig;

namespace Kestle.Engine.Tests.Animation;

public sealed class ClipSamplingTests
{
    private static ClipTrack Track(params AnimationKey[] keys) => new("Arm", TrackProperty.Position, [.. keys]);

    /// <summary>
    /// Keys move along x only, so one number describes a sample. A slope left out gives a null
    /// tangent, which is not the same as a slope of 0: null leaves the segment to its ease or a
    /// straight line, while 0 makes the curve flat at the key.
    /// </summary>
    private static AnimationKey Key(float time, float x, Ease ease = Ease.Unset, float? inSlope = null, float? outSlope = null) => new()
    {
        Time = time,
        Value = new Vector3(x, 0f, 0f),
        Ease = ease,
        InTangent = inSlope.HasValue ? new Vector3(inSlope.Value, 0f, 0f) : null,
        OutTangent = outSlope.HasValue ? new Vector3(outSlope.Value, 0f, 0f) : null,
    };

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 5f)]
    [InlineData(1f, 10f)]
    [InlineData(1.5f, 5f)]
    [InlineData(3f, 0f)]
    public void Keys_are_joined_by_straight_lines_and_held_beyond_the_ends(float time, float x)
    {
        // A triangle from 0 up to 10 and back to 0. Time 1.5 is halfway down the second segment,
        // giving 5, and time 3 lies past the last key, so its value 0 is held.
        var track = Track(Key(0f, 0f), Key(1f, 10f), Key(2f, 0f));
        Assert.Equal(x, track.Sample(time).X, 4);
    }

    [Fact]
    public void An_eased_segment_follows_its_ease()
    {
        // The ease sits on the key that begins the segment. InQuad at 0.5 is 0.25, and 0.25 of 10
        // is 2.5.
        var track = Track(Key(0f, 0f, Ease.InQuad), Key(1f, 10f));
        Assert.Equal(2.5f, track.Sample(0.5f).X, 4);
    }

    [Fact]
    public void Tangents_make_a_smooth_curve_through_the_keys()
    {
        // Flat at both ends: a smooth step, half way at the middle, slow near the keys.
        var track = Track(Key(0f, 0f, outSlope: 0f), Key(1f, 10f, inSlope: 0f));
        Assert.Equal(5f, track.Sample(0.5f).X, 4);
        // With flat ends the curve is 3t² - 2t³: at 0.1 that is 0.028, times 10.
        Assert.Equal(0.28f, track.Sample(0.1f).X, 3);
        // A steep start overshoots the straight line early on.
        var steep = Track(Key(0f, 0f, outSlope: 30f), Key(1f, 10f, inSlope: 0f));
        // A straight line would be at 2.5 here. The cubic with a starting slope of 30 gives about
        // 4.22 from the slope and 1.56 from the end value, 5.78 in all.
        Assert.True(steep.Sample(0.25f).X > 5f);
    }

    [Fact]
    public void A_looping_clip_wraps_and_a_one_shot_clip_holds_its_last_key()
    {
        using var loop = new AnimationRig(Controller([], Layer(State("Loop", ArmX("loop", 0f, 10f, length: 1f, loop: true)))));
        // Thirteen steps are 1.3 clip lengths: the loop comes round to 0.3 of the way, the
        // one-shot stays at 10.
        loop.Step(13);
        Assert.Equal(3f, loop.Arm.LocalPosition.X, 3);
        using var once = new AnimationRig(Controller([], Layer(State("Once", ArmX("once", 0f, 10f, length: 1f, loop: false)))));
        once.Step(13);
        Assert.Equal(10f, once.Arm.LocalPosition.X, 3);
    }

    [Fact]
    public void Rotation_keys_are_euler_degrees_and_turn_past_a_half_turn()
    {
        // 0° and 360° are the same orientation, so blending the two as quaternions would not turn
        // at all. The angles have to be interpolated before they become a rotation.
        var spin = new AnimationClip
        {
            Name = "spin",
            Tracks = [AnimationRig.Track("Arm", TrackProperty.Rotation, (0f, Vector3.Zero), (1f, new Vector3(0f, 360f, 0f)))],
        };
        using var rig = new AnimationRig(Controller([], Layer(State("Spin", spin))));
        rig.Step(7);
        var forward = Vector3.Transform(Vector3.UnitZ, rig.Arm.LocalRotation);
        // 0.7 of a full turn about y: 252°.
        Assert.Equal(MathF.Sin(252f * MathF.PI / 180f), forward.X, 3);
        Assert.Equal(MathF.Cos(252f * MathF.PI / 180f), forward.Z, 3);
    }

    [Fact]
    public void Values_no_clip_animates_are_left_alone()
    {
        using var rig = new AnimationRig(Controller([], Layer(State("Idle", ArmAt("idle", 1f)))));
        // The clip drives neither the hand nor the arm's scale, so both must come through the
        // steps exactly as set, hence no tolerance below.
        rig.Hand.LocalPosition = new Vector3(0f, 7f, 0f);
        rig.Arm.LocalScale = new Vector3(2f);
        rig.Step(3);
        Assert.Equal(7f, rig.Hand.LocalPosition.Y);
        Assert.Equal(new Vector3(2f), rig.Arm.LocalScale);
    }
}
