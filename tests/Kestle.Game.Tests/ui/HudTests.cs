/*
 * Plays through the HUD as a user would: level bar, settings window, cash counter, flying coins
 * and restart buttons. Each test opens a play session, with prepared prefs or a fresh start, and
 * runs a few frames first. A tap at (0.5, 0.6) starts the level from the main menu, while TapOn
 * finds an object by its path and taps its centre. Results are read from the UI objects and from
 * the prefs, haptics and analytics of the runtime.
 */
using System.Numerics;
using Kestle.Engine.Scenes;
using Kestle.Engine.Services;
using Kestle.Engine.UI;
using Kestle.Game.Tests.app;
using Kestle.Game.UI;

namespace Kestle.Game.Tests.ui;

public sealed class HudTests
{
    /// <summary>
    /// The defaults describe a player with no passed levels or cash and with sound and vibration
    /// on, so a test names just the values it cares about.
    /// </summary>
    private static string Prefs(int passed = 0, int sound = 1, int vibration = 1, int cash = 0) =>
        $$"""{"GLOBAL_SETTINGS_INITIALIZED":1,"TOTAL_LEVELS_PASSED":{{passed}},"SOUND":{{sound}},"VIBRATION":{{vibration}},"CashAmount":{{cash}}}""";

    private static UIManager Ui(PlaySession s) => s.Game.UIManagerInstance!;

    /// <summary>
    /// A wrong path throws with the path as its message, which is easier to trace than a null
    /// reference further on.
    /// </summary>
    private static Transform Find(PlaySession s, string path) => Ui(s).Transform.Find(path) ?? throw new InvalidOperationException(path);

    /// <summary>Taps the middle of an object's rectangle through the pointer, as a player would.</summary>
    private static void TapOn(PlaySession s, string path)
    {
        // The layout is refreshed before the rectangle is read, so the tap lands where the object
        // is now.
        Ui(s).Canvas!.Refresh();
        var size = s.Runtime.Input.ScreenSize;
        var c = Find(s, path).Owner.GetComponent<RectTransform>()!.ScreenRect.Center;
        s.Tap(c.X / size.X, c.Y / size.Y);
    }

    /// <summary>
    /// The label counts from one and the setting counts passed levels, so 41 passed levels show as
    /// LEVEL 42.
    /// </summary>
    [Theory]
    [InlineData(0, "LEVEL 1")]
    [InlineData(1, "LEVEL 2")]
    [InlineData(41, "LEVEL 42")]
    public void The_game_menu_shows_the_level_number_and_reports_no_progress(int passed, string label)
    {
        using var s = PlaySession.Open(prefs: Prefs(passed));
        s.Frames(3);
        s.Tap(0.5f, 0.6f);
        // The bar grows in when the level starts; by 40 frames its holder has reached full scale.
        s.Frames(40);
        var bar = Ui(s).GameMenu!.UIProgressBar!;
        Assert.Equal(label, Find(s, "GameMenu/ProgressBar/Holder/LevelText").Owner.GetComponent<Label>()!.Text);
        Assert.Equal(Vector3.One, Find(s, "GameMenu/ProgressBar/Holder").LocalScale);
        Assert.Equal(0f, bar.ProgressPercent);
        Assert.Equal(0f, Ui(s).GameMenuProgressPercent);
    }

    [Fact]
    public void The_bar_shrinks_away_on_hide_and_a_show_during_the_shrink_grows_it_back()
    {
        using var s = PlaySession.Open(prefs: Prefs());
        s.Frames(3);
        s.Tap(0.5f, 0.6f);
        s.Frames(40);
        var bar = Ui(s).GameMenu!.UIProgressBar!;
        var holder = Find(s, "GameMenu/ProgressBar/Holder");

        bar.hide();
        // Stops partway: the bar has visibly shrunk but is not yet turned off.
        s.Frames(22);
        Assert.True(holder.LocalScale.X < 0.9f);
        bar.show();
        s.Frames(1);
        Assert.True(holder.LocalScale.X < 0.5f);
        s.Frames(40);
        // If the interrupted hide were still running, it would turn the bar off within these 40
        // frames.
        Assert.True(bar.Owner.ActiveSelf);
        Assert.Equal(Vector3.One, holder.LocalScale);

        bar.hide();
        s.Frames(40);
        Assert.False(bar.Owner.ActiveSelf);
        // A finished hide leaves the holder at full scale although the bar itself is inactive, so
        // no shrunken size is carried over.
        Assert.Equal(Vector3.One, holder.LocalScale);
        Assert.Equal(UIManager.UIMenuType.GameMenu, Ui(s).CurrentMenu);
    }

