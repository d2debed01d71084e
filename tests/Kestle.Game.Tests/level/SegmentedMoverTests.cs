/*
 * Plays lists of segments through three mover components, one that shifts, one that turns and one
 * that hops its targets, and checks the poses, callbacks and warnings that result. A test opens
 * its own MoverScene, places objects, hands the mover its private fields as name and value pairs,
 * then advances time with Seconds and reads the targets. The fields go in when the mover is
 * created, so targets, segments and listeners have to be ready before that call. Move eases are
 * linear, so a position at any moment can be worked out from elapsed time by simple proportion.
 */
using System.Numerics;
using Kestle.Engine.Mathematics;
using Kestle.Engine.Scenes;
using Kestle.Engine.Tweening;
using Kestle.Game.Tests.spline;
using Kestle.Kit.Utility;

namespace Kestle.Game.Tests.level;

public sealed class SegmentedMoverTests
{
    /// <summary>
    /// Offset and duration are RandomizedFloat, but callers mostly pass plain floats, which convert
    /// to a fixed value. The linear ease is what lets the tests predict midpoints: an offset of 2
    /// over 1 s gives 1 at 0.5 s.
    /// </summary>
    private static MovementSegment move(Transform target, Vector3 axis, RandomizedFloat offset, RandomizedFloat duration, float pre = 0f, float post = 0f) => new()
    {
        MovementTarget = target,
        MovementAxis = axis,
        MovementOffset = offset,
        MovementDuration = duration,
        MovementPreDelay = pre,
        MovementPostDelay = post,
        MovementEase = Ease.Linear,
    };

    /// <summary>The x of the target at each sampled time, the mover built at time 0.</summary>
    private static List<float> sampleX(MoverScene scene, Transform target, params float[] times)
    {
        // Seconds advances by an amount while the samples are absolute times, so only the
        // difference is played. Times 0.4 then 1.0 advance 0.4 and then 0.6, which means the times
        // have to be given in rising order.
        var xs = new List<float>();
        float now = 0f;
        foreach (float t in times)
        {
            scene.Seconds(t - now);
            now = t;
            xs.Add(target.Position.X);
        }
        return xs;
    }

    /// <summary>
    /// One cycle is 0.5 s of waiting, 1 s of moving and 0.5 s of waiting. The sample at 1.9 falls
    /// in the closing wait and still reads 2, the one at 2.4 is 0.4 s into the second cycle and
    /// reads 0, and 5.0 is 1 s into the third, halfway through the move.
    /// </summary>
    [Fact]
    public void One_endless_restarting_segment_waits_moves_waits_and_jumps_back_every_two_seconds()
    {
        using var scene = new MoverScene();
        var box = scene.Thing("box", Vector3.Zero);
        scene.Mover<SegmentedTransformMover>(("_loops", -1), ("_segments", new[] { move(box, Vector3.UnitX, 2f, 1f, pre: 0.5f, post: 0.5f) }));

        var xs = sampleX(scene, box, 0.4f, 1.0f, 1.5f, 1.9f, 2.4f, 3.0f, 3.5f, 5.0f);

        Assert.Equal([0f, 1f, 2f, 2f, 0f, 1f, 2f, 1f], xs.Select(x => MathF.Round(x, 1)));
    }

    /// <summary>
    /// The second offset is applied to the end of the first segment, so x runs 1, 3, 1. Starting
    /// away from the origin also shows that offsets are relative and that z is left alone.
    /// </summary>
    [Fact]
    public void Segments_chain_end_to_end_so_out_and_back_returns_to_the_start()
    {
        using var scene = new MoverScene();
        var box = scene.Thing("box", new Vector3(1f, 0f, 3f));
        var mover = scene.Mover<SegmentedTransformMover>(("_segments", new[]
        {
            move(box, Vector3.UnitX, 2f, 1f),
            move(box, Vector3.UnitX, -2f, 1f),
        }));

        scene.Seconds(1f);
        AssertNear(new Vector3(3f, 0f, 3f), box.Position, 1e-3f);
        // The total reaches 2.2 s, just past the 2 s timeline, so the sequence has had time to
        // finish and become inactive.
        scene.Seconds(1.2f);

        AssertNear(new Vector3(1f, 0f, 3f), box.Position, 1e-3f);
        Assert.False(mover.Sequence.IsActive, "a timeline played its loops and ended");
    }

