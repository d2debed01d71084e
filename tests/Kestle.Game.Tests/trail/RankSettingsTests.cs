/*
 * Pins down PlayerTrailRankSettings and the defaults of PlayerTrailSettings, without a runtime or
 * content files. The static conversions between a rank and its power of two are tested at their
 * limits, then equality, and then the values derived from Rank2048, RankText and ColumnsArray. A
 * changed class default fails the last test.
 */
using Kestle.Engine.Physics;
using Kestle.Engine.Tweening;
using Kestle.Engine.Mathematics;

namespace Kestle.Game.Tests.trail;

public sealed class RankSettingsTests
{
    /// <summary>
    /// Rank 31 would be 2147483648, one more than an int holds, so from there on the result stays
    /// at int.MaxValue. Rank -1 would be 0.5, which is cut to 0.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(3, 8)]
    [InlineData(11, 2048)]
    [InlineData(12, 4096)]
    [InlineData(19, 524288)]
    [InlineData(30, 1073741824)]
    [InlineData(31, int.MaxValue)]
    [InlineData(200, int.MaxValue)]
    [InlineData(-1, 0)]
    [InlineData(-40, 0)]
    public void A_rank_stands_for_two_to_its_power_cut_to_a_whole_number(int rank, int value) =>
        Assert.Equal(value, PlayerTrailRankSettings.convertRankToRank2048(rank));

    /// <summary>
    /// Values between two powers go down: 12 lies between 8 and 16 and gives 3. Zero and negative
    /// values give rank 0. int.MaxValue gives 31, the first rank whose own value is capped to it,
    /// so that pair converts both ways.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 1)]
    [InlineData(12, 3)]
    [InlineData(2047, 10)]
    [InlineData(2048, 11)]
    [InlineData(65536, 16)]
    [InlineData(int.MaxValue, 31)]
    [InlineData(0, 0)]
    [InlineData(-8, 0)]
    [InlineData(int.MinValue, 0)]
    public void A_value_gives_the_rank_of_the_power_of_two_at_or_below_it(int value, int rank) =>
        Assert.Equal(rank, PlayerTrailRankSettings.convertRank2048ToRank(value));

    [Fact]
    public void The_offered_values_are_the_twenty_powers_of_two_from_one_and_each_converts_back_to_its_rank()
    {
        var values = PlayerTrailRankSettings.AvailableRanks;
        // Twenty values from 2^0 end at 2^19, which is 524288.
        Assert.Equal(20, values.Count);
        for (int k = 0; k < values.Count; k++)
        {
            Assert.Equal(1 << k, values[k]);
            Assert.Equal(k, PlayerTrailRankSettings.convertRank2048ToRank(values[k]));
        }
    }

    /// <summary>
    /// The pair 12 and 8 shows why the value counts too: both convert to rank 3, but the settings
    /// are not equal.
    /// </summary>
    [Theory]
    [InlineData(4, 4, true)]
    [InlineData(4, 8, false)]
    [InlineData(2048, 2048, true)]
    [InlineData(12, 8, false)]
    public void Settings_are_equal_when_rank_and_value_both_match(int a, int b, bool equal)
    {
        var first = new PlayerTrailRankSettings { Rank2048 = a };
        var second = new PlayerTrailRankSettings { Rank2048 = b };
        Assert.Equal(equal, first.IsEqual(second));
        // The arguments are swapped here, so equality must hold in both directions.
        Assert.Equal(equal, PlayerTrailRankSettings.RankSettingsIsEqual(second, first));
    }

    [Fact]
    public void Missing_settings_are_never_equal_and_do_not_throw()
    {
        var four = new PlayerTrailRankSettings { Rank2048 = 4 };
        Assert.False(four.IsEqual(null));
        Assert.False(PlayerTrailRankSettings.RankSettingsIsEqual(null, four));
        // Two missing settings are not equal either, unlike two nulls compared with ==.
        Assert.False(PlayerTrailRankSettings.RankSettingsIsEqual(null, null));
    }

    [Fact]
    public void Rank_label_and_cube_count_come_from_the_value_text_and_columns()
    {
        var settings = new PlayerTrailRankSettings { Rank2048 = 512, ColumnsArray = [4, 3, 3] };
        Assert.Equal(9, settings.Rank);
        // The count is the sum of the column heights, 4 + 3 + 3, and 512 is 2^9. A RankText, once
        // set, replaces the number as the label.
        Assert.Equal(10, settings.TotalCubesCount);
        Assert.Equal("512", settings.LabelText);
        settings.RankText = "0.5K";
        Assert.Equal("0.5K", settings.LabelText);
        // A null column array counts as no cubes instead of throwing.
        Assert.Equal(0, new PlayerTrailRankSettings { ColumnsArray = null! }.TotalCubesCount);
    }

    [Fact]
    public void Settings_made_in_code_keep_their_class_defaults()
    {
        var rank = new PlayerTrailRankSettings();
        // Rank is not stored separately: the default value 2 yields rank 1.
        Assert.Equal((2, 1, 22f, 5f, 0.5f), (rank.Rank2048, rank.Rank, rank.FontSize, rank.CameraZoomDelta, rank.CameraZoomDuration));
        Assert.Equal(CameraManager.VCAMType.Rank2View, rank.VCAM);
        Assert.Equal(Color.White, rank.FontColor);
        var trail = new PlayerTrailSettings();
        Assert.Equal((1, 0.1f, true, false), (trail.PartsGap, trail.PointsGap, trail.FlatFollowDirection, trail.UseWalkerMovementSpeed));
        Assert.Equal((30f, 100f, 50f, 1f, 100f), (trail.DetachAngleMax.Value, trail.DetachStrength.Value, trail.DetachUpStrength.Value, trail.DetachTorqueRadius.Value, trail.DetachTorqueStrength.Value));
        // The angle carries its allowed range with it, and its default of 30 sits at the upper
        // end.
        Assert.Equal((-30f, 30f), (trail.DetachAngleMax.MinMax.min, trail.DetachAngleMax.MinMax.max));
        Assert.Equal(ForceMode.Acceleration, trail.DetachForceMode);
        Assert.Equal(Ease.Linear, trail.AttachEase);
        Assert.Equal(new Color(0f, 1f, 0f, 1f), trail.PositiveMultiplierBlockColor);
    }
}
