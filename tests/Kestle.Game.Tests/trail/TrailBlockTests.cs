/*
 * Follows single cubes through a rank change: popping in, flying off as dynamic copies, and going
 * back to their pools. Most tests use oneColumn, where going from rank 1 to 2 adds three cubes and
 * going back removes them, so timing and throws can be worked out by hand. They change the rank,
 * check the state at once, then advance the rig by frames or seconds and check again. Sizes are
 * read from the visual's scale, which runs from 0 to 1.
 */
using System.Numerics;
using Kestle.Engine.Mathematics;
using Kestle.Engine.Physics;

namespace Kestle.Game.Tests.trail;

public sealed class TrailBlockTests
{
    private static float scale(PlayerTrailCube2048StaticBlock block) => block.Visual.LocalScale.X;

    /// <summary>One column: rank 1 holds one cube, rank 2 four, rank 3 four again.</summary>
    private static TrailRig oneColumn(int initialRank = 1)
    {
        var rig = new TrailRig(initialRank, r =>
        {
            r.Columns(1, 1);
            r.Columns(2, 4);
            r.Columns(3, 4);
        });
        rig.Frames(1);
        // Lets the pop-in of the starting cubes end, so that later scale changes come only from
        // the test's own rank change.
        rig.Seconds(1f);
        return rig;
    }

    [Fact]
    public void New_cubes_start_invisible_and_pop_in_a_tenth_of_a_second_apart_over_half_a_second()
    {
        using var rig = oneColumn();
        var first = TrailRig.StaticBlocks(rig.Trail.Parts[0])[0];

        rig.Trail.setRank(2);
        // The cube at index 0 was there before the change; the three behind it are new.
        var added = TrailRig.StaticBlocks(rig.Trail.Parts[0]).Skip(1).ToArray();
        Assert.Equal(3, added.Length);
        Assert.All(added, b => Assert.Equal(0f, scale(b)));

        rig.Frames(3);
        // Growth is linear, so after t seconds the scale is t / 0.5.
        Assert.Equal(3 * TrailRig.Dt / 0.5f, scale(added[0]), 2);
        Assert.Equal(0f, scale(added[1]));
        rig.Seconds(0.1f);
        Assert.True(scale(added[1]) > 0f && scale(added[2]) == 0f, "the second cube starts 0.1 s after the first, the third not yet");
        // 0.1 s of a 0.5 s pop-in, give or take the frame in which the wait ends.
        Assert.InRange(scale(added[0]) - scale(added[1]), 0.2f - TrailRig.Dt / 0.5f - 1e-3f, 0.2f + 1e-3f);
        Assert.Equal(1f, scale(first));
        Assert.True(first.Attached);

        // The third cube starts at 0.2 s and needs 0.5 s, so it is done at 0.7 s. The 0.1 s and
        // 0.6 s waits plus the three frames pass that point.
        rig.Seconds(0.6f);
        Assert.All(added, b => Assert.True(b.Attached && scale(b) == 1f));
        Assert.Empty(rig.Complaints);
    }

    [Fact]
    public void A_second_change_pops_in_the_cubes_still_waiting_and_restarts_the_one_growing()
    {
        using var rig = oneColumn();
        rig.Trail.setRank(2);
        var added = TrailRig.StaticBlocks(rig.Trail.Parts[0]).Skip(1).ToArray();
        rig.Seconds(0.05f);
        Assert.True(scale(added[0]) > 0f);

        // Rank 3 has the same height as rank 2, so no cube is added or removed and only the pop-in
        // is affected.
        rig.Trail.setRank(3);

        Assert.Equal(added, TrailRig.StaticBlocks(rig.Trail.Parts[0]).Skip(1));
        Assert.All(added, b => Assert.Equal(0f, scale(b)));
        rig.Seconds(0.2f);
        // All three now grow together without the 0.1 s spacing: 0.2 s of 0.5 s gives 0.4.
        Assert.All(added, b => Assert.Equal(scale(added[0]), scale(b)));
        Assert.Equal(0.4f, scale(added[0]), 2);
        // The column no longer counts as attaching, although its cubes are still growing.
        Assert.False(rig.Trail.Parts[0].IsAttaching);
    }

