using Kestle.Engine;
using Kestle.Engine.Input;
using Kestle.Game;

namespace Kestle.App;

/// <summary>
/// The debug run's level picker: F2 opens a list of the build's levels on screen; Tab and Shift+Tab move
/// the choice, digits type a level's number, Enter jumps to the chosen level, F2 closes the list. The
/// jump restarts nothing else: the level loads as it would after the one before it. A player's run has
/// no picker (the host makes one only in debug mode).
/// </summary>
public sealed class LevelPicker(Runtime runtime)
{
    private const string LineKey = "picker:";
    private int _lines;
    private int _typed;

    public bool IsOpen { get; private set; }

    /// <summary>The build index of the level chosen in the list.</summary>
    public int Choice { get; private set; } = 1;

    private int Levels => runtime.Scenes.SceneCount - 1;

    /// <summary>Reads the keys of the frame just run.</summary>
    public void AfterFrame()
    {
        var input = runtime.Input;
        if (input.GetKeyDown(Key.F2))
        {
            IsOpen = !IsOpen;
            _typed = 0;
            Choice = Math.Clamp(runtime.Scenes.ActiveScene.BuildIndex, 1, Math.Max(1, Levels));
            Show();
            return;
        }
        if (!IsOpen || Levels < 1)
        {
            return;
        }
        bool changed = false;
        if (input.GetKeyDown(Key.Tab))
        {
            bool back = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
            Choice = 1 + ((Choice - 1 + (back ? Levels - 1 : 1)) % Levels);
            _typed = 0;
            changed = true;
        }
        for (int d = 0; d <= 9; d++)
        {
            if (input.GetKeyDown(Key.Digit0 + d))
            {
                // Digits add to the number typed; one that makes it too big starts a new number.
                int typed = _typed * 10 + d;
                _typed = typed >= 1 && typed <= Levels ? typed : d;
                Choice = Math.Clamp(_typed, 1, Levels);
                changed = true;
            }
        }
        if (input.GetKeyDown(Key.Enter) && !input.GetKey(Key.LeftAlt) && !input.GetKey(Key.RightAlt))
        {
            IsOpen = false;
            runtime.Log.Info($"Level picker: jumping to {runtime.Scenes.GetSceneName(Choice)}");
            GameController.Instance?.UIManagerInstance?.resetAllMenu(true);
            runtime.Scenes.LoadScene(Choice);
            changed = true;
        }
        if (changed)
        {
            Show();
        }
    }

    /// <summary>The list as debug lines: a heading, then one line a level, the chosen one marked.</summary>
    private void Show()
    {
        var lines = runtime.DebugLines;
        for (int i = 0; i < _lines; i++)
        {
            lines.Remove(LineKey + i);
        }
        _lines = 0;
        if (!IsOpen)
        {
            return;
        }
        lines.Set(LineKey + _lines++, "Levels: Tab or digits choose, Enter plays, F2 closes");
        for (int level = 1; level <= Levels; level++)
        {
            string mark = level == Choice ? ">" : " ";
            string here = level == runtime.Scenes.ActiveScene.BuildIndex ? "  (playing)" : "";
            lines.Set(LineKey + _lines++, $"{mark} {level,2}  {runtime.Scenes.GetSceneName(level)}{here}");
        }
    }
}
