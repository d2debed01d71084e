/*
 * Tests the finish and its checkpoints without walking the unit up the stairs. FinishRig builds
 * the shipped staircase, and the tests call its handlers directly through EnterFinish, Reach and
 * Trigger, or send a collider to a trigger. Some tests look only at what the checkpoints set up
 * from their multiplier: labels, colours and piles. The climb tests activate the player, enter the
 * finish, then reach checkpoints from the bottom up, and read the outcome from the events, Ended,
 * MultiplierReached and the player's rank. Fields without a public member are reached by name with
 * Set and Get.
 */
using System.Numerics;
using Kestle.Engine.Physics;
using Kestle.Engine.Rendering;
using Kestle.Engine.Scenes;
using Kestle.Engine.Tweening;
using Kestle.Game.Tests.spline;

namespace Kestle.Game.Tests.finish;

public sealed class FinishTests
{
    private static string Label(FinishCheckpoint checkpoint) =>
        checkpoint.Transform.Find("Labels/Label")!.Owner.GetComponent<Text3D>()!.Text;

    /// <summary>
    /// The value is (initial + index) * step, with the index from 0. For 2 and 5 the first
    /// checkpoint reads (2 + 0) * 5 = 10 and the eighth (2 + 7) * 5 = 45.
    /// </summary>
    [Theory]
    [InlineData(1, 1, new[] { 1, 2, 3, 4, 5, 6, 7, 8 })]
    [InlineData(1, 2, new[] { 2, 4, 6, 8, 10, 12, 14, 16 })]
    [InlineData(3, 1, new[] { 3, 4, 5, 6, 7, 8, 9, 10 })]
    [InlineData(2, 5, new[] { 10, 15, 20, 25, 30, 35, 40, 45 })]
    public void Checkpoints_read_the_first_factor_plus_their_place_times_the_step(int initial, int step, int[] expected)
    {
        // Set through beforeStart because the multipliers are handed out on the rig's first frame,
        // which has already run when the constructor returns.
        using var rig = new FinishRig(beforeStart: r => r.Finish.Set("_scoreInitial", initial).Set("_scoreMultiplier", step));
        var checkpoints = rig.Checkpoints;
        Assert.Equal(expected, checkpoints.Select(c => c.Multiplier));
        Assert.Equal(expected.Select(m => $"x{m}"), checkpoints.Select(Label));
        Assert.Equal(expected.Select(m => $"x{m}"), checkpoints.Select(c => c.Transform.Find("Top/StepLabel")!.Owner.GetComponent<Text3D>()!.Text));
    }

    /// <summary>
    /// The heights fit 3 * multiplier - 1.5: x1 gives 1.5, x3 gives 7.5 and x4 gives 10.5. Rows 3
    /// and 4 sit on either side of the point where the extra label appears.
    /// </summary>
    [Theory]
    [InlineData(3, 7.5f, false)]
    [InlineData(4, 10.5f, true)]
    [InlineData(1, 1.5f, false)]
    public void The_label_rises_with_the_multiplier_and_the_extra_label_shows_above_three(int multiplier, float height, bool extra)
    {
        using var rig = new FinishRig();
        var checkpoint = rig.Checkpoints[0];
        checkpoint.setMultiplier(multiplier, 1f);
        var label = checkpoint.Transform.Find("Labels/Label")!;
        Assert.Equal(height, label.LocalPosition.Y, 4);
        Assert.Equal(extra, label.Find("Bonus")!.Owner.ActiveSelf);
    }

    /// <summary>
    /// The count is 6 * (multiplier + 1), so x1 has two rows and 12 blocks, and x8 has nine rows
    /// and 54.
    /// </summary>
    [Theory]
    [InlineData(1, 12)]
    [InlineData(5, 36)]
    [InlineData(8, 54)]
    public void Each_pile_has_one_more_row_of_six_for_each_step_of_the_multiplier_held_still_in_its_colour(int multiplier, int blocks)
    {
        using var rig = new FinishRig();
        var checkpoint = rig.Checkpoints[multiplier - 1];
        Assert.Equal(multiplier, checkpoint.Multiplier);
        var pile = checkpoint.Pile!;
        Assert.Equal(blocks, checkpoint.BlocksHolder!.ChildCount);
        Assert.Equal(blocks, pile.Bodies.Count);
        Assert.All(pile.Bodies, b => Assert.True(b.IsKinematic));
        Assert.All(pile.Bodies, b => Assert.Equal(checkpoint.MultiplierColor, b.GetComponent<MeshRenderer>()!.SharedMaterial!.Color));
        Assert.Equal(rig.Trail.Settings.BlockColors[multiplier - 1], checkpoint.MultiplierColor);
        Assert.Equal(checkpoint.MultiplierColor, checkpoint.Transform.Find("Top/Platform")!.Owner.GetComponent<MeshRenderer>()!.SharedMaterial!.Color);
        // Rounding keeps tiny float differences within a row from counting as separate heights, so
        // the distinct values are the rows: 36 blocks must give 6.
        var heights = pile.Bodies.Select(b => MathF.Round(b.Transform.LocalPosition.Y, 3)).Distinct().Count();
        Assert.Equal(blocks / 6, heights);
        // Rebuilding the pile replaces its blocks instead of adding to them.
        checkpoint.setMultiplier(2, 1f);
        // No frame runs between the rebuild and these counts, so the old blocks have to leave the
        // holder at once, not at the end of a frame.
        Assert.Equal(18, checkpoint.BlocksHolder!.ChildCount);
        Assert.Equal(18, pile.Bodies.Count);
    }

