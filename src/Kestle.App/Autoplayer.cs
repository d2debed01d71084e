using System.Numerics;
using Kestle.Engine;
using Kestle.Engine.Input;
using Kestle.Engine.UI;
using Kestle.Game;
using Kestle.Game.UI;

namespace Kestle.App;

/// <summary>
/// The built-in player: waits on the main menu, taps the screen away from the controls to start the
/// level, runs the road to its end (or plays a while on a level without a player), then ends it with
/// the level's N key, or, once it is lost, taps the restart menu's button as a player would.
/// </summary>
public sealed class Autoplayer(Runtime runtime, PlayerWatch players) : IInputSource
{
    private const int MenuFrames = 20;
    private const float PlaySeconds = 3f;
    private const float RoadDone = 0.995f;

    private int _menuFrames;
    private float _playStart = -1f;
    private Key _pressed;
    private bool _tapping;
    private bool _dragging;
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
            StopDragging(input);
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
        if (_tapping)
        {
            // Let go first: the release is what clicks a button.
            Release(input);
            return;
        }
        if (_playStart < 0f)
        {
            _playStart = runtime.Time.Time;
        }
        bool lost = game.UIManagerInstance?.CurrentMenu == UIManager.UIMenuType.RestartMenu;
        if (!lost && !RunIsOver())
        {
            Steer(input);
            return;
        }
        if (StopDragging(input))
        {
            return;
        }
        if (lost)
        {
            TapButton(input, game.UIManagerInstance!, game.UIManagerInstance!.RestartLevelMenu?.RestartLevelButton);
        }
        else
        {
            Press(input, Key.N);
        }
    }

    /// <summary>Drags slowly left and right across the lower screen, as a player weaving along the road.</summary>
    private void Steer(InputState input)
    {
        var screen = input.ScreenSize;
        float t = runtime.Time.Time - _playStart;
        var point = new Vector2(screen.X * (0.5f + 0.12f * MathF.Sin(1.3f * t)), screen.Y * 0.78f);
        if (!_dragging && runtime.IsPointerOverControl(point))
        {
            return;
        }
        input.SetPointer(true, point);
        _dragging = true;
    }

    /// <summary>Lets go of a drag; true when it did, so the next step waits a frame.</summary>
    private bool StopDragging(InputState input)
    {
        if (!_dragging)
        {
            return false;
        }
        input.SetPointer(false, input.PointerPosition);
        _dragging = false;
        return true;
    }

    private bool RunIsOver()
    {
        var player = players.Player;
        return player == null || player.IsDestroyed
            ? runtime.Time.Time - _playStart >= PlaySeconds
            : player.Progress >= RoadDone || player.FinishPassed;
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

    /// <summary>A press on the middle of the button's rectangle, let go on the next frame (which clicks it).</summary>
    private void TapButton(InputState input, UIManager ui, Button? button)
    {
        if (button is not { IsInteractive: true } || ui.Canvas == null)
        {
            return;
        }
        // The menu may have appeared since the canvas last laid it out.
        ui.Canvas.Refresh();
        var rect = button.GetComponent<RectTransform>()?.ScreenRect;
        if (rect is { Width: > 0f, Height: > 0f } r)
        {
            input.SetPointer(true, r.Center);
            _tapping = true;
        }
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
