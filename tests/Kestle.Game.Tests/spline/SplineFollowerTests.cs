/*
 * Checks how SplineFollower turns a distance along a path into published points and directions,
 * and how it treats starts, ends, path changes and unusable paths. Each test builds a player with
 * a configured follower, then steps the runtime by fixed frames or calls a follower method
 * directly. A frame publishes values for the current distance first and advances it afterwards, so
 * expected points lag the distance by one step.
 */
using System.Numerics;
using Kestle.Engine;
using Kestle.Engine.Logging;
using Kestle.Engine.Paths;
using Kestle.Kit.SplineMovement;
using static Kestle.Game.Tests.spline.SplineScene;

namespace Kestle.Game.Tests.spline;

public sealed class SplineFollowerTests
{
    [Fact]
    public void On_a_straight_line_each_frame_publishes_the_look_ahead_point_shifted_sideways_and_then_advances()
    {
        using var rt = NewRuntime();
        var path = Line(rt, Vector3.Zero, new Vector3(0, 0, 10));
        var player = rt.CreateObject("player");
        player.Transform.Position = new Vector3(2, 3, -1);
        // The speed is left at its default, which the distance asserted after one frame shows to
        // be 10 units a second.
        var follower = player.Add<SplineFollower>(("_splinePath", path), ("_splineOffset", 0.5f));

        rt.Frame(Frame);

        AssertNear(Vector3.Zero, follower.PointOnSpline);
        AssertNear(Vector3.UnitZ, follower.SplineDirection);
        // x is the offset of 0.5 and z the look-ahead of 0.1 from distance 0.
        AssertNear(new Vector3(0.5f, 0, 0.1f), follower.PointOnSplineWithOffset);
        // The vector runs from the player to the point above and is not normalised: 0.5 - 2 = -1.5
        // and 0.1 + 1 = 1.1. The player's height of 3 is left out of it.
        AssertNear(new Vector3(-1.5f, 0, 1.1f), follower.SplineDirectionWithOffset);
        AssertNear(follower.SplineDirectionWithOffset, follower.SplineDirectionToPointOnPath);
        Assert.Equal(10f * Frame, follower.SplineDistance, 5);
        // A frame publishes values without moving the player.
        Assert.Equal(new Vector3(2, 3, -1), player.Transform.Position);

        rt.Frame(Frame);

        AssertNear(new Vector3(0, 0, 10f * Frame), follower.PointOnSpline);
        // SplineTime is distance over length: 20 / 60 / 10 = 0.0333 after two frames.
        Assert.Equal(20f * Frame / 10f, follower.SplineTime, 5);
    }

    [Fact]
    public void On_a_quarter_circle_the_point_runs_along_the_arc_and_the_offset_shifts_it_outward()
    {
        using var rt = NewRuntime();
        var path = QuarterCircle(rt);
        var player = rt.CreateObject("player");
        // At 60 units a second a frame covers one unit, so frame n publishes distance n. The last,
        // 11, is short of the arc's length of 15.7, which keeps the end rule out of this test.
        var follower = player.Add<SplineFollower>(("_splinePath", path), ("_followSpeed", 60f), ("_splineOffset", -1f));
        for (int frame = 0; frame < 12; frame++)
        {
            rt.Frame(Frame);
            float d = frame;
            AssertNear(OnCircle(d / Radius), follower.PointOnSpline, 2e-3f);
            // OnCircle(x) / Radius is the unit vector pointing outward, so subtracting it for an
            // offset of -1 means one unit towards the centre. Positive offsets lie outside the
            // arc.
            float ahead = (d + 0.1f) / Radius;
            // The normal is taken at the point, not at the look-ahead point: the shift is along the radius at d.
            AssertNear(OnCircle(ahead) - OnCircle(d / Radius) / Radius, follower.PointOnSplineWithOffset, 3e-3f);
        }
    }

    [Fact]
    public void placeOnSpline_moves_the_target_across_to_its_closest_point_keeping_height_and_offset()
    {
        using var rt = NewRuntime();
        var path = QuarterCircle(rt);
        var player = rt.CreateObject("player");
        var model = rt.CreateObject("model", player.Transform);
        float angle = 0.6f;
        // The player starts on radius 12 at height 2. With an offset of 0.5 it must end on radius
        // 10.5, still at height 2.
        player.Transform.Position = OnCircle(angle) * 1.2f + new Vector3(0, 2, 0);
        var follower = player.Add<SplineFollower>(("_splinePath", path), ("_splineOffset", 0.5f), ("_rotationTransform", model.Transform));

        follower.placeOnSpline();

        AssertNear(OnCircle(angle) * 1.05f + new Vector3(0, 2, 0), player.Transform.Position, 2e-3f);
        // The published point with offset is where the target now stands, at the target's height.
        AssertNear(player.Transform.Position, follower.PointOnSplineWithOffset, 1e-5f);
        // Arc length is angle times radius, here 0.6 * 10 = 6.
        Assert.Equal(angle * Radius, follower.SplineDistance, 2);
        Assert.Equal(0.5f, follower.SplineOffset);
        AssertNear(Tangent(angle), model.Transform.Forward, 2e-3f);
        AssertNear(Vector3.UnitY, model.Transform.Up, 2e-3f);
        // The chord to the look-ahead point 0.1 further on runs along the tangent halfway there.
        AssertNear(Tangent(angle + 0.05f / Radius), follower.SplineDirection, 1e-3f);
        // No frame has run, and placeOnSpline alone does not mark the follower as initialised.
        Assert.False(follower.SplineInitialized);
    }

