/*
 * Checks how updateRankColors spreads the BlockColors palette over the ranks. Each test fills a
 * PlayerTrailSettings in code, sets a palette, calls updateRankColors once and reads back
 * RankColor and RankGradientColor. Rank k from 1 up takes palette colour (k - 1) modulo the
 * palette length and fades to the next one, while rank 0 is left alone.
 */
using Kestle.Engine.Mathematics;

namespace Kestle.Game.Tests.trail;

public sealed class RankColorsTests
{
    private static readonly Color A = new(1f, 0f, 0f);
    private static readonly Color B = new(0f, 1f, 0f);
    private static readonly Color C = new(0f, 0f, 1f);
    /// <summary>
    /// A grey that is in none of the palettes, so a rank that was recoloured can be told from one
    /// that was not.
    /// </summary>
    private static readonly Color Untouched = new(0.3f, 0.3f, 0.3f);

    private static PlayerTrailSettings FiveRanks()
    {
        var settings = new PlayerTrailSettings();
        for (int k = 0; k < 5; k++)
        {
            settings.PlayerTrailRankDataDictionary.Add(k, new PlayerTrailRankSettings
            {
                Rank2048 = 1 << k,
                RankColor = Untouched,
                RankGradientColor = new ColorGradient(Untouched, Untouched),
            });
        }
        return settings;
    }

    [Fact]
    public void The_ranks_walk_round_the_palette_each_fading_to_the_next_and_the_first_rank_keeps_its_colours()
    {
        var settings = FiveRanks();
        settings.BlockColors = [A, B, C];

        settings.updateRankColors();

        var ranks = settings.PlayerTrailRankDataDictionary;
        Assert.Equal(Untouched, ranks[0].RankColor);
        Assert.Equal(Untouched, ranks[0].RankGradientColor.Evaluate(1f));
        (Color Own, Color To)[] expected = [(A, B), (B, C), (C, A), (A, B)];
        // Starts at 1 because rank 0 is passed over. With three colours, rank 3 has index 2 and
        // fades from C round to A, and rank 4 starts again at A.
        for (int i = 1; i < 5; i++)
        {
            var rank = ranks[i];
            Assert.Equal(expected[i - 1].Own, rank.RankColor);
            Assert.Equal(2, rank.RankGradientColor.ColorKeys.Length);
            Assert.Equal(expected[i - 1].Own, rank.RankGradientColor.Evaluate(0f));
            Assert.Equal(expected[i - 1].To, rank.RankGradientColor.Evaluate(1f));
            Assert.Equal([new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f)], rank.RankGradientColor.AlphaKeys);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_empty_or_missing_palette_leaves_every_rank_as_stored(bool missing)
    {
        var settings = FiveRanks();
        // A null palette and an empty one must both end without an exception and without a change.
        settings.BlockColors = missing ? null! : [];

        settings.updateRankColors();

        Assert.All(settings.PlayerTrailRankDataDictionary.Values, r => Assert.Equal(Untouched, r.RankColor));
    }

    [Fact]
    public void An_entry_without_settings_keeps_its_place_in_the_walk_round_the_palette()
    {
        var settings = FiveRanks();
        var ranks = settings.PlayerTrailRankDataDictionary;
        var third = ranks[3];
        var fourth = ranks[4];
        ranks.Clear();
        ranks.Add(0, new PlayerTrailRankSettings { Rank2048 = 1 });
        ranks.Add(1, new PlayerTrailRankSettings { Rank2048 = 2 });
        // The key is present but holds null, so the walk has to step over it without touching a
        // colour.
        ranks.Add(2, null!);
        ranks.Add(3, third);
        ranks.Add(4, fourth);
        settings.BlockColors = [A, B, C];

        settings.updateRankColors();

        // Rank 3 takes index 2, which is C. If the null entry did not use up a place, it would get
        // B.
        Assert.Equal(C, third.RankColor);
        Assert.Equal(A, third.RankGradientColor.Evaluate(1f));
        Assert.Equal(A, fourth.RankColor);
    }

    [Fact]
    public void A_one_colour_palette_gives_every_later_rank_a_flat_gradient_of_it()
    {
        var settings = FiveRanks();
        settings.BlockColors = [B];
        settings.updateRankColors();
        // With one colour both ends of the fade are B, so the middle of the gradient is B as well.
        Assert.Equal(B, settings.PlayerTrailRankDataDictionary[4].RankGradientColor.Evaluate(0.5f));
    }
}
