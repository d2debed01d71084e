using System.Numerics;

namespace Kestle.Engine.Input;

/// <summary>
/// A gamepad played as a finger, so it goes through the same taps and drags as the mouse: A puts the
/// finger down low in the middle of the screen (away from the controls) and lifts it; the stick drags
/// it sideways at a speed set by how far it is pushed, measured in pixels of the 1080-wide reference.
/// Near a screen edge the finger lifts and comes down again in the middle, as a player's thumb would.
/// While the pad is left alone the mouse has the pointer.
/// </summary>
public sealed class GamepadPointer
{
    /// <summary>Stick deflection below which the stick counts as centred.</summary>
    public const float DeadZone = 0.2f;

    /// <summary>Reference pixels per second that a stick pushed all the way drags.</summary>
    public const float DragSpeed = 1400f;

    private const float ReferenceWidth = 1080f;
    private const float HomeHeight = 0.78f;
    private const float Edge = 0.1f;

    private bool _down;
    private Vector2 _position;

    /// <summary>Whether the pad holds the pointer down now.</summary>
    public bool IsDown => _down;

    public Vector2 Position => _position;

    /// <param name="stickX">sideways deflection, −1 (left) to 1 (right).</param>
    /// <param name="tap">whether the tap button (A) is held.</param>
    /// <param name="deltaTime">seconds since the last update.</param>
    public void Update(InputState input, float stickX, bool tap, float deltaTime)
    {
        var screen = input.ScreenSize;
        bool steering = float.IsFinite(stickX) && MathF.Abs(stickX) > DeadZone;
        if (!steering && !tap)
        {
            Idle(input);
            return;
        }
        if (!_down)
        {
            _down = true;
            _position = new Vector2(screen.X * 0.5f, screen.Y * HomeHeight);
            input.SetPointer(true, _position);
            return;
        }
        if (steering)
        {
            _position.X += Math.Clamp(stickX, -1f, 1f) * DragSpeed * (screen.X / ReferenceWidth) * Math.Clamp(deltaTime, 0f, 0.1f);
            if (_position.X < screen.X * Edge || _position.X > screen.X * (1f - Edge))
            {
                Idle(input);
                return;
            }
        }
        input.SetPointer(true, _position);
    }

    /// <summary>The pad is left alone (or gone): a finger it held down lifts.</summary>
    public void Idle(InputState input)
    {
        if (_down)
        {
            _down = false;
            input.SetPointer(false, _position);
        }
    }
}