    /// <summary>
    /// A yaw of 90° turns the local Z axis onto world X, so a ends at (2, 0, 0). The second segment
    /// takes that end as its start rather than b's own place at (0, 5, 0), which is why b finishes
    /// at (2, 1, 0) and not at (0, 6, 0).
    /// </summary>
    [Fact]
    public void A_self_space_axis_is_turned_by_the_target_and_the_next_segment_of_another_target_starts_from_the_last_end()
    {
        using var scene = new MoverScene();
        var a = scene.Thing("a", Vector3.Zero);
        a.Rotation = Rotations.Euler(0f, 90f, 0f);
        var b = scene.Thing("b", new Vector3(0f, 5f, 0f));
        var first = move(a, Vector3.UnitZ, 2f, 0.5f);
        first.MovementSpace = Space.Self;
        scene.Mover<SegmentedTransformMover>(("_segments", new[] { first, move(b, Vector3.UnitY, 1f, 0.5f) }));

        scene.Seconds(1.1f);

        AssertNear(new Vector3(2f, 0f, 0f), a.Position, 1e-3f);
        AssertNear(new Vector3(2f, 1f, 0f), b.Position, 1e-3f);
    }

    /// <summary>
    /// Loop two runs the move in reverse, so x falls from 4 to 0 between 1 s and 2 s. An odd number
    /// of loops ends on the far side, and the sample at 4.0, a second after the end, shows the
    /// target resting there.
    /// </summary>
    [Fact]
    public void Three_yoyo_loops_play_forward_backward_forward()
    {
        using var scene = new MoverScene();
        var box = scene.Thing("box", Vector3.Zero);
        scene.Mover<SegmentedTransformMover>(("_loops", 3), ("_loopType", LoopType.Yoyo), ("_segments", new[] { move(box, Vector3.UnitX, 4f, 1f) }));

        var xs = sampleX(scene, box, 0.5f, 1.0f, 1.5f, 2.0f, 2.5f, 3.0f, 4.0f);

        Assert.Equal([2f, 4f, 2f, 0f, 2f, 4f, 4f], xs.Select(x => MathF.Round(x, 1)));
    }

    /// <summary>
    /// The delay comes before the whole timeline, so the move covers 1.5 s to 2.5 s. The sample at
    /// 1.5 is the boundary and still reads 0.
    /// </summary>
    [Fact]
    public void An_initial_delay_holds_the_target_still_then_the_timeline_runs()
    {
        using var scene = new MoverScene();
        var box = scene.Thing("box", Vector3.Zero);
        scene.Mover<SegmentedTransformMover>(("_initialDelay", new RandomizedFloat(1.5f)), ("_segments", new[] { move(box, Vector3.UnitX, 2f, 1f) }));

        var xs = sampleX(scene, box, 1.0f, 1.5f, 2.0f, 2.5f);

        Assert.Equal([0f, 0f, 1f, 2f], xs.Select(x => MathF.Round(x, 1)));
    }

    /// <summary>
    /// Position and time are noted at each stop, so a new draw on any loop would show up as a
    /// different x or a different gap. The fixed seed makes the drawn values repeatable from run to
    /// run.
    /// </summary>
    [Fact]
    public void Random_values_are_drawn_once_so_every_repetition_replays_the_same_move_in_the_same_time()
    {
        using var scene = new MoverScene(seed: 7);
        var box = scene.Thing("box", Vector3.Zero);
        var segment = move(box, Vector3.UnitX, MoverScene.Draw(1f, 5f), MoverScene.Draw(0.3f, 0.9f), post: 0.2f);
        var stops = new List<(double Time, float X)>();
        segment.SegmentStoppedCallback.AddListener(_ => stops.Add((scene.Runtime.Time.TimeAsDouble, box.Position.X)));
        scene.Mover<SegmentedTransformMover>(("_loops", -1), ("_segments", new[] { segment }));

        scene.Seconds(6f);

        // The longest possible cycle is 0.9 s of moving plus 0.2 s of waiting, and 6 s holds five
        // of those, so the minimum holds whatever was drawn.
        Assert.True(stops.Count >= 5, $"{stops.Count} repetitions");
        Assert.All(stops, s => Assert.Equal(stops[0].X, s.X, 3));
        Assert.InRange(stops[0].X, 1f, 5f);
        var gaps = stops.Zip(stops.Skip(1), (p, q) => q.Time - p.Time).ToList();
        // Stops are observed at frame times, so gaps can differ slightly and are compared to one
        // decimal only.
        Assert.All(gaps, g => Assert.Equal(gaps[0], g, 1));
        // The drawn duration of 0.3 to 0.9 s plus the fixed 0.2 s wait gives 0.5 to 1.1 s, widened
        // by 0.03 s for frame timing.
        Assert.InRange(gaps[0], 0.5 - 0.03, 1.1 + 0.03);
    }