    [Fact]
    public void recalculateDistance_measures_the_signed_offset_without_moving_the_target()
    {
        using var rt = NewRuntime();
        var path = QuarterCircle(rt);
        var player = rt.CreateObject("player");
        float angle = 1.1f;
        // Radius 7.5 is 2.5 inside the arc, which gives the negative offset below.
        var inside = OnCircle(angle) * 0.75f + new Vector3(0, 1, 0);
        player.Transform.Position = inside;
        var follower = player.Add<SplineFollower>(("_splinePath", path));

        follower.recalculateDistance();

        Assert.Equal(-2.5f, follower.SplineOffset, 2);
        Assert.Equal(angle * Radius, follower.SplineDistance, 2);
        AssertNear(OnCircle(angle) * 0.75f, follower.PointOnSplineWithOffset, 3e-3f);
        // Here the height difference is kept, unlike in the direction a frame publishes: the point
        // lies at the path's height of 0, straight below the target at height 1.
        AssertNear(new Vector3(0, -1, 0), follower.SplineDirectionWithOffset, 3e-3f);
        Assert.Equal(inside, player.Transform.Position);
    }

    [Fact]
    public void setPath_re_measures_against_the_new_path_re_arms_the_end_and_announces_the_path()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        var log = new MemoryLogSink();
        rt.Log.AddSink(log);
        var first = Line(rt, Vector3.Zero, new Vector3(0, 0, 1), "first");
        var second = Line(rt, new Vector3(4, 0, 0), new Vector3(4, 0, 20), "second");
        second.Owner.AddComponent<Spline>();
        var player = rt.CreateObject("player");
        // The first path is 1 long and a frame covers one unit, so four frames run well past its
        // end.
        var follower = player.Add<SplineFollower>(("_splinePath", first), ("_followSpeed", 60f));
        var announced = new List<BezierPath>();
        follower.SplineInitializeEvent.AddListener(announced.Add);
        for (int i = 0; i < 4; i++)
        {
            rt.Frame(Frame);
        }
        Assert.True(follower.SplineEnded);
        // Against the second path, which runs along z at x = 4, this measures an offset of 1 - 4 =
        // -3 and a distance of 6.
        player.Transform.Position = new Vector3(1, 0, 6);

        follower.setPath(second, canFollow: false);

        // The first announcement came from the start of the follower, the second from setPath.
        Assert.Equal([first, second], announced);
        Assert.False(follower.SplineEnded);
        Assert.False(follower.CanFollow);
        Assert.Equal(-3f, follower.SplineOffset, 3);
        Assert.Equal(6f, follower.SplineDistance, 3);
        Assert.Same(second.GetComponent<Spline>(), follower.Spline);
        // Starting on the first path, which has no Spline component, did not log this warning
        // either; switching back to it with setPath does.
        Assert.False(log.Contains("Can't find Spline component"));

        follower.setPath(first, canFollow: true);

