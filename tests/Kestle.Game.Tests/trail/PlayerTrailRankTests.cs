/*
 * Checks what a rank change does to a trail: which columns stay, are added or go, which colours,
 * labels and value cube they carry, and what reaches the player and the follower. Each test builds
 * its own TrailRig, reshaping ranks in beforeWake where it needs known heights, and runs one frame
 * before it acts. It then calls setRank, increaseRank or decreaseRank on the trail or the player.
 * Most results are read straight after the call; holder children and pool state are read only
 * after a further frame.
 */
using System.Numerics;
using Kestle.Engine.Mathematics;

namespace Kestle.Game.Tests.trail;

public sealed class PlayerTrailRankTests
{
    /// <summary>
    /// Counts cubes per column, front first, without the value cube, so the numbers match the
    /// ColumnsArray given to the rank.
    /// </summary>
    private static int[] heights(TrailRig rig) => rig.Trail.Parts.Select(p => TrailRig.StaticBlocks(p).Count).ToArray();

    [Fact]
    public void Growing_keeps_the_columns_there_and_adds_new_ones_behind_and_shrinking_removes_the_last()
    {
        // The callback runs before the trail is woken, so its first columns are already built from
        // these layouts.
        using var rig = new TrailRig(initialRank: 2, beforeWake: r =>
        {
            r.Columns(2, 2, 1);
            r.Columns(3, 3, 2, 2, 1);
        });
        rig.Frames(1);
        var front = rig.Trail.Parts.ToArray();

        rig.Trail.setRank(3);
        // No frame runs between setRank and this check, so columns must be there when the call
        // returns. Rank 3 turns [2, 1] into [3, 2, 2, 1], so both old columns grow by one cube and
        // two new ones follow.
        Assert.Equal([3, 2, 2, 1], heights(rig));
        Assert.Same(front[0], rig.Trail.Parts[0]);
        Assert.Same(front[1], rig.Trail.Parts[1]);
        Assert.Equal(["trailPart_0", "trailPart_1", "trailPart_2", "trailPart_3"], rig.Trail.Parts.Select(p => p.Name));
        var behind = rig.Trail.Parts.Skip(2).ToArray();

        rig.Trail.setRank(2);
        rig.Frames(1);

        Assert.Equal(front, rig.Trail.Parts);
        Assert.Equal([2, 1], heights(rig));
        // The removed columns went back to their pool, out of the scene.
        Assert.All(behind, p => Assert.False(p.Owner.ActiveInHierarchy));
        Assert.All(behind, p => Assert.False(rig.Runtime.Pools.IsSpawned(p.Owner)));
        // Counts the holder's children as well as Parts, since a column dropped from the list
        // could still hang under the holder.
        Assert.Equal(2, rig.Holder.ChildCount);
        Assert.Empty(rig.Complaints);
    }

    [Fact]
    public void Columns_added_in_the_frame_that_removed_others_take_their_places_in_the_trail()
    {
        using var rig = new TrailRig(initialRank: 3, beforeWake: r =>
        {
            r.Columns(2, 1, 1);
            r.Columns(3, 4, 3, 2, 1);
        });
        rig.Frames(1);

        // With no frame between the calls, the trail drops from four columns to two and grows back
        // to four while the removal is still fresh. The new columns must get the names and places
        // 2 and 3 again.
        rig.Trail.setRank(2);
        rig.Trail.setRank(3);

        Assert.Equal([4, 3, 2, 1], heights(rig));
        Assert.Equal(["trailPart_0", "trailPart_1", "trailPart_2", "trailPart_3"], rig.Trail.Parts.Select(p => p.Name));
        rig.Frames(1);
        Assert.Equal(4, rig.Holder.ChildCount);
        Assert.Empty(rig.Complaints);
    }

    [Fact]
    public void An_undefined_rank_changes_nothing_but_is_counted_from_afterwards()
    {
        // Rank 16 is the highest one with shipped settings, so one step up already leaves the
        // defined range.
        using var rig = new TrailRig(initialRank: 16);
        rig.Frames(1);
        int changes = 0;
        rig.Trail.RankChangedEvent.AddListener(() => changes++);
        var parts = rig.Trail.Parts.ToArray();
        var cubes = parts.SelectMany(p => p.Blocks).ToArray();
        var offset = rig.Follower.AdditionalOffset;

        rig.Trail.increaseRank();
        rig.Trail.increaseRank();
        rig.Trail.decreaseRank();

        // The count runs 16, 17, 18, 17. Ranks 17 and 18 have no settings, so the trail's own
        // number moves while its settings, cubes and offset, and the player's rank and value, stay
        // at 16.
        Assert.Equal(17, rig.Trail.Rank);
        Assert.Equal(16, rig.Trail.RankSettings!.Rank);
        Assert.Equal(16, rig.Player.Rank);
        Assert.Equal(65536, rig.Player.Value);
        Assert.Equal(parts, rig.Trail.Parts);
        Assert.Equal(cubes, rig.Trail.Parts.SelectMany(p => p.Blocks));
        Assert.Equal(offset, rig.Follower.AdditionalOffset);
        Assert.Equal(0, changes);

        rig.Trail.decreaseRank();

        Assert.Equal(16, rig.Trail.Rank);
        // Coming back to 16 raises the event once, although RankSettings held rank 16 all along.
        Assert.Equal(1, changes);
        rig.Trail.decreaseRank();
        Assert.Equal(15, rig.Trail.RankSettings!.Rank);
    }