    [Fact]
    public void Piles_stand_outside_the_physics_until_the_unit_comes_within_two_checkpoints_and_a_burst_brings_its_own_in()
    {
        // Rank 8, with no cost passed to Reach, keeps cubes on the trail so the climb does not end
        // before the later piles are brought in.
        using var rig = new FinishRig(rank: 8);
        var piles = rig.Checkpoints.Select(c => c.Pile!).ToList();
        bool[] InPhysics() => [.. piles.Select(p => p.InPhysics)];
        // Looks at the bodies and colliders themselves, so it can confirm what the pile's own
        // InPhysics flag reports.
        bool InWorld(DynamicPropBlocks pile) => pile.Bodies.All(b => b.GetComponent<Collider>()!.IsInWorld && b.Enabled);
        rig.Frames(2);
        Assert.All(piles, p => Assert.False(p.InPhysics));
        Assert.All(piles, p => Assert.DoesNotContain(p.Bodies, b => b.GetComponent<Collider>()!.IsInWorld));

        rig.EnterFinish();
        Assert.Equal([true, true, false, false, false, false, false, false], InPhysics());
        Assert.True(InWorld(piles[1]));
        // A pile built again once it is in the physics keeps its new blocks there.
        rig.Checkpoints[1].setMultiplier(3, 1f);
        Assert.Equal(24, piles[1].Bodies.Count);
        Assert.True(InWorld(piles[1]));
        // Held still in the physics, as a pile in it stands.
        Assert.All(piles[1].Bodies, b => Assert.True(b.IsKinematic));
        rig.Reach(rig.Checkpoints[0]);
        rig.Reach(rig.Checkpoints[1]);
        // Reaching index 1 brings in piles up to index 3, two further on, just as entering the
        // finish brought in indexes 0 and 1.
        Assert.Equal([true, true, true, true, false, false, false, false], InPhysics());

        // A pile the unit never came near still bursts with every block flying.
        var far = piles[6];
        // ToList takes the positions now; a lazy query would read them after the burst and find no
        // movement.
        var before = far.Bodies.Select(b => b.Transform.Position).ToList();
        far.explode();
        rig.Frames(30);
        Assert.True(InWorld(far));
        Assert.All(far.Bodies, b => Assert.False(b.IsKinematic));
        // Only half the blocks must have moved by more than 0.5, which leaves room for some that
        // land close by. This x7 pile has 48, so 24 are enough.
        Assert.True(far.Bodies.Zip(before).Count(p => Vector3.Distance(p.First.Transform.Position, p.Second) > 0.5f) >= far.Bodies.Count / 2);
        Assert.False(piles[5].InPhysics);
    }

    [Fact]
    public void Entering_the_finish_takes_over_steering_towards_the_top_and_marks_the_player_finished()
    {
        using var rig = new FinishRig();
        int entered = 0;
        rig.Finish.FinishEvent.AddListener(() => entered++);
        // The object passed in is the finish's own root, not the player, so the call must change
        // nothing; the same handler then runs with the player.
        rig.Finish.onEnterFinish(rig.FinishZone, rig.Root);
        Assert.Equal((0, false), (entered, rig.Player.FinishPassed));

        rig.EnterFinish();
        Assert.Equal(1, entered);
        Assert.True(rig.Player.FinishPassed);
        Assert.Equal(PlayerFollowerType.FollowWithOffset, rig.Player.Follower!.FollowType);
        var target = rig.Player.ObserverController!.InputController!.SplineInput!.Get<Transform>("_targetToFollow");
        Assert.Same(rig.Stairs.LastCheckpointBlock!.Checkpoint!.Transform, target);
        Assert.Same(rig.Checkpoints[^1].Transform, target);
    }

    [Fact]
    public void A_trail_used_up_right_after_passing_x3_ends_the_climb_there_with_a_bonus_of_three()
    {
        using var rig = new FinishRig(rank: 3);
        rig.Player.activate();
        rig.EnterFinish();
        var passed = new List<int>();
        rig.Finish.CheckpointEvent.AddListener(passed.Add);
        foreach (var checkpoint in rig.Checkpoints)
        {
            // The trail goes 3, 2, 1, 0 as x1 to x3 are passed, and passing x3 with nothing left
            // ends the climb. The loop still touches the front triggers of x4 to x8, which must
            // add nothing to the list.
            rig.Reach(checkpoint, costsARank: true);
        }
        Assert.Equal([1, 2, 3], passed);
        Assert.True(rig.Finish.Ended);
        Assert.Equal(3, rig.Finish.MultiplierReached);
        Assert.False(rig.Player.IsActive);
        Assert.Equal(0, rig.Player.Rank);
        var menuCall = rig.Player.ObserverController!.LevelController!.Get<Tween>("_nextLevelTween");
        // Ending the climb starts a delayed call for the menu, and an active tween shows that it
        // is still waiting.
        Assert.True(menuCall.IsActive);
    }

