/*
 * Checks how GameSettings keeps progress and switches in a KeyValueStore and picks the next level
 * from them. Calling Make again on the same store acts as a new start of the game, so what the
 * second instance reports must have come from the store. Two tests begin from a damaged prefs.json
 * instead and let a Runtime load it. Levels are numbered from 1, and the scene count includes one
 * scene that is not a level.
 */
using Kestle.Engine;
using Kestle.Engine.Logging;
using Kestle.Engine.Storage;
using Kestle.Engine.Timing;

namespace Kestle.Game.Tests.core;

public sealed class GameSettingsTests
{
    /// <summary>
    /// The default of 4 scenes gives levels 1 to 3. The seed matters only where a random level is
    /// picked.
    /// </summary>
    private static GameSettings Make(KeyValueStore store, int sceneCount = 4, bool firstLaunch = false, int[]? skip = null, int seed = 1) =>
        new(debugMode: false, firstLaunch, skip, store, sceneCount, new SharedRandom(seed), new Log());

    [Fact]
    public void The_first_launch_writes_the_defaults_and_plays_the_first_level()
    {
        var store = new KeyValueStore(new Log());
        var s = Make(store);
        // Make passes firstLaunch as false, so it is the empty store that makes this a first
        // launch.
        Assert.True(s.IsFirstLaunch);
        Assert.Equal((1, 1, 1, 0), (store.GetInt("SOUND"), store.GetInt("VIBRATION"), store.GetInt("GLOBAL_SETTINGS_INITIALIZED"), store.GetInt("CashAmount")));
        Assert.All(new[] { "Level_1", "Level_2", "Level_3", "CURRENT_LEVEL", "TOTAL_LEVELS_PASSED" }, k => Assert.True(store.HasKey(k)));
        Assert.Equal(1, s.nextLevelIndex());
        s.startLocalGame();
        Assert.False(s.IsFirstLaunch);
    }

    [Theory]
    [InlineData(new int[0], 1)]
    [InlineData(new[] { 1 }, 2)]
    [InlineData(new[] { 2 }, 1)]
    [InlineData(new[] { 1, 3 }, 2)]
    public void The_next_level_is_the_lowest_one_never_won(int[] won, int expected)
    {
        var store = new KeyValueStore(new Log());
        // This first start writes the defaults; the wins are then set on an initialised store, as
        // they would be after real play.
        Make(store);
        foreach (int level in won)
        {
            store.SetInt(GameSettings.levelKey(level), 1);
        }
        Assert.Equal(expected, Make(store).nextLevelIndex());
    }

    /// <summary>
    /// Six scenes give levels 1 to 5; without the current level 2 and the skipped level 4, just 1,
    /// 3 and 5 remain. One seed shows a single pick, so 200 seeds are tried to see that all three
    /// come up and nothing else does.
    /// </summary>
    [Fact]
    public void Once_every_level_is_won_a_random_one_is_picked_that_is_neither_current_nor_skipped()
    {
        var seen = new HashSet<int>();
        for (int seed = 0; seed < 200; seed++)
        {
            var store = new KeyValueStore(new Log());
            var s = Make(store, sceneCount: 6, skip: [4], seed: seed);
            for (int level = 1; level <= 5; level++)
            {
                // newLevelPassed marks the saved current level as won, so the index has to be
                // saved before each call.
                s.saveCurrentLevelIndex(level);
                s.newLevelPassed();
            }
            // The loop leaves level 5 as the current one; setting 2 here decides which level the
            // pick must avoid.
            s.saveCurrentLevelIndex(2);
            int next = s.nextLevelIndex();
            Assert.InRange(next, 1, 5);
            Assert.NotEqual(2, next);
            Assert.NotEqual(4, next);
            seen.Add(next);
        }
        Assert.Equal([1, 3, 5], seen.Order());
    }

    [Fact]
    public void Winning_a_level_is_saved_and_survives_a_new_start()
    {
        var store = new KeyValueStore(new Log());
        var s = Make(store);
        s.saveCurrentLevelIndex(1);
        s.newLevelPassed();
        var again = Make(store);
        Assert.False(again.IsFirstLaunch);
        // Winning does not move the saved current level: it stays 1 while the next level becomes
        // 2.
        Assert.Equal((1, 2, 1), (again.TotalLevelsPassed, again.nextLevelIndex(), again.CurrentSavedLevelIndex));
    }