    [Fact]
    public void A_rank_change_moves_the_follower_offset_until_the_finish_is_passed()
    {
        using var rig = new TrailRig(initialRank: 1);
        rig.Frames(1);

        rig.Player.setRank(9);
        Assert.Equal(rig.Rank(9).CameraAdditionalOffset, rig.Follower.AdditionalOffset);
        // Guards the check above: with a zero offset for rank 9 it could pass without the follower
        // having been moved.
        Assert.NotEqual(Vector3.Zero, rig.Follower.AdditionalOffset);

        rig.Player.finish();
        rig.Player.setRank(3);

        Assert.Equal(3, rig.Player.Rank);
        // After finish the rank still changes to 3, but the follower keeps the offset of rank 9.
        Assert.Equal(rig.Rank(9).CameraAdditionalOffset, rig.Follower.AdditionalOffset);
    }

    [Fact]
    public void Columns_fade_to_the_gradient_front_to_back_in_steps_of_one_over_the_column_count()
    {
        using var rig = new TrailRig(initialRank: 1, beforeWake: r =>
        {
            r.Columns(4, 1, 1, 1, 1);
            // Black to white makes each colour channel equal to the position in the gradient, so R
            // can be compared with the step directly.
            r.Rank(4).RankGradientColor = new ColorGradient(new Color(0f, 0f, 0f, 1f), new Color(1f, 1f, 1f, 1f));
        });
        rig.Frames(1);

        rig.Trail.setRank(4);

        // Column i of 4 samples the gradient at i / 4, so the last column gets 0.75 and the end
        // colour at 1 is not reached.
        float[] expected = [0f, 0.25f, 0.5f, 0.75f];
        for (int i = 0; i < 4; i++)
        {
            Assert.All(rig.Trail.Parts[i].Blocks, b => Assert.Equal(expected[i], b.Color.R, 4));
        }
        var mesh = rig.Trail.Parts[3].Blocks[0].Mesh!.Material!;
        // The block reports its target colour at once, while the material fades to it; the extra
        // 0.05 s lets the fade finish.
        rig.Seconds(rig.Settings.BlockColorsDuration + 0.05f);
        Assert.Equal(0.75f, mesh.Color.G, 3);
    }

    [Theory]
    [InlineData(1, "2")]
    [InlineData(9, "512")]
    [InlineData(12, "4K")]
    [InlineData(16, "65K")]
    public void The_front_column_ends_with_one_value_cube_that_shows_the_label_at_half_size(int rank, string label)
    {
        using var rig = new TrailRig(initialRank: 5);
        rig.Frames(1);

        rig.Trail.setRank(rank);
        // Setting the same rank again must not leave a second value cube behind.
        rig.Trail.setRank(rank);

        var front = rig.Trail.Parts[0].Blocks;
        var value = Assert.IsType<PlayerTrailCube2048StaticRankBlock>(front[^1]);
        Assert.Single(rig.Trail.Parts.SelectMany(p => p.Blocks).OfType<PlayerTrailCube2048StaticRankBlock>());
        // The value cube comes on top of the column's own height, hence the one added.
        Assert.Equal(rig.Rank(rank).ColumnsArray[0] + 1, front.Count);
        Assert.NotEmpty(value.Labels);
        Assert.All(value.Labels, l =>
        {
            Assert.Equal(label, l.Text);
            Assert.Equal(rig.Rank(rank).FontSize * 0.5f, l.FontSize);
            Assert.Equal(rig.Rank(rank).FontColor, l.Color);
        });
        rig.Frames(1);
        var values = new List<PlayerTrailCube2048StaticRankBlock>();
        // Searches the whole scene, inactive objects included, so a leftover value cube outside
        // the columns would be found too.
        rig.Runtime.Scenes.ActiveScene.FindAll(values, includeInactive: true);
        Assert.Same(value, Assert.Single(values));
        Assert.Empty(rig.Complaints);
    }

    [Fact]
    public void Every_cube_of_every_column_shows_the_value_and_a_new_rank_rewrites_them()
    {
        using var rig = new TrailRig(initialRank: 5);
        rig.Frames(1);
        rig.Trail.setRank(7);
        var cubes = rig.Trail.Parts.SelectMany(p => p.Blocks).ToList();
        Assert.True(cubes.Count > rig.Trail.Parts.Count, "the columns are more than one cube high");
        Assert.All(cubes, c =>
        {
            Assert.NotEmpty(c.Labels);
            Assert.All(c.Labels, l => Assert.Equal("128", l.Text));
        });
        rig.Trail.setRank(8);
        // The cubes are collected afresh because rank 8 may have a different set of them than rank
        // 7.
        Assert.All(rig.Trail.Parts.SelectMany(p => p.Blocks), c => Assert.All(c.Labels, l => Assert.Equal("256", l.Text)));
        Assert.Empty(rig.Complaints);
    }

    [Fact]
    public void The_player_forwards_rank_changes_and_goes_below_zero_unchecked()
    {
        using var rig = new TrailRig(initialRank: 1);
        rig.Frames(1);

        rig.Player.setRank2048(2048);
        Assert.Equal(11, rig.Player.Rank);
        rig.Player.increaseTrailRank();
        // 2048 is 2^11, so one step up gives rank 12 and the value 4096.
        Assert.Equal(4096, rig.Player.Value);

        rig.Player.setRank(0);
        Assert.Empty(rig.Trail.Parts);
        rig.Player.decreaseTrailRank();
        // Rank 0 has no columns, and the trail counts on to -1. No settings exist there, so the
        // player stays at rank 0.
        Assert.Equal(-1, rig.Trail.Rank);
        Assert.Equal(0, rig.Player.Rank);
    }

    [Fact]
    public void Activation_switches_the_trail_on_with_the_unit_and_deactivation_off()
    {
        using var rig = new TrailRig(initialRank: 3);
        rig.Frames(1);

        rig.Player.activate();
        Assert.True(rig.Trail.IsActive);
        rig.Player.deactivate();
        Assert.False(rig.Trail.IsActive);
    }
}
