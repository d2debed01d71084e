/*
 * Checks how TurnTowardsDirection yaws a model towards the direction its provider hands out: the
 * speed, the approach, input without a heading, long spins, copying and a tilted parent. Most
 * tests get a woken model from newTurner, set provider.Value, step frames and read the heading
 * with yaw. The last one leaves the provider out and checks the logged error.
 */
using System.Numerics;
using Kestle.Engine;
using Kestle.Engine.Logging;
using Kestle.Engine.Mathematics;
using Kestle.Engine.Scenes;
using Kestle.Game.Tests.spline;
using Kestle.Kit.Components;

namespace Kestle.Game.Tests.kit;

public class TurnTowardsDirectionTests
{
    /// <summary>Hands out whatever direction the test sets.</summary>
    private sealed class FixedDirection : DirectionProvider
    {
        public Vector3 Value;

        public override Vector3 Direction => Value;
    }

    /// <summary>
    /// The unit vector at a given heading: 0 is +Z and 90 is +X, the same convention as yaw below.
    /// </summary>
    private static Vector3 yawed(float degrees) => Vector3.Transform(Vector3.UnitZ, Rotations.Euler(0f, degrees, 0f));

    private static (Runtime Rt, TurnTowardsDirection Turner, FixedDirection Provider) newTurner()
    {
        var rt = SplineScene.NewRuntime();
        // Created dormant so that the provider is already on the object when the turner wakes and
        // looks for one.
        var obj = rt.CreateDormant("Model", rt.Scenes.ActiveScene);
        var provider = obj.Add<FixedDirection>();
        var turner = obj.Add<TurnTowardsDirection>();
        rt.Wake(obj);
        return (rt, turner, provider);
    }

    /// <summary>
    /// The result lies within −180 to 180, so a heading of 190 reads as −170.
    /// </summary>
    private static float yaw(Transform t) => MathF.Atan2(t.Forward.X, t.Forward.Z) * Rotations.Rad2Deg;

    /// <summary>
    /// Full speed of 500 already applies at 90 degrees off, while 45 gives 250, which fits 500 ×
    /// angle / 90 inside the fall-off. The sign follows the shorter way round.
    /// </summary>
    [Theory]
    [InlineData(180f, 500f)]
    [InlineData(-90f, -500f)]
    [InlineData(45f, 250f)]
    [InlineData(-45f, -250f)]
    public void The_first_frame_turns_at_full_speed_far_off_and_in_proportion_inside_the_fall_off(float wanted, float degreesPerSecond)
    {
        var (rt, turner, provider) = newTurner();
        // Straight behind is exact here: which way a half turn goes must not hang on rounding.
        provider.Value = (wanted == 180f ? -Vector3.UnitZ : yawed(wanted)) * 3f;

        rt.Frame(SplineScene.Frame);

        Assert.Equal(degreesPerSecond * SplineScene.Frame, yaw(turner.Transform), 2);
    }

    [Fact]
    public void A_small_difference_is_closed_exactly_without_overshoot()
    {
        var (rt, turner, provider) = newTurner();
        provider.Value = yawed(0.1f);
        rt.Frame(SplineScene.Frame);
        float first = yaw(turner.Transform);
        Assert.InRange(first, 0f, 0.1001f);

        // The speed falls with the angle left, so the last part closes slowly and needs many
        // frames.
        for (int i = 0; i < 300; i++)
        {
            rt.Frame(SplineScene.Frame);
        }
        Assert.Equal(0.1f, yaw(turner.Transform), 3);
    }

    [Fact]
    public void The_turn_is_about_the_vertical_only_and_a_vertical_or_zero_direction_changes_nothing()
    {
        var (rt, turner, provider) = newTurner();
        // Mostly upwards; only the flat part, +X, may set the heading, and the model must stay
        // upright.
        provider.Value = new Vector3(1f, 5f, 0f);
        for (int i = 0; i < 120; i++)
        {
            rt.Frame(SplineScene.Frame);
        }
        AssertNear(Vector3.UnitX, turner.Transform.Forward, 1e-3f);
        AssertNear(Vector3.UnitY, turner.Transform.Up, 1e-4f);

        var before = turner.Transform.LocalRotation;
        // Straight up has no flat part and so no heading. Zero and NaN follow, and the exact
        // comparison at the end fails if one of the three frames moves the model.
        provider.Value = Vector3.UnitY;
        rt.Frame(SplineScene.Frame);
        provider.Value = Vector3.Zero;
        rt.Frame(SplineScene.Frame);
        provider.Value = new Vector3(float.NaN, 0f, 1f);
        rt.Frame(SplineScene.Frame);
        Assert.Equal(before, turner.Transform.LocalRotation);
    }

