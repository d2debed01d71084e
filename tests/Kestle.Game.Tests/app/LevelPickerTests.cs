/*
 * Drives the level picker by setting keys on the runtime's input and stepping the session, then
 * reads the result from the debug lines, the active scene and the saved level index. Keys does the
 * pressing and Screen joins the debug lines into one text. One test opens, chooses and confirms in
 * a debug run; the other sends similar keys to a run without --debug and expects nothing to
 * happen.
 */
using Kestle.Engine.Input;

namespace Kestle.Game.Tests.app;

/// <summary>The debug run's level picker, driven by keys through the host's frames.</summary>
public sealed class LevelPickerTests
{
    /// <summary>
    /// Each key is down for one step and up for the next, so that three Tabs in a row count as
    /// three presses.
    /// </summary>
    private static void Keys(PlaySession s, params Key[] keys)
    {
        foreach (var key in keys)
        {
            s.Runtime.Input.SetKey(key, true);
            s.Steps(1);
            s.Runtime.Input.SetKey(key, false);
            s.Steps(1);
        }
    }

    private static string Screen(PlaySession s) => string.Join("\n", s.Runtime.DebugLines.Keys.Select(s.Runtime.DebugLines.Get));

    /// <summary>
    /// Level 0 stands for the last level: Shift+Tab from level 1 wraps round to it. Three Tabs from
    /// 1 reach 4, and the digits 1 and 2 together make 12.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.Tab, Key.Tab, Key.Tab }, 4)]
    [InlineData(new[] { Key.LeftShift, Key.Tab }, 0)]
    [InlineData(new[] { Key.Digit1, Key.Digit2 }, 12)]
    [InlineData(new[] { Key.Digit7 }, 7)]
    public void In_debug_mode_the_picker_jumps_to_the_level_chosen(Key[] choose, int level)
    {
        using var s = PlaySession.Open(["--debug", "--fresh"]);
        s.Steps(3);
        Assert.Equal("Level_1", s.Runtime.Scenes.ActiveScene.Name);
        // One of the scenes is not a level, hence the minus one.
        int levels = s.Runtime.Scenes.SceneCount - 1;
        level = level == 0 ? levels : Math.Min(level, levels);
        Keys(s, Key.F2);
        Assert.Contains(">  1  Level_1  (playing)", Screen(s), StringComparison.Ordinal);
        Assert.Contains($"{levels,2}  Level_{levels}", Screen(s), StringComparison.Ordinal);
        // Shift must stay down while Tab is pressed; Keys would release it first.
        if (choose[0] == Key.LeftShift)
        {
            s.Runtime.Input.SetKey(Key.LeftShift, true);
            Keys(s, Key.Tab);
            s.Runtime.Input.SetKey(Key.LeftShift, false);
        }
        else
        {
            Keys(s, choose);
        }
        // The number is padded to two places, so level 4 shows as ">  4  Level_4".
        Assert.Contains($"> {level,2}  Level_{level}", Screen(s), StringComparison.Ordinal);
        Keys(s, Key.Enter);
        s.Steps(2);
        Assert.Equal($"Level_{level}", s.Runtime.Scenes.ActiveScene.Name);
        Assert.DoesNotContain("Levels:", Screen(s), StringComparison.Ordinal);
        Assert.Equal(level, s.Game.GameSettings.CurrentSavedLevelIndex);
    }

    [Fact]
    public void A_players_run_has_no_picker()
    {
        using var s = PlaySession.Open(["--fresh"]);
        s.Steps(3);
        Assert.Null(s.Session.Picker);
        Keys(s, Key.F2, Key.Digit3, Key.Enter);
        s.Steps(2);
        Assert.Equal("Level_1", s.Runtime.Scenes.ActiveScene.Name);
        Assert.Empty(s.Runtime.DebugLines.Keys);
    }
}
