/*
 * Checks the rank dictionary as it comes out of content files and as it is filled in code. Open
 * builds a runtime, a log sink and a content library over a folder; the tests load a trail
 * settings asset through it and compare both the entries and the logged warnings. One test reads
 * the shipped content, one writes faulty files to a temporary folder, and one uses the dictionary
 * without any content.
 */
using Kestle.Engine;
using Kestle.Engine.Content;
using System.Globalization;
using Kestle.Engine.Logging;
using Kestle.Game.Tests.app;

namespace Kestle.Game.Tests.trail;

public sealed class RankDictionaryContentTests
{
    private static (Runtime Runtime, MemoryLogSink Log, ContentLibrary Library) Open(string root)
    {
        var rt = new Runtime(new RuntimeOptions { Seed = 1, RethrowErrors = true });
        var log = new MemoryLogSink();
        // The sink is attached before the library exists, so warnings from loading are caught. The
        // caller owns the returned runtime and must dispose it.
        rt.Log.AddSink(log);
        return (rt, log, new ContentLibrary(root, rt.Log, [typeof(PlayerTrailSettings).Assembly]));
    }

    [Fact]
    public void The_shipped_trail_settings_hold_a_rank_entry_for_every_rank_from_0_to_16_in_order()
    {
        var (rt, log, library) = Open(PlaySession.ContentDir);
        using var _ = rt;
        var settings = Assert.IsType<PlayerTrailSettings>(library.LoadAsset("settings/trail/trail.json", rt));
        var ranks = settings.PlayerTrailRankDataDictionary;

        Assert.Equal(Enumerable.Range(0, 17), ranks.Keys);
        // Starts below zero so that rank 0, which has no cubes, still passes the strictly rising
        // check.
        int cubes = -1;
        for (int k = 0; k <= 16; k++)
        {
            Assert.True(ranks.TryGetValue(k, out var rank));
            Assert.Equal(k, rank.Rank);
            Assert.Equal(1 << k, rank.Rank2048);
            Assert.True(rank.TotalCubesCount > cubes, $"rank {k} has no more cubes than rank {k - 1}");
            cubes = rank.TotalCubesCount;
            // Below rank 12 the label is the plain number. From there it is whole thousands by
            // integer division: 4096 gives 4K and 65536 gives 65K.
            string label = k < 12 ? (1 << k).ToString(CultureInfo.InvariantCulture) : $"{(1 << k) / 1000}K";
            Assert.Equal(label, rank.LabelText);
            // Rank 0 has no lower neighbour to compare with, and ranks[-1] would throw.
            if (k >= 1)
            {
                Assert.Equal($"Rank{label}View", rank.VCAM.ToString());
                Assert.NotEqual(ranks[k - 1].RankColor, rank.RankColor);
                Assert.Equal(rank.RankColor, rank.RankGradientColor.Evaluate(0f));
            }
        }
        Assert.Empty(ranks[0].ColumnsArray);
        Assert.False(ranks.ContainsKey(17));
        Assert.NotEmpty(settings.BlockColors);
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Entries_without_settings_twice_listed_or_under_the_wrong_rank_are_reported_and_the_first_of_a_rank_is_kept()
    {
        string root = Directory.CreateTempSubdirectory("kestle-trail-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(root, "r2.json"), """{"version":1,"type":"PlayerTrailRankSettings","fields":{"Rank2048":4}}""");
            File.WriteAllText(Path.Combine(root, "r3.json"), """{"version":1,"type":"PlayerTrailRankSettings","fields":{"Rank2048":8}}""");
            // Entries are numbered from 0 in the warnings. Entry 0 is good, entry 1 has no
            // settings, entry 2 repeats rank 2, and entry 3 puts the value 8, which is rank 3,
            // under rank 5.
            File.WriteAllText(Path.Combine(root, "trail.json"), """
                {"version":1,"type":"PlayerTrailSettings","fields":{"PlayerTrailRankDataDictionary":{"_entries":[
                  {"Key":2,"Value":"r2.json"},{"Key":3,"Value":null},{"Key":2,"Value":"r3.json"},{"Key":5,"Value":"r3.json"}]}}}
                """);
            var (rt, log, library) = Open(root);
            // Disposed at the end of the try block, so before the folder is deleted.
            using var session = rt;
            var ranks = ((PlayerTrailSettings)library.LoadAsset("trail.json", rt)!).PlayerTrailRankDataDictionary;

            // The mismatched entry 5 is reported but stays in the dictionary; only the null and
            // the repeated entry are dropped.
            Assert.Equal([2, 5], ranks.Keys);
            Assert.Equal(4, ranks[2].Rank2048);
            Assert.False(ranks.TryGetValue(3, out _));
            Assert.True(log.Contains("entry 1 (rank 3): has no rank settings", LogLevel.Warning));
            Assert.True(log.Contains("entry 2 (rank 2): the rank is listed already", LogLevel.Warning));
            Assert.True(log.Contains("entry 3 (rank 5): r3.json has Rank2048 8, which is not 2^5", LogLevel.Warning));
            // Entry 2 also carries a value that does not fit its rank, yet it is reported once, as
            // a repeat.
            Assert.Equal(3, log.Entries.Count(e => e.Level == LogLevel.Warning));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void Ranks_added_in_code_are_found_at_once()
    {
        var ranks = new PlayerTrailRankDataDictionary();
        // Asked before the entry is added, so an early lookup must not hide what comes later.
        Assert.False(ranks.ContainsKey(1));
        ranks.Add(1, new PlayerTrailRankSettings { Rank2048 = 2 });
        Assert.True(ranks.TryGetValue(1, out var two));
        Assert.Equal(2, two.Rank2048);
        // The indexer throws for a missing rank, where TryGetValue only returns false.
        Assert.Throws<KeyNotFoundException>(() => ranks[4]);
    }
}
