/*
 * Runs PlayerFollower components in small scenes and checks where they stand after a known number
 * of frames. Most tests build a rig with a player through one helper, place the rig's root as the
 * target, step frames and compare positions. Between them they pin the speed limit, the offset's
 * axes, the two follow types, the three update modes and the behaviour without a player.
 */
using System.Numerics;
using Kestle.Engine.Mathematics;
using Kestle.Engine.Scenes;
using Kestle.Game.Tests.spline;
using Kestle.Kit.Utility;

namespace Kestle.Game.Tests.unit;

public class PlayerFollowerTests
{
    /// <summary>
    /// The object is created dormant so that _player and the extra fields are in place before Wake
    /// runs the component's start-up. A test passes just the fields it wants to differ from the
    /// defaults.
    /// </summary>
    private static (UnitRig Rig, PlayerFollower Follower) rigWithFollower(params (string Field, object? Value)[] fields)
    {
        var rig = new UnitRig();
        var obj = rig.Runtime.CreateDormant("PlayerFollower", rig.Runtime.Scenes.ActiveScene);
        var follower = obj.Add<PlayerFollower>([("_player", rig.Player), .. fields]);
        rig.Runtime.Wake(obj);
        return (rig, follower);
    }

    [Fact]
    public void The_follower_moves_toward_its_goal_by_at_most_its_speed_times_the_frame()
    {
        var (rig, follower) = rigWithFollower();
        rig.Root.Transform.Position = new Vector3(0f, 1f, 5f);
        follower.Transform.Position = new Vector3(0f, 1f, 0f);

        // The default speed covers 2 units in a 0.02 s frame. From z = 0 toward z = 5 the follower
        // reaches 2, then 4, then 5: the last step is cut to the remaining 1 unit, so it does not
        // overshoot.
        rig.Runtime.Frame(0.02f);

        AssertNear(new Vector3(0f, 1f, 2f), follower.Transform.Position);
        rig.Runtime.Frame(0.02f);
        rig.Runtime.Frame(0.02f);
        AssertNear(new Vector3(0f, 1f, 5f), follower.Transform.Position);
    }

    [Fact]
    public void The_offset_is_laid_along_the_visual_holders_own_axes_and_its_rotation_is_copied()
    {
        var (rig, follower) = rigWithFollower(("_additionalOffset", new Vector3(0f, 2f, -3f)));
        rig.Visual.LocalRotation = Rotations.Euler(0f, 90f, 0f);
        rig.Root.Transform.Position = new Vector3(4f, 1f, 10f);

        rig.Frames(30);

        // Turned 90° to the right the holder's forward is world +x: "behind" is toward -x, not -z.
        AssertNear(new Vector3(1f, 3f, 10f), follower.Transform.Position, 1e-3f);
        Assert.True(Rotations.Angle(rig.Visual.Rotation, follower.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void Following_without_offset_keeps_to_the_paths_centre_line_while_the_player_drifts()
    {
        // The player stands 2.5 units to the side, so a follower that tracked the player instead
        // of the spline point would fail the X check.
        var (rig, follower) = rigWithFollower(("_followType", PlayerFollowerType.FollowWithoutOffset), ("_additionalOffset", new Vector3(0f, 1f, 0f)));
        rig.Root.Transform.Position = new Vector3(2.5f, 1f, 30f);
        rig.Player.activate();

        rig.Frames(20);

        var onPath = rig.Follower.PointOnSpline;
        Assert.Equal(0f, onPath.X, 3);
        AssertNear(onPath + Vector3.UnitY, follower.Transform.Position, 1e-3f);

        // Switching the type at run time must take effect without waking the follower again.
        follower.setFollowType(PlayerFollowerType.FollowWithOffset);
        rig.Frames(20);
        Assert.Equal(rig.Root.Transform.Position.X, follower.Transform.Position.X, 3);
    }

    [Theory]
    [InlineData(UpdateModes.PerFrame)]
    [InlineData(UpdateModes.AfterFrame)]
    [InlineData(UpdateModes.PhysicsStep)]
    public void Each_update_mode_moves_by_the_elapsed_time_of_its_own_update(UpdateModes mode)
    {
        var (rig, follower) = rigWithFollower(("_updateMode", mode), ("_followSpeed", 10f));
        // The goal is 100 units away, so the follower cannot arrive within the second and the
        // distance covered depends on speed and time alone.
        rig.Root.Transform.Position = new Vector3(0f, 1f, 100f);
        follower.Transform.Position = new Vector3(0f, 1f, 0f);

        // One second of frames: every mode covers about 10 units, whatever its tick.
        rig.Frames(60);

        Assert.Equal(10f, follower.Transform.Position.Z, 1);
    }

    [Fact]
    public void A_follower_without_a_player_reports_it_and_stays_put()
    {
        var rt = SplineScene.NewRuntime();
        var log = new Kestle.Engine.Logging.MemoryLogSink();
        rt.Log.AddSink(log);
        // No _player is supplied here, so start-up must log the missing field and the frame must
        // run without moving the object.
        var follower = rt.CreateObject("PlayerFollower").AddComponent<PlayerFollower>();
        follower.Transform.Position = new Vector3(1f, 2f, 3f);
        rt.Frame(SplineScene.Frame);
        Assert.True(log.Contains("_player is not set"));
        Assert.Equal(new Vector3(1f, 2f, 3f), follower.Transform.Position);
    }
}