    /// <summary>
    /// Two loops of 0.6 s take 1.2 s, so 2 s is enough to hear all of them. The index passed to a
    /// listener is the place in the list, and it starts again from 0 on the second loop.
    /// </summary>
    [Fact]
    public void Each_segment_reports_its_index_when_it_starts_and_stops_in_playing_order()
    {
        using var scene = new MoverScene();
        var box = scene.Thing("box", Vector3.Zero);
        var segments = new[] { move(box, Vector3.UnitX, 1f, 0.2f, pre: 0.1f), move(box, Vector3.UnitZ, 1f, 0.2f, post: 0.1f) };
        var heard = new List<string>();
        foreach (var s in segments)
        {
            s.SegmentStartedCallback.AddListener(i => heard.Add($"start {i}"));
            s.SegmentStoppedCallback.AddListener(i => heard.Add($"stop {i}"));
        }
        scene.Mover<SegmentedTransformMover>(("_loops", 2), ("_segments", segments));

        scene.Seconds(2f);

        Assert.Equal(["start 0", "stop 0", "start 1", "stop 1", "start 0", "stop 0", "start 1", "stop 1"], heard);
    }

    /// <summary>
    /// Pausing at 0.5 s freezes x at 1 for a full second. The remaining half second then completes
    /// the move, which shows that paused time is not counted and that play resumes instead of
    /// restarting.
    /// </summary>
    [Fact]
    public void Pause_and_play_stop_and_resume_the_timeline()
    {
        using var scene = new MoverScene();
        var box = scene.Thing("box", Vector3.Zero);
        var mover = scene.Mover<SegmentedTransformMover>(("_segments", new[] { move(box, Vector3.UnitX, 2f, 1f) }));
        scene.Seconds(0.5f);

        mover.pause();
        scene.Seconds(1f);
        Assert.Equal(1f, box.Position.X, 2);
        mover.play();
        scene.Seconds(0.5f);

        Assert.Equal(2f, box.Position.X, 2);
    }

    /// <summary>
    /// Both objects begin rolled by 90° about Z, because from an unturned start the two spaces
    /// would give the same result and the test could not tell them apart.
    /// </summary>
    [Fact]
    public void A_swing_segment_turns_its_target_by_the_angle_about_its_own_or_the_world_axes()
    {
        using var scene = new MoverScene();
        var own = scene.Thing("own", Vector3.Zero);
        var world = scene.Thing("world", Vector3.Zero);
        own.Rotation = world.Rotation = Rotations.Euler(0f, 0f, 90f);
        SwingSegment turn(Transform t, Space space) => new() { SwingTarget = t, SwingSpace = space, SwingAxis = Vector3.UnitY, SwingAngle = 90f, SwingDuration = 1f };
        scene.Mover<SegmentedSwingRotator>(("_segments", new[] { turn(own, Space.Self), turn(world, Space.World) }));

        scene.Seconds(2.1f);

        var start = Rotations.Euler(0f, 0f, 90f);
        // Quaternion order carries the difference: a turn multiplied on the right acts about the
        // object's own axes, and one multiplied on the left acts about the world's.
        var aboutOwn = start * Rotations.Euler(0f, 90f, 0f);
        var aboutWorld = Rotations.Euler(0f, 90f, 0f) * start;
        Assert.True(Rotations.Angle(aboutOwn, own.Rotation) < 0.5f, $"own axes: {Rotations.ToEuler(own.Rotation)}");
        Assert.True(Rotations.Angle(aboutWorld, world.Rotation) < 0.5f, $"world axes: {Rotations.ToEuler(world.Rotation)}");
    }

    /// <summary>
    /// The marker is moved to x = -10 after the mover exists, so landing at x = 4 proves that the
    /// destination was read at creation. Halfway through, the block has covered 2 of the 4 units
    /// and is at the top of its arc, at the full height of 2.
    /// </summary>
    [Fact]
    public void A_jump_segment_hops_to_where_its_marker_stood_at_creation_rising_by_the_height()
    {
        using var scene = new MoverScene();
        var block = scene.Thing("block", Vector3.Zero);
        var marker = scene.Thing("marker", new Vector3(4f, 0f, 0f));
        scene.Mover<SegmentedTransformJumper>(("_segments", new[]
        {
            new JumpSegment { MovementTarget = block, JumpTarget = marker, JumpHeight = 2f, MovementDuration = 1f },
        }));
        marker.Position = new Vector3(-10f, 0f, 0f);

        scene.Seconds(0.5f);
        Assert.Equal(2f, block.Position.X, 1);
        Assert.Equal(2f, block.Position.Y, 1);
        scene.Seconds(0.6f);

        AssertNear(new Vector3(4f, 0f, 0f), block.Position, 1e-3f);
    }

