using System.Numerics;
using Kestle.Engine;
using Kestle.Engine.Input;
using Kestle.Engine.UI;
using Kestle.Game;
using Kestle.Game.UI;

namespace Kestle.App;

/// <summary>
/// The built-in player. It plays through the same input a player uses: it waits on the main menu, taps
/// the screen away from the controls to start the level, steers by dragging (reading the road ahead to
/// choose where to run), and taps the buttons of the menus that end a level: the restart menu's after a
/// loss, the end-level menu's after a win. A level ends only through the game's own rules. In the
/// straight style it never drags: it holds the middle of the road.
/// </summary>
public sealed class Autoplayer(Runtime runtime, PlayerWatch players, AutoplayStyle style = AutoplayStyle.Play) : IInputSource
{
    private const int MenuFrames = 20;
    private const float DragY = 0.8f;
    private const float GripMin = 0.15f;
    private const float GripMax = 0.85f;
    private const float MaxLateralSpeed = 9f;
    private const float SteerGain = 7f;

    private readonly RoadReader _road = new(runtime);
    private readonly List<Button> _buttons = [];
    private int _menuFrames;
    private bool _tapping;
    private bool _dragging;
    private Kestle.Engine.Scenes.Scene? _scene;

    /// <summary>An input source the player's own input still passes through (the window).</summary>
    public IInputSource? Inner { get; init; }

    public AutoplayStyle Style => style;

    public void Poll(InputState input)
    {
        Inner?.Poll(input);
        var game = GameController.Instance;
        if (game == null || !game.LevelSceneIsLoaded || _scene != runtime.Scenes.ActiveScene)
        {
            _scene = runtime.Scenes.ActiveScene;
            StopDragging(input);
            Release(input);
            _menuFrames = 0;
            return;
        }
        if (_tapping)
        {
            // Let go first: the release is what clicks a button.
            Release(input);
            return;
        }
        if (!game.GameSettings.GameIsStarted)
        {
            TapToStart(input);
            return;
        }
        var ui = game.UIManagerInstance;
        var menu = ui?.CurrentMenu;
        if (menu is UIManager.UIMenuType.RestartMenu or UIManager.UIMenuType.EndLevelMenu)
        {
            if (!StopDragging(input))
            {
                TapButton(input, ui!, menu.Value);
            }
            return;
        }
        var player = players.Player;
        if (player == null || player.IsDestroyed || !player.IsActive || style == AutoplayStyle.Straight)
        {
            StopDragging(input);
            return;
        }
        Steer(input, player);
    }

    /// <summary>Drags towards the offset the road reader chooses, letting go and gripping again near the screen's edges.</summary>
    private void Steer(InputState input, Player player)
    {
        var splineInput = player.ObserverController?.InputController?.SplineInput;
        var follower = splineInput?.Follower;
        var settings = splineInput?.Settings;
        var screen = input.ScreenSize;
        if (follower == null || settings == null || screen.X <= 0f || settings.InputSpeedMOBILE <= 0f)
        {
            StopDragging(input);
            return;
        }
        _road.Read(runtime.Scenes.ActiveScene);
        float offset = follower.SplineOffset;
        int value = player.Value;
        float target = _road.Choose(follower, value, player.Rank, MathF.Max(0f, settings.ClampOffset - 0.2f), player.MovementSpeed);
        float speed = Math.Clamp((target - offset) * SteerGain, -MaxLateralSpeed, MaxLateralSpeed);
        // A drag of d reference pixels in a frame moves the offset by InputSpeedMOBILE × d × dt: this speed needs speed / InputSpeedMOBILE pixels a frame.
        float pixels = speed / settings.InputSpeedMOBILE * screen.X / 1080f;
        if (!_dragging)
        {
            var grip = new Vector2(screen.X * 0.5f, screen.Y * DragY);
            if (!runtime.IsPointerOverControl(grip))
            {
                input.SetPointer(true, grip);
                _dragging = true;
            }
            return;
        }
        float x = input.PointerPosition.X + pixels;
        if (x < screen.X * GripMin || x > screen.X * GripMax)
        {
            StopDragging(input);
            return;
        }
        input.SetPointer(true, new Vector2(x, input.PointerPosition.Y));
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

    private void TapToStart(InputState input)
    {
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

    /// <summary>A press on the middle of the menu's button (the restart menu's own, or the first that takes a tap), let go on the next frame (which clicks it).</summary>
    private void TapButton(InputState input, UIManager ui, UIManager.UIMenuType menu)
    {
        Button? button = null;
        if (menu == UIManager.UIMenuType.RestartMenu)
        {
            button = ui.RestartLevelMenu?.RestartLevelButton;
        }
        else if (ui[menu] is { } shown)
        {
            _buttons.Clear();
            shown.Owner.GetComponentsInChildren(_buttons, includeInactive: false);
            button = _buttons.Find(static b => b.IsInteractive);
        }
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
}
