/*
 * Floods the menus with random mouse and touch input, screen resizes and lost levels for 900
 * frames, then checks that nothing is stuck. After each frame exactly one menu may be visible, and
 * it must be the one the manager names as current. The random generator is seeded from the test
 * row, so a failing seed can be run again with the same sequence of choices.
 */
using System.Numerics;
using Kestle.Engine.Input;
using Kestle.Engine.UI;
using Kestle.Game.Tests.app;
using Kestle.Game.UI;

namespace Kestle.Game.Tests.ui;

public sealed class MenuRobustnessTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Rapid_taps_several_fingers_and_resizes_leave_one_menu_and_nothing_pressed(int seed)
    {
        using var s = PlaySession.Open(["--fresh"]);
        s.Frames(3);
        var ui = s.Game.UIManagerInstance!;
        var menus = ui.Owner.GetComponentsInChildren<UIBaseMenu>(includeInactive: true);
        // The end-level menu and the pause overlay never open here, so aiming at their buttons would only dilute the taps.
        var buttons = ui.Owner.GetComponentsInChildren<Button>(includeInactive: true)
            .Where(b => b.GetComponentInParent<UIEndLevelMenu>() == null && b.GetComponentInParent<UIPauseMenu>() == null).ToList();
        var random = new Random(seed);
        // The zero size is included on purpose as input: layout and taps must cope with a screen
        // that has no area.
        Vector2[] sizes = [new(540, 960), new(1280, 720), new(0, 0), new(300, 1000), new(1920, 1080)];
        var input = s.Runtime.Input;
        var fingers = new Fingers();
        input.Source = fingers;
        bool down = false;
        var seen = new HashSet<UIManager.UIMenuType>();
        TouchPhase[] phases = [TouchPhase.Began, TouchPhase.Moved, TouchPhase.Stationary, TouchPhase.Ended, TouchPhase.Canceled];
        for (int frame = 0; frame < 900; frame++)
        {
            if (random.Next(20) == 0)
            {
                input.ScreenSize = sizes[random.Next(sizes.Length)];
            }
            var screen = input.ScreenSize;
            var point = new Vector2((float)random.NextDouble() * screen.X, (float)random.NextDouble() * screen.Y);
            // A third of the frames pick a button and aim at its centre if it is active; purely
            // random points would hit buttons far less often.
            if (random.Next(3) == 0 && buttons[random.Next(buttons.Count)] is { IsActiveAndEnabled: true } target)
            {
                ui.Canvas!.Refresh();
                point = target.GetComponent<RectTransform>()!.ScreenRect.Center;
            }
            if (random.Next(4) == 0)
            {
                // The mouse, which shows up as touch 0 when no finger is down.
                input.SetPointer(random.Next(2) == 0, point);
            }
            else
            {
                bool press = random.Next(2) == 0;
                // Finger 0 follows a proper sequence: newly down gives Began, still down gives
                // Moved, newly up gives Ended. When it was up and stays up, the phase is not sent.
                var phase = press == down ? (down ? TouchPhase.Moved : TouchPhase.Ended) : press ? TouchPhase.Began : TouchPhase.Ended;
                if (down || press)
                {
                    fingers.Next.Add(new Touch(0, point, Vector2.Zero, phase));
                }
                down = press;
                // Adds up to two more touches, numbered 1 and 2, with phases picked at random, so
                // an Ended or Moved may come without a Began.
                for (int f = random.Next(3); f > 0; f--)
                {
                    fingers.Next.Add(new Touch(f, point, Vector2.Zero, phases[random.Next(phases.Length)]));
                }
            }
            // About once in 150 frames a running level is lost, which brings up the restart menu
            // as well.
            if (random.Next(150) == 0 && s.Game.GameSettings.GameIsStarted)
            {
                ui.showRestartLevelMenu();
            }
            s.Frames(1);
            var visible = menus.Where(m => m.Owner.ActiveSelf).Select(m => m.MenuType).ToList();
            Assert.True(visible.Count == 1, $"frame {frame}: menus on screen {string.Join(", ", visible)}");
            Assert.Equal(visible[0], ui.CurrentMenu);
            seen.Add(visible[0]);
        }
        // The noise did reach the game: levels were started and restarted through the buttons.
        Assert.Superset(new HashSet<UIManager.UIMenuType> { UIManager.UIMenuType.MainMenu, UIManager.UIMenuType.GameMenu }, seen);
        Assert.Contains(s.Runtime.Analytics.Reported, e => e.Name == "level_finish");
        // Restores a normal screen and releases the mouse, then gives the UI two frames to handle
        // it before checking for pressed buttons.
        input.ScreenSize = new Vector2(540, 960);
        input.SetPointer(false, Vector2.Zero);
        s.Frames(2);
        Assert.All(buttons, b => Assert.False(b.IsPressed, b.ToString()));
        Assert.Null(ui.Canvas!.PressedButton);
        Assert.Equal(0, s.Runtime.Log.ExceptionCount);
    }
}
