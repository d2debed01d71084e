/*
 * Drives the pause overlay in a real play session with key presses and taps, and reads the outcome
 * from the menu, the game clock and the saved settings. Playing brings a session to a started
 * level and hands it to the test, which has to dispose it. Menu finds the overlay there, and Click
 * turns one of its buttons into a screen tap. Since clicks go through the pointer, a button that
 * is covered or not yet shown fails a test.
 */
using System.Numerics;
using Kestle.Engine.Input;
using Kestle.Engine.UI;
using Kestle.Game.Tests.app;
using Kestle.Game.UI;

namespace Kestle.Game.Tests.ui;

/// <summary>
/// xUnit does not run classes of the same collection in parallel with each other, which matters to
/// the allocation count in the last test.
/// </summary>
[Collection(AllocationCollection.Name)]
public sealed class PauseMenuTests
{
    private static PlaySession Playing()
    {
        var s = PlaySession.Open(["--fresh", "--level", "1"]);
        s.Frames(30);
        s.Tap(0.5f, 0.7f);
        s.Frames(30);
        Assert.True(s.Game.GameSettings.GameIsStarted);
        return s;
    }

    /// <summary>
    /// Inactive objects are included so that the overlay can be fetched before it is first opened.
    /// </summary>
    private static UIPauseMenu Menu(PlaySession s) => s.Game.GetComponentInChildren<UIPauseMenu>(includeInactive: true)!;

    private static void Click(PlaySession s, Button button)
    {
        var size = s.Runtime.Input.ScreenSize;
        // Tap takes fractions of the screen, so the centre in pixels is divided by the size: (270,
        // 480) on a 540 by 960 screen becomes (0.5, 0.5).
        var p = button.GetComponent<RectTransform>()!.ScreenRect.Center;
        s.Tap(p.X / size.X, p.Y / size.Y);
    }

    [Fact]
    public void Escape_pauses_the_level_under_the_overlay_and_closes_it_again()
    {
        using var s = Playing();
        var menu = Menu(s);
        s.Press(Key.Escape);
        Assert.True(menu.IsOpen);
        double time = s.Runtime.Time.TimeAsDouble;
        s.Frames(60);
        // The comparison is exact, so sixty paused frames may not add even a sliver of game time.
        Assert.Equal(time, s.Runtime.Time.TimeAsDouble);

        // A tap anywhere on the overlay neither steers nor reaches the level below.
        Assert.True(s.Runtime.IsPointerOverControl(new Vector2(10f, 10f)));
        s.Press(Key.Escape);
        Assert.False(menu.IsOpen);
        s.Frames(10);
        Assert.True(s.Runtime.Time.TimeAsDouble > time);
    }

    [Fact]
    public void The_overlay_resumes_restarts_and_quits_through_its_buttons()
    {
        using var s = Playing();
        var menu = Menu(s);
        var ends = new List<bool>();
        s.Game.LevelEnded += ends.Add;

        s.Press(Key.Escape);
        Click(s, menu.ResumeButton!);
        Assert.False(menu.IsOpen);

        s.Press(Key.Escape);
        Click(s, menu.RestartButton!);
        Assert.False(menu.IsOpen);
        // The list covers the whole test so far: the restart reported one end, with false, and the
        // earlier resume reported none.
        Assert.Equal([false], ends);
        Assert.False(s.Runtime.Time.Frozen);

        s.Frames(30);
        s.Press(Key.Escape);
        Click(s, menu.QuitButton!);
        Assert.True(s.Session.Finished);
    }

    [Fact]
    public void M_and_the_overlays_sound_switch_turn_the_saved_sound_setting_off_and_on()
    {
        using var s = Playing();
        var menu = Menu(s);
        Assert.True(s.Game.GameSettings.Sound);
        s.Press(Key.M);
        Assert.False(s.Game.GameSettings.Sound);
        Assert.Equal(0, s.Runtime.Prefs.GetInt(GameSettings.SOUND));

        s.Press(Key.Escape);
        Click(s, menu.SettingsButton!);
        // The sound button is reached by way of the settings button. M left the sound off, so this
        // click turns it on again and the label must follow.
        Click(s, menu.SoundButton!);
        Assert.True(s.Game.GameSettings.Sound);
        Assert.Equal("SOUND: ON", menu.SoundButton!.GetComponentInChildren<Label>()!.Text);
    }

    [Fact]
    public void Leaving_the_window_pauses_and_the_overlay_is_there_on_return()
    {
        using var s = Playing();
        s.Runtime.SetPaused(true);
        s.Frames(5);
        s.Runtime.SetPaused(false);
        s.Frames(5);
        Assert.True(Menu(s).IsOpen);
        Assert.True(s.Runtime.Time.Frozen);
    }

    [Fact]
    public void Paused_frames_allocate_nothing()
    {
        using var s = Playing();
        s.Press(Key.Escape);
        // These frames run before the measurement, so that one-time allocations from opening the
        // overlay are not counted.
        s.Frames(30);
        Assert.Equal(0, LeastAllocated(() => s.Frames(30)));
    }
}
