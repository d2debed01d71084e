using System.Numerics;
using Kestle.Engine;
using Kestle.Engine.Input;
using Kestle.Game;
using Kestle.Game.UI;

namespace Kestle.App;

/// <summary>
/// The built-in player: waits on the main menu, taps the screen away from the controls to start the
/// level, plays it for a while, then ends it with the level's keys (N when it runs, R once it is lost).
/// </summary>
public sealed class Autoplayer(Runtime runtime) : IInputSource
{
    private const int MenuFrames = 20;
    private const float PlaySeconds = 3f;

    private int _menuFrames;
    private float _playStart = -1f;
    private Key _pressed;
    private bool _tapping;
    private Kestle.Engine.Scenes.Scene? _scene;

    /// <summary>An input source the player's own input still passes through (the window).</summary>
    public IInputSource? Inner { get; init; }

    public void Poll(InputState input)
    {
        Inner?.Poll(input);
        if (_pressed != Key.None)
        {
            input.SetKey(_pressed, false);
            _pressed = Key.None;
        }
        var game = GameController.Instance;
        if (game == null || !game.LevelSceneIsLoaded || _scene != runtime.Scenes.ActiveScene)
        {
            _scene = runtime.Scenes.ActiveScene;
            Release(input);
            _menuFrames = 0;
            _playStart = -1f;
            return;
        }
        if (!game.GameSettings.GameIsStarted)
        {
            TapToStart(input);
            return;
        }
        Release(input);
        if (_playStart < 0f)
        {
            _playStart = runtime.Time.Time;
        }
        if (game.UIManagerInstance?.CurrentMenu == UIManager.UIMenuType.RestartMenu)
        {
            Press(input, Key.R);
        }
        else if (runtime.Time.Time - _playStart >= PlaySeconds)
        {
            Press(input, Key.N);
        }
    }

    private void TapToStart(InputState input)
    {
        if (_tapping)
        {
            Release(input);
            return;
        }
        if (++_menuFrames < MenuFrames)
        {
            return;
        }
        var point = FreePoint(input.ScreenSize);
        if (point.HasValue)
        {
            input.SetPointer(true, point.Value);
            _tapping = true;
            _menuFrames = 0;
        }
    }

    /// <summary>A point in the lower middle of the screen that no control covers.</summary>
    private Vector2? FreePoint(Vector2 screen)
    {
        for (float y = 0.6f; y > 0.2f; y -= 0.05f)
        {
            var p = new Vector2(screen.X * 0.5f, screen.Y * y);
            if (!runtime.IsPointerOverControl(p))
            {
                return p;
            }
        }
        return null;
    }

    private void Release(InputState input)
    {
        if (_tapping)
        {
            input.SetPointer(false, input.PointerPosition);
            _tapping = false;
        }
    }

    private void Press(InputState input, Key key)
    {
        input.SetKey(key, true);
        _pressed = key;
        _playStart = float.MaxValue;
    }
}
