using Kestle.Engine.Input;

namespace Kestle.Engine.UI;

public sealed partial class Canvas
{
    private const int NoFinger = int.MinValue;

    private int _finger = NoFinger;
    private Button? _pressed;
    private Button? _hovered;

    /// <summary>Raised after a button of this canvas has been clicked (menus' click sounds listen here).</summary>
    public event Action<Button>? ButtonClicked;

    /// <summary>The button the primary pointer went down on and has not let go of, if any.</summary>
    public Button? PressedButton => _pressed;

    /// <summary>
    /// Follows one finger at a time (the first to touch down while none is followed; later fingers are
    /// ignored until it lifts): a press on a button, then a release over the same button, clicks it.
    /// A button hidden, disabled or made non-interactable in between is let go without a click. Runs
    /// once a frame, before the components' updates.
    /// </summary>
    internal void RoutePointer()
    {
        var input = Runtime.Input;
        Touch? touch = FindTouch(input);
        var position = touch?.Position ?? input.PointerPosition;
        // The hit test lays the canvas out as it walks it.
        HitTest(position, out var under);
        SetHovered(touch == null && input.TouchCount > 0 ? null : under);

        if (_pressed != null && !_pressed.IsInteractive)
        {
            _pressed.SetPressed(false);
            _pressed = null;
        }
        if (touch is not { } t)
        {
            if (_finger != NoFinger)
            {
                // The followed finger vanished without an end (focus lost): let go, no click.
                ReleasePointer();
            }
            return;
        }
        if (_finger == NoFinger && t.Phase == TouchPhase.Began)
        {
            _finger = t.FingerId;
            _pressed = under;
            _pressed?.SetPressed(true);
        }
        if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            var clicked = t.Phase == TouchPhase.Ended && _pressed != null && _pressed == under ? _pressed : null;
            ReleasePointer();
            if (clicked != null)
            {
                clicked.Click();
                ButtonClicked?.Invoke(clicked);
            }
        }
    }

    /// <summary>The layout follows what the updates changed, for drawing and hit tests.</summary>
    protected internal override void Update() => Refresh();

    private Touch? FindTouch(InputState input)
    {
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            if (_finger == NoFinger ? t.Phase == TouchPhase.Began : t.FingerId == _finger)
            {
                return t;
            }
        }
        return null;
    }

    private void SetHovered(Button? button)
    {
        if (_hovered == button)
        {
            return;
        }
        _hovered?.SetHovered(false);
        _hovered = button;
        _hovered?.SetHovered(true);
    }

    private void ReleasePointer()
    {
        _finger = NoFinger;
        _pressed?.SetPressed(false);
        _pressed = null;
    }
}