    [Fact]
    public void A_unit_with_cubes_left_ends_the_climb_at_the_last_checkpoint_without_passing_it()
    {
        using var rig = new FinishRig(rank: 12);
        rig.Player.activate();
        rig.EnterFinish();
        int ends = 0;
        rig.Finish.ClimbEndedEvent.AddListener(_ => ends++);
        foreach (var checkpoint in rig.Checkpoints)
        {
            rig.Reach(checkpoint);
        }
        Assert.Equal(1, ends);
        Assert.Equal(7, rig.Finish.MultiplierReached);
        Assert.True(rig.Checkpoints[^1].IsLast);
        // Passing a checkpoint switches its "Passed" trigger off, so a trigger still active proves
        // the climb ended at the front one.
        Assert.True(rig.Trigger(rig.Checkpoints[^1], "Passed").Owner.ActiveSelf);
        // The trail starts at 12 and Reach spends nothing here, so the end of the climb itself
        // must empty it.
        Assert.Equal(0, rig.Player.Rank);
    }

    [Fact]
    public void An_empty_trail_at_the_first_checkpoint_ends_the_climb_at_once_on_the_menus_own_reward()
    {
        using var rig = new FinishRig(rank: 1);
        rig.Player.activate();
        rig.EnterFinish();
        rig.Player.decreaseTrailRank();
        // The front trigger finds the trail empty and ends the climb, so Reach returns before it
        // takes the rank or touches the second trigger. x1 is therefore reported without any
        // checkpoint having been passed.
        rig.Reach(rig.Checkpoints[0], costsARank: true);
        Assert.True(rig.Finish.Ended);
        Assert.Equal(1, rig.Finish.MultiplierReached);
        Assert.Equal(1, rig.Finish.ScoreMultiplier);
        Assert.True(rig.Trigger(rig.Checkpoints[0], "Passed").Owner.ActiveSelf);
    }

    [Fact]
    public void A_checkpoint_passed_twice_counts_once_and_other_objects_do_not_count()
    {
        using var rig = new FinishRig(rank: 6);
        rig.Player.Owner.Layer = rig.Runtime.Physics.Layers.NameToLayer("Player");
        // This test goes in through OnTriggerEnter, which takes a collider, so the player is given
        // one along with its layer.
        var collider = rig.Player.Owner.AddComponent<BoxCollider>();
        rig.Player.activate();
        rig.EnterFinish();
        var passed = new List<int>();
        rig.Finish.CheckpointEvent.AddListener(passed.Add);
        var trigger = rig.Trigger(rig.Checkpoints[0], "Passed");
        ((ITriggerListener)trigger).OnTriggerEnter(collider);
        ((ITriggerListener)trigger).OnTriggerEnter(collider);
        Assert.Equal([1], passed);
        Assert.False(trigger.Owner.ActiveSelf);
        Assert.False(rig.Checkpoints[0].Transform.Find("Labels/Label")!.Owner.ActiveSelf);

        rig.Checkpoints[1].onTriggerPassed(rig.Trigger(rig.Checkpoints[1], "Passed"), rig.Root);
        rig.Checkpoints[1].onTriggerEnter(rig.Trigger(rig.Checkpoints[1], "Enter"), rig.Root);
        Assert.Equal([1], passed);
        Assert.False(rig.Finish.Ended);
    }

    [Fact]
    public void The_climb_may_end_twice_and_each_end_restarts_the_menus_delay()
    {
        using var rig = new FinishRig(rank: 2);
        rig.Player.activate();
        rig.EnterFinish();
        rig.Player.decreaseTrailRank();
        rig.Player.decreaseTrailRank();
        rig.Checkpoints[0].onTriggerEnter(rig.Trigger(rig.Checkpoints[0], "Enter"), rig.Player.Owner);
        var first = rig.Player.ObserverController!.LevelController!.Get<Tween>("_nextLevelTween");
        rig.Frames(30);
        // Called directly because Reach returns once the climb has ended and would never get to
        // the second trigger.
        rig.Checkpoints[0].onTriggerPassed(rig.Trigger(rig.Checkpoints[0], "Passed"), rig.Player.Owner);
        var second = rig.Player.ObserverController!.LevelController!.Get<Tween>("_nextLevelTween");
        Assert.False(first.IsActive);
        Assert.True(second.IsActive);
        // The first delay has run for 30 frames, so an elapsed time of zero can only belong to a
        // delay started afresh.
        Assert.Equal(0f, second.Elapsed, 2);
        Assert.Equal(1, rig.Finish.MultiplierReached);
    }
}
