/*
 * Tests how the unit's input controller joins the player's switch, the steering input and the
 * spline follower. Every test builds its own UnitRig, switches it through Player or calls the
 * controller directly, and reads the result from the follower, the steering axes or the controller
 * itself. The rig's path runs 200 units along +z from the origin, so a body's z is its distance on
 * the path and its x the sideways offset.
 */
using System.Numerics;
using Kestle.Engine.Scenes;
using Kestle.Game.Tests.spline;

namespace Kestle.Game.Tests.unit;

public class UnitInputControllerTests
{
    [Fact]
    public void A_follower_given_a_path_in_the_scene_is_not_seated_but_activation_measures_it_again()
    {
        // The body is placed before the wake, so a follower that seated itself at the start would
        // have moved it within the three frames.
        var rig = new UnitRig(beforeWake: r => r.Root.Transform.Position = new Vector3(1.5f, 1f, 20f));
        rig.Frames(3);
        Assert.Equal(new Vector3(1.5f, 1f, 20f), rig.Root.Transform.Position);
        Assert.False(rig.Follower.CanFollow);

        // Differs from the first place in both x and z: values kept from the wake would give an
        // offset of 1.5 and a distance of 20 instead of 2 and 30.
        rig.Root.Transform.Position = new Vector3(-2f, 1f, 30f);
        rig.Player.activate();

        Assert.Equal(2f, MathF.Abs(rig.Follower.SplineOffset), 3);
        Assert.Equal(30f, rig.InputController.SplineDistance, 2);
        Assert.Equal(30f / 200f, rig.InputController.SplineTime, 3);
        // The offset above is compared without its sign; this pins the side, since x must come out
        // as -2 and not 2.
        Assert.Equal(-2f, rig.Follower.PointOnSplineWithOffset.X, 3);
    }

    [Fact]
    public void Steering_follows_the_unit_on_and_off()
    {
        var rig = new UnitRig();
        rig.Frames(1);

        rig.Player.activate();
        Assert.True(rig.Input.IsActive);
        Assert.True(rig.Follower.CanFollow);

        rig.Player.deactivate();
        Assert.False(rig.Input.IsActive);
        Assert.False(rig.Follower.CanFollow);
        Assert.Equal(0f, rig.Input.horizontalValue());
        Assert.Equal(0f, rig.Input.verticalValue());
    }

    [Fact]
    public void A_follow_target_steers_the_walker_straight_at_it_and_none_returns_to_the_path()
    {
        var rig = new UnitRig();
        var target = rig.Runtime.CreateObject("Checkpoint");
        target.Transform.Position = new Vector3(10f, 5f, 0f);
        rig.Player.activate();
        rig.Frames(1);

        rig.InputController.setFollowTarget(target.Transform);
        // The target is 10 to the side and 4 above the body. Height must not count, or the
        // sideways share would be 10 / √116, about 0.93, instead of 1.
        Assert.Equal(1f, rig.Input.horizontalValue(), 4);
        Assert.Equal(0f, rig.Input.verticalValue(), 4);

        rig.InputController.setFollowTarget(null);
        Assert.Equal(0f, rig.Input.horizontalValue(), 2);
        Assert.Equal(1f, rig.Input.verticalValue(), 2);
    }

    [Fact]
    public void Presses_and_releases_of_the_steering_input_are_passed_on_while_enabled()
    {
        var rig = new UnitRig();
        int pressed = 0;
        int released = 0;
        rig.InputController.MousePressed.AddListener(() => pressed++);
        rig.InputController.MouseReleased.AddListener(() => released++);
        rig.Player.activate();
        var input = rig.Runtime.Input;

        // Each pointer change gets a frame of its own, so the press and the release are seen as
        // two separate edges.
        input.SetPointer(true, new Vector2(100f, 100f));
        rig.Frames(1);
        Assert.True(rig.InputController.MouseIsPressed);
        input.SetPointer(false, new Vector2(100f, 100f));
        rig.Frames(1);
        Assert.Equal((1, 1), (pressed, released));

        rig.InputController.Enabled = false;
        input.SetPointer(true, new Vector2(100f, 100f));
        rig.Frames(1);
        input.SetPointer(false, new Vector2(100f, 100f));
        rig.Frames(1);
        Assert.Equal((1, 1), (pressed, released));
    }

    [Fact]
    public void The_follow_speed_reaches_the_follower_through_the_steering_input()
    {
        var rig = new UnitRig();
        rig.InputController.setFollowSpeed(4f);
        Assert.Equal(4f, rig.Follower.FollowSpeed);
    }

    [Fact]
    public void Without_a_steering_input_the_controller_reports_it_and_does_nothing()
    {
        // The callback runs after the rig has filled _splineInput and before the wake, so the
        // controller wakes with the field already null.
        var rig = new UnitRig(beforeWake: r => r.InputController.Owner.GetComponent<UnitInputController>()!.Set("_splineInput", null));
        rig.Player.activate();
        rig.Frames(2);
        Assert.True(rig.Log.Contains("_splineInput is not set"));
        Assert.Equal(0f, rig.InputController.TotalSplineTime);
        Assert.False(rig.InputController.MouseIsPressed);
    }
}