    [Fact]
    public void A_fresh_start_resets_progress_but_a_lost_marker_keeps_it()
    {
        var store = new KeyValueStore(new Log());
        var s = Make(store);
        s.saveCurrentLevelIndex(1);
        s.newLevelPassed();
        store.SetInt("CashAmount", 250);

        // Only the marker goes; the wins and the cash stay in the store. The next start must write
        // the marker again without taking the store for an empty one.
        store.DeleteKey(GameSettings.GLOBAL_SETTINGS_INITIALIZED);
        var repaired = Make(store);
        Assert.Equal((1, 250, 2), (repaired.TotalLevelsPassed, store.GetInt("CashAmount"), repaired.nextLevelIndex()));
        Assert.Equal(1, store.GetInt(GameSettings.GLOBAL_SETTINGS_INITIALIZED));

        // An explicit first launch clears progress even though the marker is present again.
        var fresh = Make(store, firstLaunch: true);
        Assert.Equal((0, 0, 1), (fresh.TotalLevelsPassed, store.GetInt("CashAmount"), fresh.nextLevelIndex()));
        Assert.True(fresh.IsFirstLaunch);
    }

    [Fact]
    public void Sound_and_vibration_switches_are_saved()
    {
        var store = new KeyValueStore(new Log());
        var s = Make(store);
        s.setSound(false);
        s.setVibration(false);
        Assert.Equal((0, 0), (store.GetInt("SOUND"), store.GetInt("VIBRATION")));
        Assert.False(Make(store).Sound);
    }

    [Fact]
    public void A_damaged_save_file_is_kept_aside_and_the_game_starts_from_the_defaults()
    {
        string dir = Directory.CreateTempSubdirectory("kestle-save-").FullName;
        try
        {
            // The text breaks off inside a key, so it cannot be parsed and none of its values, the
            // 3 levels passed included, may be used.
            File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"TOTAL_LEVELS_PASSED\": 3, \"CashAm");
            // Declared inside the try block, the runtime is disposed before the finally block
            // deletes its directory.
            using var rt = new Runtime(new RuntimeOptions { DataDirectory = dir, Seed = 1 });
            var s = Make(rt.Prefs);
            Assert.Equal(1, s.nextLevelIndex());
            Assert.Single(Directory.GetFiles(dir, "prefs.json.damaged-*"));
            rt.Prefs.Save();
            Assert.Contains("GLOBAL_SETTINGS_INITIALIZED", File.ReadAllText(Path.Combine(dir, "prefs.json")), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_count_of_levels_won_saturates_instead_of_wrapping()
    {
        var store = new KeyValueStore(new Log());
        Make(store);
        // One more win would wrap this count to a negative number. It is stored before the second
        // Make so that the new settings start from it.
        store.SetInt("TOTAL_LEVELS_PASSED", int.MaxValue);
        var s = Make(store);
        s.saveCurrentLevelIndex(1);
        s.newLevelPassed();
        Assert.Equal(int.MaxValue, s.TotalLevelsPassed);
        Assert.Equal(int.MaxValue, store.GetInt("TOTAL_LEVELS_PASSED"));
    }

    [Fact]
    public void A_saved_switch_of_the_wrong_kind_comes_back_as_its_first_launch_value()
    {
        string dir = Directory.CreateTempSubdirectory("kestle-save-").FullName;
        try
        {
            // This is valid JSON with some unusable values, and each key is judged alone: the text
            // for SOUND falls back to on, VIBRATION keeps its 0, 1e20 is cut to int.MaxValue, and
            // the win of Level_1 still counts, so level 2 is next.
            File.WriteAllText(Path.Combine(dir, "prefs.json"),
                """{"GLOBAL_SETTINGS_INITIALIZED": 1, "SOUND": "lots", "VIBRATION": 0, "TOTAL_LEVELS_PASSED": 1e20, "Level_1": 1}""");
            using var rt = new Runtime(new RuntimeOptions { DataDirectory = dir, Seed = 1 });
            var s = Make(rt.Prefs);
            Assert.True(s.Sound);
            Assert.False(s.Vibration);
            Assert.Equal(int.MaxValue, s.TotalLevelsPassed);
            Assert.Equal(2, s.nextLevelIndex());
            // A copy of the file is set aside here too, although it could be parsed.
            Assert.Single(Directory.GetFiles(dir, "prefs.json.damaged-*"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
