/*
 * Plays the whole game through a PlaySession and judges it by what shows outside: the active
 * scene, the open menu, the saved prefs, the analytics reported and the log. Each test opens a
 * session of its own. All but the autoplay test run three frames first, because the main scene has
 * to load the first level before a tap or a key can act on it. Taps are given as fractions of the
 * screen. Autoplay instead runs the session to its end and reads the files it leaves behind.
 */
using Kestle.Engine.Audio;
using Kestle.Engine.Input;
using Kestle.Game.Tests.app;
using Kestle.Game.UI;

namespace Kestle.Game.Tests.core;

public sealed class GameFlowTests
{
    [Fact]
    public void The_game_loads_the_main_scene_then_the_first_level_and_waits_on_the_main_menu()
    {
        using var s = PlaySession.Open(["--fresh"]);
        s.Frames(3);
        // Build index 1 is the first level, since the main scene comes before it in the build.
        Assert.Equal(("Level_1", 1), (s.Runtime.Scenes.ActiveScene.Name, s.Runtime.Scenes.ActiveScene.BuildIndex));
        Assert.Equal(UIManager.UIMenuType.MainMenu, s.Game.UIManagerInstance!.CurrentMenu);
        Assert.NotNull(LocalGameController.Instance);
        Assert.Equal(["ui", "audio", "camera"], s.Game.Managers.Select(m => m.ID));
        Assert.False(s.Game.GameSettings.GameIsStarted);
        Assert.Equal(0, s.Runtime.Log.ExceptionCount);
    }