    [Fact]
    public void The_settings_switches_save_sound_and_vibration_and_turning_vibration_on_pulses()
    {
        using var s = PlaySession.Open(["--fresh"]);
        s.Frames(3);
        // This list is fetched once and grows as haptics are played, so the later checks see the
        // whole history.
        var played = s.Runtime.Haptics.Played;
        TapOn(s, "MainMenu/Settings/OpenButton");
        Assert.True(Ui(s).MainMenu!.UISettingsPanel!.IsOpen);
        Assert.Equal([HapticType.HeavyImpact], played);

        TapOn(s, "MainMenu/Settings/Panel/Window/VibrationSwitch");
        Assert.Equal(0, s.Runtime.Prefs.GetInt("VIBRATION"));
        // Turning vibration off gives no pulse; the single entry is the one from opening the
        // window.
        Assert.Single(played);
        s.Frames(20);
        TapOn(s, "MainMenu/Settings/Panel/Window/VibrationSwitch");
        Assert.Equal(1, s.Runtime.Prefs.GetInt("VIBRATION"));
        Assert.Equal([HapticType.HeavyImpact, HapticType.HeavyImpact], played);

        TapOn(s, "MainMenu/Settings/Panel/Window/SoundSwitch");
        Assert.Equal(0, s.Runtime.Prefs.GetInt("SOUND"));
        Assert.False(s.Game.GameSettings.Sound);
        s.Frames(20);
        var sound = Find(s, "MainMenu/Settings/Panel/Window/SoundSwitch");
        Assert.Equal(UISettingsChecker.SettingsCheckerState.Off, sound.Owner.GetComponent<UISettingsChecker>()!.CheckerState);
        Assert.True(sound.Find("Off")!.Owner.ActiveSelf);
        Assert.False(sound.Find("On")!.Owner.ActiveSelf);
        // By now the handle stands at its off position, 60 units left of its anchor.
        Assert.Equal(-60f, sound.Find("Handle")!.Owner.GetComponent<RectTransform>()!.AnchoredPosition.X, 3);

        TapOn(s, "MainMenu/Settings/Panel/Window/CloseButton");
        Assert.False(Ui(s).MainMenu!.UISettingsPanel!.IsOpen);
        // A tap on the main menu can start the level, so this checks that the taps on the window
        // did not get through to it.
        Assert.False(s.Game.GameSettings.GameIsStarted);
    }

    [Theory]
    [InlineData(0, 1, "Off", "On")]
    [InlineData(1, 0, "On", "Off")]
    public void Opening_the_settings_shows_the_saved_values(int sound, int vibration, string soundState, string vibrationState)
    {
        using var s = PlaySession.Open(prefs: Prefs(sound: sound, vibration: vibration));
        s.Frames(3);
        TapOn(s, "MainMenu/Settings/OpenButton");
        string State(string name) => Find(s, "MainMenu/Settings/Panel/Window/" + name).Owner.GetComponent<UISettingsChecker>()!.CheckerState.ToString();
        Assert.Equal((soundState, vibrationState), (State("SoundSwitch"), State("VibrationSwitch")));
        // Opening the window pulses once when vibration is on. Filling in the switches adds no
        // pulse, which keeps the count at 1 or 0.
        Assert.Equal(vibration == 1 ? 1 : 0, s.Runtime.Haptics.Count);
    }

    [Fact]
    public void A_level_change_closes_the_settings_window()
    {
        using var s = PlaySession.Open(prefs: Prefs());
        s.Frames(3);
        TapOn(s, "MainMenu/Settings/OpenButton");
        s.Game.restartLevel();
        s.Frames(3);
        Assert.Equal(UIManager.UIMenuType.MainMenu, Ui(s).CurrentMenu);
        Assert.False(Ui(s).MainMenu!.UISettingsPanel!.IsOpen);
    }