    /// <summary>
    /// The faults are a negative duration, a negative delay and a missing target, and warnings name
    /// them by their index in the list as given. Only the last segment plays: box ends at y = 3
    /// after 1.2 s, so the rejected ones added neither offset nor time.
    /// </summary>
    [Fact]
    public void Bad_segments_are_reported_by_field_and_left_out_while_the_good_ones_play()
    {
        using var scene = new MoverScene();
        var box = scene.Thing("box", Vector3.Zero);
        var empty = scene.Mover<SegmentedTransformMover>(("_segments", Array.Empty<MovementSegment>()));
        var missing = scene.Mover<SegmentedSwingRotator>();
        var mixed = scene.Mover<SegmentedTransformMover>(("_segments", new[]
        {
            move(box, Vector3.UnitX, 2f, -1f),
            move(box, Vector3.UnitZ, 2f, 1f, pre: -0.5f),
            new MovementSegment { MovementAxis = Vector3.UnitY, MovementOffset = 1f, MovementDuration = 1f },
            move(box, Vector3.UnitY, 3f, 1f),
        }));

        scene.Seconds(1.2f);

        Assert.False(empty.Sequence.IsActive);
        Assert.False(missing.Sequence.IsActive);
        // With no timeline built, play and pause still have to be callable without throwing.
        empty.play();
        empty.pause();
        Assert.Contains(scene.Warnings, w => w.Contains("SegmentedTransformMover") && w.Contains("_segments is empty"));
        Assert.Contains(scene.Warnings, w => w.Contains("SegmentedSwingRotator") && w.Contains("_segments is empty"));
        Assert.Contains(scene.Warnings, w => w.Contains("_segments[0].MovementDuration is -1"));
        Assert.Contains(scene.Warnings, w => w.Contains("_segments[1].MovementPreDelay is -0.5"));
        Assert.Contains(scene.Warnings, w => w.Contains("_segments[2].MovementTarget is not set"));
        AssertNear(new Vector3(0f, 3f, 0f), box.Position, 1e-3f);
    }

    /// <summary>
    /// The list has two entries, so -1 and 2 are the nearest indexes outside it on either side.
    /// Index 1 is checked first to show that the last valid one returns the very same segment
    /// object.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void Asking_for_a_segment_outside_the_list_logs_the_index_and_gives_none(int index)
    {
        using var scene = new MoverScene();
        var box = scene.Thing("box", Vector3.Zero);
        var segments = new[] { move(box, Vector3.UnitX, 1f, 1f), move(box, Vector3.UnitX, 1f, 1f) };
        var mover = scene.Mover<SegmentedTransformMover>(("_segments", segments));

        Assert.Same(segments[1], mover.segmentByIndex(1));
        Assert.Null(mover.segmentByIndex(index));
        Assert.Contains(scene.Warnings, w => w == $"segment index out of bounds: {index}");
    }

    /// <summary>
    /// Destruction happens while the initial delay is still pending. Had the delay survived, the
    /// move would have begun at 0.5 s and x would be 1 by the end. The routine count of 0 shows
    /// that the waiting routine is gone too.
    /// </summary>
    [Fact]
    public void Destroying_a_mover_kills_its_timeline_and_its_initial_delay()
    {
        using var scene = new MoverScene();
        var box = scene.Thing("box", Vector3.Zero);
        var mover = scene.Mover<SegmentedTransformMover>(("_initialDelay", new RandomizedFloat(0.5f)), ("_loops", -1), ("_segments", new[] { move(box, Vector3.UnitX, 2f, 1f) }));
        // The sequence is taken before the mover is destroyed, so its state can be checked
        // afterwards without going through the destroyed component.
        var sequence = mover.Sequence;

        scene.Runtime.Destroy(mover.Owner);
        scene.Seconds(1f);

        Assert.False(sequence.IsActive);
        Assert.Equal(0f, box.Position.X);
        Assert.Equal(0, scene.Runtime.Routines.Count);
    }
}
