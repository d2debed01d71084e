/*
 * Plays whole runs in a real game session on a road without level objects, and checks the player,
 * its spline follower, the steering, the camera and the menus together. Each test opens a session,
 * steps a few frames, fetches live components from the active scene and usually taps to start the
 * run. From there it drives the game by pointer input, by frames or by direct calls on the level
 * controller. A session frame lasts 1/60 s, which is how frame counts stand for seconds in the
 * menu tests.
 */
using System.Numerics;
using Kestle.Engine.Physics;
using Kestle.Game.Tests.app;
using Kestle.Game.Tests.spline;
using Kestle.Game.UI;
using Kestle.Kit.SplineMovement;

namespace Kestle.Game.Tests.unit;

/// <summary>The player template on level 1's road, played through the real game with the level's objects taken away.</summary>
public sealed class PlayerRunTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the content is not shared between
    /// tests. The session is declared with using inside the test and therefore closes before
    /// Dispose releases the content it was opened on.
    /// </summary>
    private readonly BareRoadContent _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>The shipped game on level 1's bare road, with the first-launch values.</summary>
    private PlaySession open() => PlaySession.Open(["--fresh", "--level", "1", "--content-dir", _content.Root]);

    /// <summary>
    /// Returns the first match and includes inactive objects, so a component can be fetched before
    /// the game switches it on. An empty result fails the test here rather than later as a null
    /// reference.
    /// </summary>
    private static T find<T>(PlaySession s) where T : class
    {
        var list = new List<T>();
        s.Runtime.Scenes.ActiveScene.FindAll(list, includeInactive: true);
        Assert.NotEmpty(list);
        return list[0];
    }

    /// <summary>
    /// Needs a vector with some horizontal length: normalizing a purely vertical or zero one gives
    /// NaN, and the comparisons that use it would then fail.
    /// </summary>
    private static Vector3 flat(Vector3 v) => Vector3.Normalize(v with { Y = 0f });

    /// <summary>
    /// Walks the chain of controllers to the spline follower. The links must already be set, so
    /// call it after the session has run its first frames.
    /// </summary>
    private static SplineFollower followerOf(Player player) => player.ObserverController!.InputController!.SplineInput!.Follower!;

    [Fact]
    public void The_player_waits_seated_on_the_first_spline_until_the_first_tap()
    {
        using var s = open();
        s.Frames(3);
        var player = find<Player>(s);
        var follower = followerOf(player);
        var road = find<SplinesController>(s);
        var start = player.Transform.Position;

        s.Frames(60);

        Assert.Same(road.FirstSpline!.Path, follower.SplinePath);
        Assert.False(player.IsActive);
        Assert.Equal(0f, player.MovementSpeed);
        // Height is left out of the comparison; waiting is judged by X and Z, to three decimals.
        Assert.Equal(start.X, player.Transform.Position.X, 3);
        Assert.Equal(start.Z, player.Transform.Position.Z, 3);
        Assert.Equal(1f, follower.SplineDistance, 1);
        var visual = player.Transform.Find("Visual")!;
        Assert.True(Vector3.Dot(visual.Up, Vector3.UnitY) > 0.999f, $"the figure stands upright, up is {visual.Up}");
        Assert.True(Vector3.Dot(visual.Forward, follower.SplineDirection) > 0.99f, "and faces along the road");
    }

    [Fact]
    public void The_run_speeds_up_follows_the_splines_keeps_within_the_road_and_runs_on_straight_at_the_end()
    {
        using var s = open();
        s.Frames(3);
        var player = find<Player>(s);
        var follower = followerOf(player);
        var steering = player.ObserverController!.InputController!.SplineInput!.Settings!;
        var camera = find<PlayerFollower>(s);
        var road = find<SplinesController>(s);
        s.Tap(0.5f, 0.6f);
        Assert.True(player.IsActive);
        Assert.Equal(UIManager.UIMenuType.GameMenu, s.Game.UIManagerInstance!.CurrentMenu);

        int frames = 0;
        // The limit of 60 frames ends the loop if the speed never reaches 10. The range check then
        // demands that the player starts below that speed and gets there within 10 frames, a sixth
        // of a second.
        while (player.MovementSpeed < 10f && frames < 60)
        {
            s.Frames(1);
            frames++;
        }
        Assert.InRange(frames, 1, 10);

        // Drag hard to the right for a while, then back, checking the offset bound and progress each frame.
        var size = s.Runtime.Input.ScreenSize;
        float x = size.X * 0.5f;
        float last = player.Progress;
        float maxOffset = 0f;
        // At a spline switch the target point, which runs a little ahead, is measured again from the body.
        float switchDip = 1f / road.TotalSplineDistance;
        // Stops near the end of the road or after 3600 frames, one minute of play, so a stuck
        // player fails the progress check below instead of hanging the test.
        for (int i = 0; i < 60 * 60 && player.Progress < 0.995f; i++)
        {
            // The pattern reads as two spans, frames 61 to 399 and 901 to 999. The pointer moves
            // right up to frame 399 and left afterwards, so the first drag steers right and the
            // second steers left.
            bool dragging = i is > 60 and < 400 or > 900 and < 1000;
            x += i < 400 ? 30f : -30f;
            s.Runtime.Input.SetPointer(dragging, new Vector2(x, size.Y * 0.6f));
            s.Frames(1);
            Assert.InRange(player.SplineOffset, -steering.ClampOffset - 1e-4f, steering.ClampOffset + 1e-4f);
            maxOffset = MathF.Max(maxOffset, MathF.Abs(player.SplineOffset));
            // Progress is a fraction of the whole road, so the allowed dip equals one unit of
            // distance: on a road of 200 units it would be 0.005. It is measured against the
            // previous frame, not the best value so far.
            Assert.True(player.Progress >= last - switchDip, $"progress fell from {last} to {player.Progress} at frame {i}");
            Assert.True(Vector3.Distance(camera.Transform.Position, player.Transform.Position) < 0.5f, "the camera follower stays on the player");
            last = player.Progress;
        }
        Assert.True(player.Progress >= 0.99f, $"progress only reached {player.Progress}");
        // Staying inside the bound would also hold for a player that never steered, so this
        // requires the drag to have actually reached the limit.
        Assert.Equal(steering.ClampOffset, maxOffset, 3);
        // FirstSpline changes during the run: by now it is the spline the player is on, and the
        // follower must hold the same path object.
        Assert.EndsWith("Spline3", road.FirstSpline!.Name, StringComparison.Ordinal);
        Assert.Same(road.FirstSpline.Path, follower.SplinePath);

        s.Frames(60);
        Assert.True(follower.SplineEnded);
        Assert.False(follower.CanFollow);
        var a = player.Transform.Position;
        // Samples three positions half a second apart, so that two successive displacements can be
        // compared for direction.
        s.Frames(30);
        var b = player.Transform.Position;
        s.Frames(30);
        var c = player.Transform.Position;
        // Past the road there is no ground, so only the horizontal way is steered.
        var first = flat(b - a);
        var second = flat(c - b);
        // A stopped unit would leave the direction test meaningless, so real movement is required
        // first.
        Assert.True(Vector3.Distance(a with { Y = 0f }, b with { Y = 0f }) > 3f, "the unit keeps running past the road's end");
        Assert.True(Vector3.Dot(first, second) > 0.999f, $"in a straight line: {a} {b} {c}");
        Assert.True(player.IsActive);
    }

    [Fact]
    public void A_failed_run_stops_the_unit_at_once_and_shows_the_restart_menu_two_real_seconds_after_the_last_call()
    {
        using var s = open();
        s.Frames(3);
        var player = find<Player>(s);
        s.Tap(0.5f, 0.6f);
        s.Frames(60);
        var level = player.ObserverController!.LevelController!;
        var ui = s.Game.UIManagerInstance!;
        // Slowed game time tells real seconds from scaled ones: a two-second wait in scaled time
        // would need 480 frames here instead of 120.
        s.Runtime.Time.TimeScale = 0.25f;

        level.restartLevel();
        Assert.False(player.IsActive);
        Assert.True(player.GetComponent<RigidBody>()!.IsKinematic);
        Assert.False(player.GetComponent<CapsuleCollider>()!.Enabled);
        s.Frames(60);
        // The second call comes one second after the first and must restart the wait. The 114
        // frames that follow make 174 since the first call but just 1.9 s since this one, so the
        // menu must not have changed; 8 more pass the two-second mark.
        level.restartLevel();
        s.Frames(114);
        Assert.Equal(UIManager.UIMenuType.GameMenu, ui.CurrentMenu);
        s.Frames(8);
        Assert.Equal(UIManager.UIMenuType.RestartMenu, ui.CurrentMenu);
    }

    [Fact]
    public void The_end_of_a_run_stops_the_unit_and_schedules_the_end_level_menu_two_seconds_later()
    {
        using var s = open();
        s.Frames(3);
        var player = find<Player>(s);
        s.Tap(0.5f, 0.6f);
        s.Frames(30);
        var ui = s.Game.UIManagerInstance!;

        var level = player.ObserverController!.LevelController!;
        level.nextLevel();
        var stopped = player.Transform.Position;
        // Takes the tween from the private field while it is still pending, so the same object can
        // be checked again once it has run out.
        var pending = level.Get<Kestle.Engine.Tweening.Tween>("_nextLevelTween");
        // 114 frames are 1.9 s, just short of the delay, and the 8 further frames bring the total
        // to 122, just beyond it.
        s.Frames(114);
        Assert.True(pending.IsActive && !pending.IsComplete);
        Assert.True(Vector3.Distance(stopped, player.Transform.Position) < 0.01f, "the stopped unit does not move");
        Assert.Equal(UIManager.UIMenuType.GameMenu, ui.CurrentMenu);
        s.Frames(8);
        Assert.False(pending.IsActive);
        Assert.False(player.IsActive);
        Assert.Equal(UIManager.UIMenuType.EndLevelMenu, ui.CurrentMenu);
    }

    [Fact]
    public void Starting_the_run_points_the_level_camera_at_the_follower_in_the_first_ranks_view_and_stopping_leaves_it()
    {
        using var s = open();
        s.Frames(3);
        var cameras = s.Game.CameraManagerInstance!;
        var follower = find<PlayerFollower>(s);
        var player = find<Player>(s);
        Assert.NotNull(player.VCAMController);
        Assert.Equal(CameraManager.VCAMType.InitialView, cameras.VcamType);

        s.Tap(0.5f, 0.6f);
        Assert.Equal(CameraManager.VCAMType.Rank2View, cameras.VcamType);
        Assert.Same(follower.Transform, cameras.Vcam!.Follow);

        // Stopping the player must not reset the view or the follow target, so both are checked
        // again after some frames have given a late change time to show.
        player.deactivate();
        s.Frames(10);
        Assert.Equal(CameraManager.VCAMType.Rank2View, cameras.VcamType);
        Assert.Same(follower.Transform, cameras.Vcam!.Follow);
        Assert.False(s.Output.ToString().Contains("no VCAMController", StringComparison.Ordinal));
    }
}