    [Fact]
    public void The_cash_counter_shows_and_saves_the_cash_and_counts_to_each_change()
    {
        using var s = PlaySession.Open(prefs: Prefs(cash: 35));
        s.Frames(3);
        var cash = Ui(s).GameMenu!.UICash!;
        var text = Find(s, "GameMenu/Cash/Text").Owner.GetComponent<Label>()!;
        Assert.Equal(("35", 35), (text.Text, cash.CurrentCash));
        s.Tap(0.5f, 0.6f);
        // Taken after the tap that starts the level, so pulses from that tap do not count towards
        // the change.
        int pulses = s.Runtime.Haptics.Count;

        cash.addCash(20);
        Assert.Equal(55, s.Runtime.Prefs.GetInt("CashAmount"));
        Assert.Equal(pulses + 1, s.Runtime.Haptics.Count);
        // The saved value is 55 at once, but the text climbs from 35: after 20 frames it is still
        // on its way, after 50 it has arrived.
        s.Frames(20);
        Assert.NotEqual("55", text.Text);
        s.Frames(30);
        Assert.Equal("55", text.Text);

        cash.addCash(-5);
        // Taking 100 is more than the counter holds, so text, counter and saved value stop at 0.
        cash.takeCash(100);
        s.Frames(50);
        Assert.Equal(("0", 0, 0), (text.Text, cash.CurrentCash, s.Runtime.Prefs.GetInt("CashAmount")));
    }

    [Fact]
    public void Coins_fly_into_the_counter_and_each_adds_its_share_unless_a_reset_removes_them()
    {
        using var s = PlaySession.Open(prefs: Prefs(cash: 10));
        s.Frames(3);
        s.Tap(0.5f, 0.6f);
        s.Frames(2);
        var cash = Ui(s).GameMenu!.UICash!;
        var coins = Find(s, "GameMenu/Coins");
        cash.spawnCashScreen(new Vector3(540f, 400f, 0f), 3, 5);
        Assert.Equal(3, coins.ChildCount);
        // Three coins worth 5 each land within 70 frames, so 10 becomes 25.
        s.Frames(70);
        Assert.Equal(0, coins.ChildCount);
        Assert.Equal(25, s.Runtime.Prefs.GetInt("CashAmount"));

        cash.spawnCashScreen(new Vector3(540f, 400f, 0f), 3, 5);
        // Reset comes before a coin can land, so the 15 they carry is dropped and the saved 25
        // does not change.
        cash.reset();
        s.Frames(70);
        Assert.Equal(0, coins.ChildCount);
        Assert.Equal(25, s.Runtime.Prefs.GetInt("CashAmount"));
    }

    [Fact]
    public void Autoplay_restarts_a_lost_level_by_tapping_the_restart_menus_button()
    {
        using var s = PlaySession.Open(["--fresh", "--autoplay"]);
        // Autoplay starts the level by itself; the cap of 300 frames keeps the loop from running
        // forever if it does not.
        for (int i = 0; i < 300 && !s.Game.GameSettings.GameIsStarted; i++)
        {
            s.Frames(1);
        }
        int clicks = 0;
        var button = Ui(s).RestartLevelMenu!.RestartLevelButton!;
        // The listener is added before the menu is shown, as autoplay presses the button within
        // the next few frames.
        button.OnClick.AddListener(() => clicks++);
        Ui(s).showRestartLevelMenu();
        s.Frames(5);
        Assert.Equal(1, clicks);
        var finish = s.Runtime.Analytics.Reported[^1];
        Assert.Equal(("level_finish", "lose", 0f), (finish.Name, (string)finish["result"]!, (float)finish["progress"]!));
        Assert.Equal(UIManager.UIMenuType.MainMenu, Ui(s).CurrentMenu);
        // The menu goes away as a result of the press, so this checks that the button was released
        // and not left pressed.
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void The_game_menus_restart_button_restarts_the_level()
    {
        using var s = PlaySession.Open(prefs: Prefs());
        s.Frames(3);
        s.Tap(0.5f, 0.6f);
        s.Frames(5);
        TapOn(s, "GameMenu/RestartButton");
        // The loss is reported as soon as the tap has been handled; the return to the main menu is
        // checked two frames later.
        Assert.Equal(("level_finish", "lose"), (s.Runtime.Analytics.Reported[^1].Name, (string)s.Runtime.Analytics.Reported[^1]["result"]!));
        s.Frames(2);
        Assert.False(s.Game.GameSettings.GameIsStarted);
        Assert.Equal(UIManager.UIMenuType.MainMenu, Ui(s).CurrentMenu);
    }
}
