/*
 * Drives a two-state switch from button clicks or from calls by its owner; both end in the private
 * changeState. That method hides the labels, stops running tweens, then either places knob and
 * colours at once or tweens them, and finally stores the state and raises the event. Awake must
 * run first, because it computes the two knob positions and turns off colours or texts whose parts
 * are missing. Later code relies on those two flags instead of testing the parts again.
 */
using Kestle.Engine.UI;

namespace Kestle.Game.UI;

/// <summary>
/// A toggle switch: a knob that slides between a left (off) and a right (on) position, changes colour
/// and shows its on or off label. Every state change, even to the same state, raises <see cref="StateChangedEvent"/>.
/// </summary>
public sealed class UISettingsChecker : Component
{
    public enum SettingsCheckerState
    {
        On = 0,
        Off = 1,
    }

    private Button? _checkButton;
    private Image? _handle;
    private float _horizontalAnchorOffset;
    private bool _useTexts = true;
    private Label? _textOn;
    private Label? _textOff;
    private bool _useColors = true;
    private Color _colorOn = new(0f, 1f, 0f, 1f);
    private Color _colorOff = new(0.5f, 0.5f, 0.5f, 1f);
    private float _animationDuration = 0.25f;
    private Vector2 _leftAnchorPosition;
    private Vector2 _rightAnchorPosition;
    private Image? _checkerBackgroundImage;
    private Tween _moveTween;
    private Tween _handleColorTween;
    private Tween _backgroundColorTween;
    private Action? _onClick;

    public event Action<SettingsCheckerState>? StateChangedEvent;

    /// <summary>
    /// Reads On, the enum's zero value, until the first change; Awake does not draw any state, so
    /// the owner has to call changeState to make the visuals match.
    /// </summary>
    public SettingsCheckerState CheckerState { get; private set; }

    protected override void Awake()
    {
        _checkerBackgroundImage = GetComponent<Image>();
        // Colouring needs both the background image and the knob; with either missing neither is
        // coloured, which is what lets changeState use both without null checks.
        if (_checkerBackgroundImage == null || _handle == null)
        {
            _useColors = false;
        }
        if (_textOn == null || _textOff == null)
        {
            _useTexts = false;
        }
        // The knob keeps its authored height and only its x changes: an offset of 30 gives -30 for
        // off and 30 for on.
        float y = HandleRect?.AnchoredPosition.Y ?? 0f;
        _leftAnchorPosition = new Vector2(-_horizontalAnchorOffset, y);
        _rightAnchorPosition = new Vector2(_horizontalAnchorOffset, y);
        _onClick = switchState;
        _checkButton?.OnClick.AddListener(_onClick);
    }

    protected override void OnDestroy()
    {
        if (_checkButton is { IsDestroyed: false } && _onClick != null)
        {
            _checkButton.OnClick.RemoveListener(_onClick);
        }
        killTweens();
    }

    private RectTransform? HandleRect => _handle?.GetComponent<RectTransform>();

    public bool stateAsBool() => CheckerState == SettingsCheckerState.On;

    public void changeState(bool value, bool immediatelly) =>
        changeState(value ? SettingsCheckerState.On : SettingsCheckerState.Off, immediatelly);

    private void switchState() =>
        changeState(CheckerState == SettingsCheckerState.Off ? SettingsCheckerState.On : SettingsCheckerState.Off, false);

    private void changeState(SettingsCheckerState state, bool immediatelly)
    {
        bool on = state == SettingsCheckerState.On;
        var color = on ? _colorOn : _colorOff;
        var label = on ? _textOn : _textOff;
        var position = on ? _rightAnchorPosition : _leftAnchorPosition;
        // Both labels go dark first, so an animated change shows no label until the knob arrives.
        if (_useTexts)
        {
            _textOn!.Owner.SetActive(false);
            _textOff!.Owner.SetActive(false);
        }
        // Must come before the writes below, or a tween still running would move the knob and
        // colours away from the new state.
        killTweens();
        var rect = HandleRect;
        if (immediatelly)
        {
            // With texts disabled this hides the label, so a switch that has just one of its two
            // labels never shows it.
            label?.Owner.SetActive(_useTexts);
            if (_useColors)
            {
                _handle!.Color = color;
                _checkerBackgroundImage!.Color = color;
            }
            if (rect != null)
            {
                rect.AnchoredPosition = position;
            }
        }
        else
        {
            if (_useColors)
            {
                var handle = _handle!;
                var background = _checkerBackgroundImage!;
                _handleColorTween = Runtime.Tweens.TweenColor(() => handle.Color, c => handle.Color = c, color, _animationDuration);
                _backgroundColorTween = Runtime.Tweens.TweenColor(() => background.Color, c => background.Color = c, color, _animationDuration);
            }
            if (rect != null)
            {
                // The label appears when the slide completes; without a knob there is no slide to
                // wait for, so the other branch shows it at once.
                _moveTween = Runtime.Tweens.TweenVector2(() => rect.AnchoredPosition, p => rect.AnchoredPosition = p, position, _animationDuration)
                    .OnComplete(() => label?.Owner.SetActive(_useTexts));
            }
            else
            {
                label?.Owner.SetActive(_useTexts);
            }
        }
        // Stored before the event so that handlers reading CheckerState see the new value. In an
        // animated change this happens as the slide starts, not when it ends.
        CheckerState = state;
        StateChangedEvent?.Invoke(state);
    }

    private void killTweens()
    {
        // A new change takes over from one still running.
        _moveTween.Kill();
        _handleColorTween.Kill();
        _backgroundColorTween.Kill();
    }
}
