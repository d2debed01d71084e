using System.Numerics;

namespace Kestle.Engine.Input;

/// <summary>
/// What the player is doing this frame. The primary pointer is the mouse's left button or the first
/// touch; the mouse also shows up as touch 0 when no real touches are present. Sources feed the raw
/// state through the Set methods; <see cref="BeginFrame"/> turns it into this frame's edges. A press
/// let go before the frame that would have seen it (a touchpad tap, a fast click or key) is not lost:
/// that frame sees it down and the next one sees it let go.
/// </summary>
public sealed class InputState
{
    internal const int KeyCount = (int)Key.F12 + 1;
    private readonly bool[] _keys = new bool[KeyCount];
    private readonly bool[] _keysPrev = new bool[KeyCount];
    private readonly bool[] _keysRaw = new bool[KeyCount];
    private readonly bool[] _keysTapped = new bool[KeyCount];
    private readonly List<Touch> _touches = [];
    private readonly List<Touch> _rawTouches = [];
    private readonly List<Touch> _lateTouches = [];
    private bool _pointerRaw;
    private bool _pointerTapped;
    private Vector2 _pointerRawPosition;
    private bool _pointerPrev;
    private Vector2 _pointerPrevPosition;

    public IInputSource? Source { get; set; }

    /// <summary>Window size in pixels.</summary>
    public Vector2 ScreenSize { get; set; } = new(540, 960);

    public bool PointerHeld { get; private set; }

    public bool PointerPressed { get; private set; }

    public bool PointerReleased { get; private set; }

    public Vector2 PointerPosition { get; private set; }

    public Vector2 PointerDelta { get; private set; }

    public int TouchCount => _touches.Count;

    public Touch GetTouch(int index) => _touches[index];

    public bool GetKey(Key key) => _keys[(int)key];

    public bool GetKeyDown(Key key) => _keys[(int)key] && !_keysPrev[(int)key];

    public bool GetKeyUp(Key key) => !_keys[(int)key] && _keysPrev[(int)key];

    /// <summary>The axes "Horizontal" (left/right arrows, A/D) and "Vertical" (up/down arrows, W/S), each −1, 0 or 1.</summary>
    public float GetAxisRaw(string axis) => axis switch
    {
        "Horizontal" => Axis(Key.Right, Key.D) - Axis(Key.Left, Key.A),
        "Vertical" => Axis(Key.Up, Key.W) - Axis(Key.Down, Key.S),
        _ => 0f,
    };

    public void SetKey(Key key, bool down)
    {
        int k = (int)key;
        if (!down && _keysRaw[k] && !_keys[k])
        {
            _keysTapped[k] = true;
        }
        _keysRaw[k] = down;
    }

    public void SetPointer(bool down, Vector2 position)
    {
        if (!down && _pointerRaw && !_pointerPrev)
        {
            _pointerTapped = true;
        }
        else if (down)
        {
            _pointerTapped = false;
        }
        _pointerRaw = down;
        _pointerRawPosition = position;
    }

    /// <summary>A real touch reported by the platform for the coming frame (touches take the place of the mouse).</summary>
    public void AddTouch(Touch touch) => _rawTouches.Add(touch);

    /// <summary>Lets go of every key and the pointer (the window lost focus).</summary>
    public void ReleaseAll()
    {
        Array.Clear(_keysRaw);
        Array.Clear(_keysTapped);
        _pointerRaw = false;
        _pointerTapped = false;
        _rawTouches.Clear();
        _lateTouches.Clear();
    }

    /// <summary>What the sources have left for the coming frame, before it becomes the frame's edges (a recorder reads it after polling).</summary>
    public void CopyRawTo(RawInput raw)
    {
        Array.Copy(_keysRaw, raw.Keys, KeyCount);
        Array.Copy(_keysTapped, raw.KeyTaps, KeyCount);
        raw.Pointer = _pointerRaw;
        raw.PointerTap = _pointerTapped;
        raw.PointerPosition = _pointerRawPosition;
        raw.Touches.Clear();
        raw.Touches.AddRange(_rawTouches);
        raw.ScreenSize = ScreenSize;
    }

    /// <summary>Puts back what <see cref="CopyRawTo"/> read, in place of whatever the window reported (a replay, from its source).</summary>
    public void SetRaw(RawInput raw)
    {
        Array.Copy(raw.Keys, _keysRaw, KeyCount);
        Array.Copy(raw.KeyTaps, _keysTapped, KeyCount);
        _pointerRaw = raw.Pointer;
        _pointerTapped = raw.PointerTap;
        _pointerRawPosition = raw.PointerPosition;
        _rawTouches.Clear();
        _rawTouches.AddRange(raw.Touches);
        ScreenSize = raw.ScreenSize;
    }

    internal void BeginFrame()
    {
        Source?.Poll(this);
        Array.Copy(_keys, _keysPrev, KeyCount);
        for (int k = 0; k < KeyCount; k++)
        {
            _keys[k] = _keysRaw[k] || _keysTapped[k];
        }
        Array.Clear(_keysTapped);
        bool pointer = _pointerRaw || _pointerTapped;
        _pointerTapped = false;
        PointerPressed = pointer && !_pointerPrev;
        PointerReleased = !pointer && _pointerPrev;
        PointerHeld = pointer;
        PointerDelta = _pointerPrev && pointer ? _pointerRawPosition - _pointerPrevPosition : Vector2.Zero;
        PointerPosition = _pointerRawPosition;
        _touches.Clear();
        if (_rawTouches.Count > 0)
        {
            // Real touches reported since the last frame (by the window or by the source) take the mouse's place.
            TakeTouches();
        }
        else if (PointerHeld || PointerReleased)
        {
            var phase = PointerPressed ? TouchPhase.Began
                : PointerReleased ? TouchPhase.Ended
                : PointerDelta == Vector2.Zero ? TouchPhase.Stationary
                : TouchPhase.Moved;
            _touches.Add(new Touch(0, PointerPosition, PointerDelta, phase));
        }
        _pointerPrev = pointer;
        _pointerPrevPosition = _pointerRawPosition;
    }

    /// <summary>This frame's touches; the end of a finger that also began since the last frame waits for the next one.</summary>
    private void TakeTouches()
    {
        foreach (var t in _rawTouches)
        {
            bool endsWhatBegan = t.Phase is TouchPhase.Ended or TouchPhase.Canceled && BeganNow(t.FingerId);
            (endsWhatBegan ? _lateTouches : _touches).Add(t);
        }
        _rawTouches.Clear();
        _rawTouches.AddRange(_lateTouches);
        _lateTouches.Clear();
    }

    private bool BeganNow(int finger)
    {
        foreach (var t in _touches)
        {
            if (t.FingerId == finger && t.Phase == TouchPhase.Began)
            {
                return true;
            }
        }
        return false;
    }

    private float Axis(Key a, Key b) => _keys[(int)a] || _keys[(int)b] ? 1f : 0f;
}