    [Fact]
    public void Cubes_that_leave_fly_off_in_their_colour_thrown_by_the_settings_and_return_to_the_pool_after_their_lifetime()
    {
        using var rig = oneColumn(initialRank: 2);
        // Without gravity the velocity after the first physics step comes from the throw alone.
        rig.Runtime.Physics.Gravity = Vector3.Zero;
        var leaving = TrailRig.StaticBlocks(rig.Trail.Parts[0]).Skip(1).ToArray();
        var colours = new[] { new Color(1f, 0f, 0f, 1f), new Color(0f, 1f, 0f, 1f), new Color(0f, 0f, 1f, 1f) };
        for (int i = 0; i < 3; i++)
        {
            leaving[i].setColor(colours[i], 0f);
        }
        // Taken before the change, because the leaving cubes go back to the pool within setRank.
        var places = leaving.Select(b => b.Transform.Position).ToArray();

        rig.Trail.setRank(1);

        var flying = rig.Flying();
        Assert.Equal(3, flying.Count);
        Assert.Equal(3, rig.DynamicPool.SpawnedCount);
        Assert.All(leaving, b => Assert.False(rig.StaticPool.IsSpawned(b.Owner)));
        // Compared as sets, since the scene search need not return the flying cubes in column
        // order.
        Assert.Equal(colours.ToHashSet(), flying.Select(f => f.Mesh!.Material!.Color).ToHashSet());
        Assert.Equal(places.ToHashSet(), flying.Select(f => f.Transform.Position).ToHashSet());

        rig.Frames(2);
        float step = rig.Runtime.Time.FixedDeltaTime;
        float tilt = 30f * Rotations.Deg2Rad;
        // The push of 100 is tilted by 30 degrees and 50 is added upwards, giving about (-50,
        // 136.6, 0). As an acceleration it is multiplied by one fixed step to get the velocity.
        var expected = new Vector3(-MathF.Sin(tilt) * 100f, MathF.Cos(tilt) * 100f + 50f, 0f) * step;
        Assert.All(flying, f =>
        {
            Assert.True(Vector3.Distance(expected, f.Body!.Velocity) < 0.05f * expected.Length(), $"thrown at {f.Body.Velocity}, not {expected}");
            Assert.True(f.Body.AngularVelocity.Length() > 0.5f, "and spun");
        });

        rig.Seconds(rig.Settings.DetachBlockLifetime - 0.2f);
        // Still out 0.2 s before the lifetime ends; the next 0.3 s carries them past it.
        Assert.Equal(3, rig.DynamicPool.SpawnedCount);
        rig.Seconds(0.3f);
        Assert.Equal(0, rig.DynamicPool.SpawnedCount);
        Assert.Empty(rig.Flying());
        Assert.Empty(rig.Complaints);
    }

    [Fact]
    public void A_removed_column_throws_off_its_cubes_and_the_value_cube_vanishes_without_one()
    {
        using var rig = new TrailRig(initialRank: 4, beforeWake: r => r.Columns(4, 2, 2));
        rig.Frames(1);
        var value = rig.Trail.Parts[0].Blocks[^1];
        Assert.IsType<PlayerTrailCube2048StaticRankBlock>(value);

        rig.Trail.setRank(0);
        rig.Frames(1);

        Assert.Empty(rig.Trail.Parts);
        Assert.Equal(0, rig.Holder.ChildCount);
        // Two columns of two cubes give four flying ones. The value cube was a fifth cube but
        // leaves no flying copy.
        Assert.Equal(4, rig.Flying().Count);
        Assert.False(value.Owner.ActiveInHierarchy);
        Assert.False(rig.Runtime.Pools.IsSpawned(value.Owner));
        Assert.Equal(0, rig.StaticPool.SpawnedCount);
        // All four static cubes are back and ready for reuse, with none lost or returned twice.
        Assert.Equal(4, rig.StaticPool.AvailableCount);
        Assert.Empty(rig.Complaints);
    }

    [Fact]
    public void Pooled_cubes_come_back_into_a_new_column_invisible_and_pop_in_again()
    {
        using var rig = oneColumn(initialRank: 2);
        var used = TrailRig.StaticBlocks(rig.Trail.Parts[0]).ToHashSet();
        rig.Trail.setRank(1);
        rig.Seconds(0.1f);

        rig.Trail.setRank(2);

        var again = TrailRig.StaticBlocks(rig.Trail.Parts[0]).Skip(1).ToArray();
        // Proves that these are reused cubes, which were last shown at full size, so the scale of
        // 0 checked next must have been set again.
        Assert.All(again, b => Assert.Contains(b, used));
        Assert.Equal(0f, scale(again[1]));
        Assert.False(again[0].Attached);
    }
}