        Assert.True(log.Contains("Can't find Spline component: first (BezierPath)", LogLevel.Warning));
        Assert.True(follower.CanFollow);
        // The Spline found on the second path must not be carried over to a path without one.
        Assert.Null(follower.Spline);
    }

    /// <summary>
    /// The columns are the end rule, _continueMovingAtEnd, the expected number of end events and
    /// the expected CanFollow afterwards. Of these rows, Stop with continued movement is the one
    /// that turns CanFollow off.
    /// </summary>
    public static TheoryData<EndOfPathInstruction, bool, int, bool> EndRules => new()
    {
        { EndOfPathInstruction.Stop, true, 1, false },
        { EndOfPathInstruction.Stop, false, 1, true },
        { EndOfPathInstruction.Loop, true, 0, true },
        { EndOfPathInstruction.Reverse, true, 0, true },
    };

    [Theory]
    [MemberData(nameof(EndRules))]
    public void The_end_event_comes_once_and_only_on_a_stopping_path(EndOfPathInstruction rule, bool continueMovingAtEnd, int events, bool canFollowAfter)
    {
        using var rt = NewRuntime();
        var path = Line(rt, Vector3.Zero, new Vector3(0, 0, 1));
        var player = rt.CreateObject("player");
        var follower = player.Add<SplineFollower>(("_splinePath", path), ("_followSpeed", 30f),
            ("_endOfSplineInstruction", rule), ("_continueMovingAtEnd", continueMovingAtEnd));
        int ended = 0;
        follower.SplineEndEvent.AddListener(p => ended++);

        // At 30 units a second a frame covers 0.5, so the distance goes to 0.5 and then 1.0, and
        // the third frame is the first to begin at the path's full length.
        rt.Frame(Frame);
        rt.Frame(Frame);
        var beforeEnd = follower.SplineDirection;
        var beforeEndWithOffset = follower.SplineDirectionWithOffset;
        Assert.Equal(0, ended);
        rt.Frame(Frame);
        Assert.Equal(events, ended);
        if (rule == EndOfPathInstruction.Stop && continueMovingAtEnd)
        {
            // The distance reached the length in the frame before; the directions of that frame stay published.
            Assert.Equal(beforeEnd, follower.SplineDirection);
            Assert.Equal(beforeEndWithOffset, follower.SplineDirectionWithOffset);
        }
        // Thirty more frames carry a looping or reversing path past its end many times, which must
        // still raise nothing. On a stopping path they must not repeat the event.
        for (int i = 0; i < 30; i++)
        {
            rt.Frame(Frame);
        }
        Assert.Equal(events, ended);
        Assert.Equal(canFollowAfter, follower.CanFollow);
        if (rule == EndOfPathInstruction.Stop && !continueMovingAtEnd)
        {
            // The distance keeps growing past the length while the point rests at the end, so
            // there is no direction left between it and its look-ahead point.
            Assert.Equal(Vector3.Zero, follower.SplineDirection);
            Assert.True(follower.SplineTime > 1f);
        }
    }

    [Fact]
    public void Starting_beyond_the_end_raises_the_end_event_on_the_first_frame_only()
    {
        using var rt = NewRuntime();
        var path = Line(rt, Vector3.Zero, new Vector3(0, 0, 1));
        var player = rt.CreateObject("player");
        player.Transform.Position = new Vector3(0, 0, 5);
        // The point closest to z = 5 is the path's end at z = 1, and a speed of 0 rules out
        // reaching it by movement.
        var follower = player.Add<SplineFollower>(("_splinePath", path), ("_placeOnSplineAtStart", true), ("_followSpeed", 0f));
        int ended = 0;
        follower.SplineEndEvent.AddListener(p => ended++);

        rt.Frame(Frame);
        Assert.Equal(1, ended);
        rt.Frame(Frame);
        Assert.Equal(1, ended);
        Assert.True(follower.SplineInitialized);
    }

    [Fact]
    public void A_follower_on_a_path_that_cannot_be_built_stands_still()
    {
        // RethrowErrors is left out here, since the path logs an error that the test then looks
        // for.
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        var log = new MemoryLogSink();
        rt.Log.AddSink(log);
        var obj = rt.CreateObject("broken");
        var path = (BezierPath)obj.AddComponent(new BezierPath { Anchors = [new Vector3(1, 0, 1), new Vector3(1, 0, 1)] });
        var player = rt.CreateObject("player");
        player.Transform.Position = new Vector3(3, 0, 3);
        var follower = player.Add<SplineFollower>(("_splinePath", path), ("_placeOnSplineAtStart", true));

        for (int i = 0; i < 5; i++)
        {
            rt.Frame(Frame);
        }
        // A direct call must cope with the unbuilt path as well as the frames do.
        follower.recalculateDistance();

        Assert.True(log.Contains("broken (BezierPath): Anchors[0] and Anchors[1] coincide", LogLevel.Error));
        Assert.Equal(0f, follower.SplineDistance);
        Assert.Equal(0f, follower.SplineTime);
        Assert.Equal(Vector3.Zero, follower.SplineDirectionWithOffset);
        // The player stays put although _placeOnSplineAtStart is set.
        Assert.Equal(new Vector3(3, 0, 3), player.Transform.Position);
        // The failure is reported as a log entry, not as an exception.
        Assert.Equal(0, rt.Log.ExceptionCount);
    }

    [Fact]
    public void Without_a_path_start_announces_nothing_and_the_follower_waits()
    {
        using var rt = NewRuntime();
        var follower = rt.CreateObject("player").Add<SplineFollower>();
        int announced = 0;
        follower.SplineInitializeEvent.AddListener(p => announced++);
        rt.Frame(Frame);
        Assert.False(follower.SplineInitialized);
        Assert.Equal(0, announced);
        // CanFollow stays true, so it is the missing path that holds the follower back and not
        // this switch.
        Assert.True(follower.CanFollow);
        Assert.Equal(Vector3.Zero, follower.PointOnSpline);
    }
}