    [Fact]
    public void A_tap_on_a_control_does_not_start_the_level_and_a_tap_elsewhere_does()
    {
        using var s = PlaySession.Open(["--fresh"]);
        s.Frames(3);
        // This point lies on a menu control, so the tap must be used up there; the later one at
        // (0.5, 0.6) meets no control and starts the level.
        s.Tap(0.9f, 0.05f);
        Assert.False(s.Game.GameSettings.GameIsStarted);
        Assert.Empty(s.Runtime.Analytics.Reported);

        s.Tap(0.5f, 0.6f);
        Assert.True(s.Game.GameSettings.GameIsStarted);
        Assert.Equal(UIManager.UIMenuType.GameMenu, s.Game.UIManagerInstance!.CurrentMenu);
        var start = Assert.Single(s.Runtime.Analytics.Reported);
        Assert.Equal("level_start", start.Name);
        // The order of the keys is compared too, so adding, dropping or moving a parameter fails
        // here.
        Assert.Equal(["level_number", "level_name", "level_count", "level_diff", "level_loop", "level_random"], start.Parameters.Select(p => p.Key));
        Assert.Equal("Level_1", start["level_name"]);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    public void A_button_click_sounds_only_while_sound_is_on(int sound, int playing)
    {
        using var s = PlaySession.Open(prefs: $$"""{"GLOBAL_SETTINGS_INITIALIZED":1,"SOUND":{{sound}},"VIBRATION":1}""");
        s.Frames(3);
        // Press and release are given to separate frames so that the game sees both halves of the
        // click. The count is read straight after the release, while the sound is still playing.
        s.Runtime.Input.SetPointer(true, s.Runtime.Input.ScreenSize * new System.Numerics.Vector2(0.9f, 0.05f));
        s.Frames(1);
        s.Runtime.Input.SetPointer(false, s.Runtime.Input.PointerPosition);
        s.Frames(1);
        Assert.Equal(playing, s.Runtime.Audio.PlayingCount);
    }

    /// <summary>
    /// The number reported is one more than the levels passed before, and the loop equals that
    /// number modulo 12: 12 gives 0, 13 gives 1 and 25 gives 1. The random flag is still false at
    /// 13 and true from 14 in these rows.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1, false)]
    [InlineData(1, 2, 2, false)]
    [InlineData(11, 12, 0, false)]
    [InlineData(12, 13, 1, false)]
    [InlineData(13, 14, 2, true)]
    [InlineData(24, 25, 1, true)]
    public void Winning_reports_the_level_and_moves_on(int passedBefore, int number, int loop, bool random)
    {
        // Only the total is saved, with no level marked as won, so each row still plays Level_1
        // and then moves to Level_2, whatever its number.
        string prefs = $$"""{"GLOBAL_SETTINGS_INITIALIZED":1,"TOTAL_LEVELS_PASSED":{{passedBefore}},"SOUND":1,"VIBRATION":1}""";
        using var s = PlaySession.Open(prefs: prefs);
        s.Frames(3);
        s.Tap(0.5f, 0.6f);
        // These 120 frames of play are the 2 seconds that the finish event must report, at 60
        // frames a second.
        s.Frames(120);
        s.Press(Key.N);
        // The start event was reported earlier, so the finish is the last one in the list.
        var finish = s.Runtime.Analytics.Reported[^1];
        Assert.Equal("level_finish", finish.Name);
        Assert.Equal((number, number, loop, random), ((int)finish["level_number"]!, (int)finish["level_count"]!, (int)finish["level_loop"]!, (bool)finish["level_random"]!));
        Assert.Equal(("win", 100f, "Level_1"), ((string)finish["result"]!, (float)finish["progress"]!, (string)finish["level_name"]!));
        Assert.Equal(2, (int)finish["time"]!);
        Assert.Equal("Level_2", s.Runtime.Scenes.ActiveScene.Name);
        Assert.Equal(UIManager.UIMenuType.MainMenu, s.Game.UIManagerInstance!.CurrentMenu);
        Assert.Equal(1, s.Runtime.Prefs.GetInt("Level_1"));
    }

    [Fact]
    public void Restarting_reports_a_loss_and_reloads_the_same_level()
    {
        using var s = PlaySession.Open(["--fresh"]);
        s.Frames(3);
        s.Tap(0.5f, 0.6f);
        s.Press(Key.R);
        var finish = s.Runtime.Analytics.Reported[^1];
        Assert.Equal(("level_finish", "lose"), (finish.Name, (string)finish["result"]!));
        Assert.Equal("Level_1", s.Runtime.Scenes.ActiveScene.Name);
        Assert.False(s.Game.GameSettings.GameIsStarted);
        // A loss must leave the level unmarked, or the next start would skip it as already won.
        Assert.Equal(0, s.Runtime.Prefs.GetInt("Level_1"));
    }

    [Fact]
    public void Debug_mode_sends_no_analytics_and_a_chosen_level_loads_first()
    {
        using var s = PlaySession.Open(["--fresh", "--debug", "--level", "2"]);
        s.Frames(3);
        Assert.Equal("Level_2", s.Runtime.Scenes.ActiveScene.Name);
        // Outside debug mode this tap and key would report a start and a finish, so the empty list
        // shows that both are held back.
        s.Tap(0.5f, 0.6f);
        s.Press(Key.N);
        Assert.Empty(s.Runtime.Analytics.Reported);
        Assert.False(s.Runtime.Social.IsInitialized);
    }

    [Fact]
    public void A_level_outside_the_build_is_reported_and_the_saved_progress_plays()
    {
        using var s = PlaySession.Open(["--fresh", "--level", "40"]);
        s.Frames(3);
        Assert.Equal("Level_1", s.Runtime.Scenes.ActiveScene.Name);
        // Exactly one warning is expected: the bad level number is reported once and nothing else
        // complains.
        Assert.Equal(1, s.Runtime.Log.WarningCount);
    }

    [Fact]
    public void Autoplay_plays_the_levels_and_leaves_the_saves_analytics_and_log()
    {
        using var s = PlaySession.Open(["--fresh", "--autoplay", "--levels", "2"]);
        // The session runs its own frames until both levels are played, and writes one line of
        // output for each.
        s.Session.RunHeadless();
        Assert.Equal(0, s.Runtime.Log.ExceptionCount);
        string[] lines = s.Output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.Matches(@"^level 1 win multiplier=\d+ cash=\d+ frames=\d+$", lines[0]);
        Assert.StartsWith("level 2 win ", lines[1], StringComparison.Ordinal);
        // The checks below read the files on disk, so the prefs and the pending analytics are
        // written out first.
        s.Runtime.Prefs.Save();
        s.Runtime.Analytics.Flush();
        string prefs = File.ReadAllText(Path.Combine(s.DataDir, "prefs.json"));
        Assert.All(new[] { "\"SOUND\": 1", "\"GLOBAL_SETTINGS_INITIALIZED\": 1", "\"TOTAL_LEVELS_PASSED\": 2" }, k => Assert.Contains(k, prefs, StringComparison.Ordinal));
        string[] analytics = File.ReadAllLines(Path.Combine(s.DataDir, "analytics.jsonl"));
        // Each line is a JSON document of its own, and the names must come in play order, a start
        // before its finish for both levels.
        Assert.Equal(["level_start", "level_finish", "level_start", "level_finish"], analytics.Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()));
        Assert.Contains("All managers loaded, Loading scene: 1 ...", File.ReadAllText(Path.Combine(s.DataDir, "kestle.log")), StringComparison.Ordinal);
    }
}
