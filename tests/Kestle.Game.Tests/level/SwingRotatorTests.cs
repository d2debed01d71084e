/*
 * Checks a pivot that swings back and forth about its Z angle, centred on the angle it had when
 * the mover was created. The tests read the pivot's local rotation as a signed Z angle or compare
 * whole rotations, and drive time through MoverScene. They also cover pausing by a real-time timer
 * and a mover that was given no pivot.
 */
using System.Numerics;
using Kestle.Engine.Mathematics;
using Kestle.Engine.Tweening;

namespace Kestle.Game.Tests.level;

public sealed class SwingRotatorTests
{
    /// <summary>
    /// Brings an angle above 180 into the negative half so that both sides of a swing compare
    /// simply: 315 becomes -45, while 45 stays as it is.
    /// </summary>
    private static float z(Kestle.Engine.Scenes.Transform t)
    {
        float angle = Rotations.ToEuler(t.LocalRotation).Z;
        return angle > 180f ? angle - 360f : angle;
    }

    /// <summary>
    /// The sign of the direction picks the starting end. A one-way swing lasts 1 s and is sampled
    /// each 0.5 s, so the readings go end, middle, end, and eight steps cover two full round trips.
    /// </summary>
    [Theory]
    [InlineData(1f, -45f, 45f)]
    [InlineData(-1f, 45f, -45f)]
    public void A_swing_of_ninety_degrees_starts_at_one_end_swings_to_the_other_and_back_forever(float direction, float first, float second)
    {
        using var scene = new MoverScene();
        var pivot = scene.Thing("pivot", Vector3.Zero);
        scene.Mover<SwingRotator>(("_pivot", pivot), ("_duration", 1f), ("_totalAngle", 90f), ("_direction", direction), ("_animationEase", Ease.Linear));

        var angles = new List<float> { z(pivot) };
        for (int i = 0; i < 8; i++)
        {
            scene.Seconds(0.5f);
            angles.Add(z(pivot));
        }

        float mid = 0f;
        Assert.Equal([first, mid, second, mid, first, mid, second, mid, first], angles.Select(a => MathF.Round(a)));
    }

    /// <summary>
    /// The ends lie 150° either side of the starting 170°: 20° and 320°, the latter being the same
    /// as -40°. The short way between those two is only 60°, so a plain shortest-path blend would
    /// miss the 170° checked halfway.
    /// </summary>
    [Fact]
    public void The_ends_keep_the_pivots_other_angles_and_a_wide_swing_goes_the_long_way_round()
    {
        using var scene = new MoverScene();
        var pivot = scene.Thing("pivot", Vector3.Zero);
        pivot.LocalRotation = Rotations.Euler(0f, 30f, 170f);
        var swing = scene.Mover<SwingRotator>(("_pivot", pivot), ("_duration", 1f), ("_totalAngle", 300f), ("_animationEase", Ease.Linear));

        Assert.True(Rotations.Angle(Rotations.Euler(0f, 30f, 20f), swing.From) < 0.1f, $"from {Rotations.ToEuler(swing.From)}");
        Assert.True(Rotations.Angle(Rotations.Euler(0f, 30f, -40f), swing.To) < 0.1f, $"to {Rotations.ToEuler(swing.To)}");
        scene.Seconds(0.5f);

        // Halfway from 20° up through 170° to 320°, not back through 0°.
        Assert.True(Rotations.Angle(Rotations.Euler(0f, 30f, 170f), pivot.LocalRotation) < 0.5f, $"at {Rotations.ToEuler(pivot.LocalRotation)}");
    }

    /// <summary>
    /// At half time scale, 1.1 s of frames amount to only 0.55 s of scaled time. The pause has
    /// nevertheless happened by then, so the 1 s timer counts unscaled time.
    /// </summary>
    [Fact]
    public void Slowing_down_toggles_the_pause_after_real_seconds_even_in_slow_motion()
    {
        using var scene = new MoverScene();
        var pivot = scene.Thing("pivot", Vector3.Zero);
        var swing = scene.Mover<SwingRotator>(("_pivot", pivot), ("_duration", 1f), ("_totalAngle", 90f), ("_animationEase", Ease.Linear));
        scene.Runtime.Time.TimeScale = 0.5f;

        swing.slowDown(1f);
        scene.Seconds(0.9f);
        Assert.True(swing.Sequence.IsPlaying);
        scene.Seconds(0.2f);
        Assert.False(swing.Sequence.IsPlaying);
        float stopped = z(pivot);
        scene.Seconds(1f);
        Assert.Equal(stopped, z(pivot), 3);

        // The same call on a paused swing starts it again, since it flips the state when its timer
        // runs out.
        swing.slowDown(0.5f);
        scene.Seconds(0.6f);
        Assert.True(swing.Sequence.IsPlaying);
    }

    /// <summary>
    /// slowDown is called as well, because it must cope with there being no timeline to toggle.
    /// </summary>
    [Fact]
    public void A_swing_without_a_pivot_is_reported_and_does_nothing()
    {
        using var scene = new MoverScene();
        var swing = scene.Mover<SwingRotator>(("_totalAngle", 90f));
        scene.Seconds(0.5f);
        swing.slowDown(0.1f);
        scene.Seconds(0.5f);

        Assert.False(swing.Sequence.IsActive);
        Assert.Contains(scene.Warnings, w => w.Contains("_pivot is not set"));
    }
}
