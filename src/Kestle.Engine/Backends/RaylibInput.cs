using Kestle.Engine.Input;
using Raylib_cs;

namespace Kestle.Engine.Backends;

/// <summary>Reads raylib's mouse, keyboard, touches and first gamepad into an <see cref="InputState"/>; the mouse is the pointer and first touch.</summary>
internal sealed class RaylibInput
{
    private static readonly (Key Key, KeyboardKey Raylib)[] s_keys = BuildKeyMap();
    private static readonly Dictionary<KeyboardKey, Key> s_byRaylib = s_keys.ToDictionary(k => k.Raylib, k => k.Key);

    /// <summary>Each engine key and the raylib key read for it.</summary>
    internal static IReadOnlyList<(Key Key, KeyboardKey Raylib)> KeyMap => s_keys;
    private const int MaxTouches = 10;

    private readonly int[] _touchIds = new int[MaxTouches];
    private readonly System.Numerics.Vector2[] _touchPositions = new System.Numerics.Vector2[MaxTouches];
    private int _touchCount;
    private readonly GamepadPointer _gamepad = new();
    private bool _wasFocused = true;

    public void Poll(InputState input)
    {
        input.ScreenSize = new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (!Sample(input))
        {
            return;
        }
        PollTouches(input);
        PollGamepad(input);
    }

    /// <summary>
    /// Copies the mouse button and keys as they are now, and every key pressed since the last sample
    /// even if already let go; false (everything let go) while the window has no focus.
    /// </summary>
    public bool Sample(InputState input)
    {
        int presses = GlfwMouseHook.TakePresses();
        bool focused = Raylib.IsWindowFocused();
        if (!focused)
        {
            // Key-up events are lost while another window has focus: let go now rather than keep a key stuck.
            if (_wasFocused)
            {
                input.ReleaseAll();
            }
            _wasFocused = false;
            return false;
        }
        _wasFocused = true;
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        var position = Raylib.GetMousePosition();
        if (presses > 0 && !down)
        {
            // Pressed and let go within one poll: the input state keeps it as a click.
            input.SetPointer(true, position);
        }
        input.SetPointer(down, position);
        for (int pressed = Raylib.GetKeyPressed(); pressed != 0; pressed = Raylib.GetKeyPressed())
        {
            if (s_byRaylib.TryGetValue((KeyboardKey)pressed, out var key))
            {
                input.SetKey(key, true);
            }
        }
        foreach (var (key, raylibKey) in s_keys)
        {
            input.SetKey(key, Raylib.IsKeyDown(raylibKey));
        }
        return true;
    }

    /// <summary>The first gamepad steers with its left stick or d-pad and taps with A, as a finger would.</summary>
    private void PollGamepad(InputState input)
    {
        if (!Raylib.IsGamepadAvailable(0))
        {
            _gamepad.Idle(input);
            return;
        }
        float stick = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
        if (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceLeft))
        {
            stick = -1f;
        }
        else if (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceRight))
        {
            stick = 1f;
        }
        _gamepad.Update(input, stick, Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceDown), Raylib.GetFrameTime());
    }

    /// <summary>Real fingers by id, with the phase worked out from the last frame's fingers.</summary>
    private void PollTouches(InputState input)
    {
        int count = Math.Min(Raylib.GetTouchPointCount(), MaxTouches);
        Span<int> ids = stackalloc int[MaxTouches];
        Span<System.Numerics.Vector2> positions = stackalloc System.Numerics.Vector2[MaxTouches];
        for (int i = 0; i < count; i++)
        {
            ids[i] = Raylib.GetTouchPointId(i);
            positions[i] = Raylib.GetTouchPosition(i);
            int before = Array.IndexOf(_touchIds, ids[i], 0, _touchCount);
            var delta = before < 0 ? System.Numerics.Vector2.Zero : positions[i] - _touchPositions[before];
            var phase = before < 0 ? TouchPhase.Began : delta == System.Numerics.Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            input.AddTouch(new Touch(ids[i], positions[i], delta, phase));
        }
        for (int j = 0; j < _touchCount; j++)
        {
            if (ids[..count].IndexOf(_touchIds[j]) < 0)
            {
                input.AddTouch(new Touch(_touchIds[j], _touchPositions[j], System.Numerics.Vector2.Zero, TouchPhase.Ended));
            }
        }
        ids[..count].CopyTo(_touchIds);
        positions[..count].CopyTo(_touchPositions);
        _touchCount = count;
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++)
        {
            map.Add((Key.A + i, KeyboardKey.A + i));
        }
        for (int i = 0; i < 10; i++)
        {
            map.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        }
        for (int i = 0; i < 12; i++)
        {
            map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        }
        map.AddRange([
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        ]);
        return [.. map];
    }
}
