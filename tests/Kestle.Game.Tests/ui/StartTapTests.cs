/*
 * Checks taps whose timing is awkward for the main menu, using SetPointer with pixel positions so
 * that press and release can be placed frame by frame. One test holds a press while the screen
 * changes beneath it, and the other presses and releases before any frame has run.
 */
using System.Numerics;
using Kestle.Engine.UI;
using Kestle.Game.Tests.app;

namespace Kestle.Game.Tests.ui;

/// <summary>Taps on the main menu as a player makes them: quick ones, and ones where a control is about to appear.</summary>
public sealed class StartTapTests
{
    private static Vector2 CenterOf(Button button) => button.GetComponent<RectTransform>()!.ScreenRect.Center;

    [Fact]
    public void The_tap_that_starts_a_level_does_not_press_the_restart_button_that_appears_under_it()
    {
        Vector2 restart;
        // This session only measures where the restart button lies once a level has started. The
        // test itself needs a fresh one in which the level has not begun.
        using (var first = PlaySession.Open(["--fresh", "--level", "1"]))
        {
            first.Frames(30);
            first.Tap(0.5f, 0.7f);
            first.Frames(2);
            restart = CenterOf(first.Game.UIManagerInstance!.GameMenu!.RestartButton!);
        }
        using var s = PlaySession.Open(["--fresh", "--level", "1"]);
        s.Frames(30);
        var ends = new List<bool>();
        s.Game.LevelEnded += ends.Add;
        s.Runtime.Input.SetPointer(true, restart);
        s.Frames(1);
        // The press alone starts the level. The release comes five frames later over the restart
        // button, and must not count as a click on it.
        Assert.True(s.Game.GameSettings.GameIsStarted);
        s.Frames(5);
        s.Runtime.Input.SetPointer(false, restart);
        s.Frames(120);
        Assert.Empty(ends);
        Assert.True(s.Game.GameSettings.GameIsStarted);
    }

    [Fact]
    public void A_quick_tap_on_the_settings_button_opens_the_settings()
    {
        using var s = PlaySession.Open(["--fresh", "--level", "1"]);
        s.Frames(30);
        var panel = s.Game.UIManagerInstance!.MainMenu!.UISettingsPanel!;
        var open = CenterOf(panel.OpenButton!);
        s.Runtime.Input.SetPointer(true, open);
        // No frame runs between press and release, so code that looked only at the pointer's
        // current state would miss the tap.
        s.Runtime.Input.SetPointer(false, open);
        s.Frames(3);
        Assert.True(panel.IsOpen);
        Assert.False(s.Game.GameSettings.GameIsStarted);
    }
}