    [Fact]
    public void Turning_round_and_round_keeps_the_stored_yaw_within_a_turn_either_way()
    {
        var (rt, turner, provider) = newTurner();
        float heading = 0f;
        for (int i = 0; i < 600; i++)
        {
            // Three degrees a frame for 600 frames makes 1800, five full turns, so a stored yaw
            // that only added up would leave the range checked below.
            heading += 3f;
            provider.Value = yawed(heading);
            rt.Frame(SplineScene.Frame);
            float stored = turner.Get<float>("_currentYRotation");
            Assert.InRange(stored, -360f, 360f);
        }
        Assert.True(heading > 1000f);
        // The direction now holds still, giving the model time to catch up with the lag from the
        // spin.
        for (int i = 0; i < 120; i++)
        {
            rt.Frame(SplineScene.Frame);
        }
        Assert.True(Vector3.Dot(yawed(heading), turner.Transform.Forward) > 0.99f);
    }

    [Fact]
    public void Copy_makes_both_models_face_the_same_yaw_at_once()
    {
        var (rt, turner, provider) = newTurner();
        provider.Value = yawed(120f);
        for (int i = 0; i < 200; i++)
        {
            rt.Frame(SplineScene.Frame);
        }
        var other = rt.CreateDormant("Other", rt.Scenes.ActiveScene);
        // This provider is left at zero, which turns nothing, so only copy can bring the second
        // model round.
        other.Add<FixedDirection>();
        var second = other.Add<TurnTowardsDirection>();
        rt.Wake(other);

        second.copy(turner);

        // No frame runs after copy, so the yaw must have been applied within the call.
        Assert.Equal(yaw(turner.Transform), yaw(second.Transform), 2);
    }

    [Fact]
    public void The_turn_follows_the_parents_up_axis_and_a_new_provider_takes_over_from_the_present_yaw()
    {
        var (rt, turner, provider) = newTurner();
        var parent = rt.CreateObject("Tilted");
        parent.Transform.Rotation = Rotations.Euler(0f, 0f, 30f);
        turner.Transform.SetParent(parent.Transform, worldPositionStays: false);
        // Set on the transform directly, behind the turner's back, so setDirectionProvider has to
        // pick up 40 from the model itself.
        turner.Transform.LocalRotation = Rotations.Euler(0f, 40f, 0f);

        var replacement = turner.Owner.AddComponent<FixedDirection>();
        // Tilted into world space with the parent, this is exactly 40 degrees about the parent's
        // up axis. The model already faces it, so the frame should leave it alone.
        replacement.Value = parent.Transform.TransformDirection(yawed(40f));
        turner.setDirectionProvider(replacement);
        rt.Frame(SplineScene.Frame);

        Assert.Equal(40f, Rotations.ToEuler(turner.Transform.LocalRotation).Y, 2);
        Assert.Same(replacement, turner.DirectionProvider);
    }

    [Fact]
    public void A_turner_without_a_provider_logs_the_missing_provider_and_stays_still()
    {
        var rt = SplineScene.NewRuntime();
        var log = new MemoryLogSink();
        // Added before the turner exists, so an error logged while it wakes is caught as well.
        rt.Log.AddSink(log);
        var turner = rt.CreateObject("Model").AddComponent<TurnTowardsDirection>();
        rt.Frame(SplineScene.Frame);
        Assert.True(log.Contains("no DirectionProvider found; add one to this scene object", LogLevel.Error));
        Assert.Equal(Vector3.Zero, turner.Direction);
        Assert.Equal(Quaternion.Identity, turner.Transform.LocalRotation);
    }
}
