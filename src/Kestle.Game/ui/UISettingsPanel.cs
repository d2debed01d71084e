/*
 * Connects two buttons and two switches to the game settings. Start subscribes the handlers and
 * OnDestroy removes them; opening the window copies the stored settings into the switches, and
 * each flip writes its value back through the switch's event. The show and hide methods act on the
 * whole element, while showSettingsPanel, hideSettingsPanel and reset act on the window inside it.
 */
using Kestle.Engine.UI;

namespace Kestle.Game.UI;

/// <summary>
/// The main menu's settings element: a button that opens a small window with the sound and vibration
/// switches, and a button that closes it. The switches write the settings as they flip.
/// </summary>
public sealed class UISettingsPanel : Component, IUIElement
{
    private Button? _openButton;
    private Button? _closeButton;
    private Transform? _panel;
    private UISettingsChecker? _soundChecker;
    private UISettingsChecker? _vibrationChecker;
    private GameSettings? _gameSettings;
    private GameController? _gameController;
    private Action? _show;
    private Action? _hide;
    private Action<UISettingsChecker.SettingsCheckerState>? _soundChanged;
    private Action<UISettingsChecker.SettingsCheckerState>? _vibrationChanged;

    /// <summary>The button that opens the settings window (tools press it as a player does).</summary>
    public Button? OpenButton => _openButton;

    /// <summary>Whether the settings window is open.</summary>
    public bool IsOpen => _panel?.Owner.ActiveSelf == true;

    protected override void Start()
    {
        _gameController = GameController.Instance;
        // Taken once here; without a game controller it stays null, and the switches still flip
        // but store nothing.
        _gameSettings = _gameController?.GameSettings;
        _show = showSettingsPanel;
        _hide = hideSettingsPanel;
        _soundChanged = OnSoundChekerStateChanged;
        _vibrationChanged = OnVibrationCheckerStateChanged;
        _openButton?.OnClick.AddListener(_show);
        _closeButton?.OnClick.AddListener(_hide);
        if (_soundChecker != null)
        {
            _soundChecker.StateChangedEvent += _soundChanged;
        }
        if (_vibrationChecker != null)
        {
            _vibrationChecker.StateChangedEvent += _vibrationChanged;
        }
    }

    protected override void OnDestroy()
    {
        // Start assigns the delegates before it subscribes, so a null here means Start has not run
        // and there is nothing to remove.
        if (_show == null)
        {
            return;
        }
        if (_openButton is { IsDestroyed: false })
        {
            _openButton.OnClick.RemoveListener(_show);
        }
        if (_closeButton is { IsDestroyed: false })
        {
            _closeButton.OnClick.RemoveListener(_hide!);
        }
        if (_soundChecker is { IsDestroyed: false })
        {
            _soundChecker.StateChangedEvent -= _soundChanged;
        }
        if (_vibrationChecker is { IsDestroyed: false })
        {
            _vibrationChecker.StateChangedEvent -= _vibrationChanged;
        }
    }

    public void show() => Owner.SetActive(true);

    public void hide() => Owner.SetActive(false);

    /// <summary>
    /// Closes the window only; whether the element itself is active does not change.
    /// </summary>
    public void reset() => hideSettingsPanel();

    public void hideSettingsPanel() => _panel?.Owner.SetActive(false);

    private void showSettingsPanel()
    {
        _panel?.Owner.SetActive(true);
        // Without settings the window still opens, with the switches in whatever state they last
        // had.
        if (_gameSettings == null)
        {
            return;
        }
        // Applied without animation, so the window opens with the knobs already in place. These
        // calls raise StateChangedEvent as a click does: a stored Vibration of true is written
        // back as true and also triggers the haptic pulse.
        _soundChecker?.changeState(_gameSettings.Sound, true);
        _vibrationChecker?.changeState(_gameSettings.Vibration, true);
    }

    /// <summary>
    /// Reads the switch instead of the argument; both agree because the switch stores its state
    /// before raising the event.
    /// </summary>
    private void OnSoundChekerStateChanged(UISettingsChecker.SettingsCheckerState state) =>
        _gameSettings?.setSound(_soundChecker?.CheckerState == UISettingsChecker.SettingsCheckerState.On);

    private void OnVibrationCheckerStateChanged(UISettingsChecker.SettingsCheckerState state)
    {
        bool on = _vibrationChecker?.CheckerState == UISettingsChecker.SettingsCheckerState.On;
        _gameSettings?.setVibration(on);
        // Turning vibration on answers with a pulse. The setting is written first, so it is
        // already on when the pulse is requested.
        if (on)
        {
            _gameController?.haptic(HapticType.HeavyImpact);
        }
    }
}
