using Kestle.Engine.UI;

namespace Kestle.Game.UI;

/// <summary>
/// The desktop's pause: Esc opens a small overlay over the level (resume, restart, settings, quit) and
/// closes it again; the window losing focus opens it too, so the player comes back to a paused game.
/// While it is open no time passes. M turns the sound on and off at any time. The settings row holds
/// the same sound and vibration switches as the main menu, shown as labelled buttons.
/// </summary>
public sealed class UIPauseMenu : Component
{
    private Transform? _panel;
    private Button? _resumeButton;
    private Button? _restartButton;
    private Button? _settingsButton;
    private Button? _quitButton;
    private Transform? _settingsRow;
    private Button? _soundButton;
    private Label? _soundLabel;
    private Button? _vibrationButton;
    private Label? _vibrationLabel;
    private RectTransform? _window;
    private float _settingsRowSpace = 290f;
    private Vector2 _windowPosition;
    private Vector2 _windowSize;
    private Vector2 _quitPosition;
    private Action? _resume;
    private Action? _restart;
    private Action? _settings;
    private Action? _quit;
    private Action? _sound;
    private Action? _vibration;

    /// <summary>Whether the overlay is up and the game paused.</summary>
    public bool IsOpen => _panel?.Owner.ActiveSelf == true;

    public Button? ResumeButton => _resumeButton;

    public Button? RestartButton => _restartButton;

    public Button? SettingsButton => _settingsButton;

    public Button? QuitButton => _quitButton;

    public Button? SoundButton => _soundButton;

    private GameController? Game => GameController.Instance;

    protected override void Awake()
    {
        // The template lays the window out, hung from its top, with the settings row open; closed, the
        // window is shorter by the row, stays centred, and the quit button moves up into the row's place.
        _windowPosition = _window?.AnchoredPosition ?? Vector2.Zero;
        _windowSize = _window?.SizeDelta ?? Vector2.Zero;
        _quitPosition = _quitButton?.GetComponent<RectTransform>()?.AnchoredPosition ?? Vector2.Zero;
        _panel?.Owner.SetActive(false);
        showSettingsRow(false);
        _resumeButton?.OnClick.AddListener(_resume = close);
        _restartButton?.OnClick.AddListener(_restart = restart);
        _settingsButton?.OnClick.AddListener(_settings = toggleSettings);
        _quitButton?.OnClick.AddListener(_quit = Runtime.RequestQuit);
        _soundButton?.OnClick.AddListener(_sound = toggleSound);
        _vibrationButton?.OnClick.AddListener(_vibration = toggleVibration);
    }

    protected override void OnDestroy()
    {
        Unhook(_resumeButton, _resume);
        Unhook(_restartButton, _restart);
        Unhook(_settingsButton, _settings);
        Unhook(_quitButton, _quit);
        Unhook(_soundButton, _sound);
        Unhook(_vibrationButton, _vibration);
        Runtime.Time.Frozen = false;
    }

    private static void Unhook(Button? button, Action? listener)
    {
        if (button is { IsDestroyed: false } && listener != null)
        {
            button.OnClick.RemoveListener(listener);
        }
    }

    protected override void Update()
    {
        var input = Runtime.Input;
        if (input.GetKeyDown(Key.Escape))
        {
            if (IsOpen)
            {
                close();
            }
            else
            {
                open();
            }
        }
        if (input.GetKeyDown(Key.M))
        {
            toggleSound();
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            open();
        }
    }

    /// <summary>Pauses the level under the overlay; nothing to pause before a level has loaded.</summary>
    public void open()
    {
        if (_panel == null || IsOpen || Game is not { LevelSceneIsLoaded: true })
        {
            return;
        }
        showSettingsRow(false);
        _panel.Owner.SetActive(true);
        Runtime.Time.Frozen = true;
        refreshLabels();
    }

    public void close()
    {
        _panel?.Owner.SetActive(false);
        Runtime.Time.Frozen = false;
    }

    private void restart()
    {
        close();
        Game?.restartLevel();
    }

    private void toggleSettings()
    {
        showSettingsRow(_settingsRow?.Owner.ActiveSelf != true);
        refreshLabels();
    }

    private void showSettingsRow(bool shown)
    {
        if (_settingsRow == null)
        {
            return;
        }
        _settingsRow.Owner.SetActive(shown);
        float space = shown ? 0f : _settingsRowSpace;
        if (_window != null)
        {
            _window.SizeDelta = _windowSize - new Vector2(0f, space);
            _window.AnchoredPosition = _windowPosition - new Vector2(0f, space * 0.5f);
        }
        if (_quitButton?.GetComponent<RectTransform>() is { } quit)
        {
            quit.AnchoredPosition = _quitPosition + new Vector2(0f, space);
        }
    }

    private void toggleSound()
    {
        if (Game?.GameSettings is { } settings)
        {
            settings.setSound(!settings.Sound);
            Runtime.Log.Info(settings.Sound ? "Sound on" : "Sound off");
            refreshLabels();
        }
    }

    private void toggleVibration()
    {
        if (Game?.GameSettings is { } settings)
        {
            settings.setVibration(!settings.Vibration);
            refreshLabels();
        }
    }

    private void refreshLabels()
    {
        if (Game?.GameSettings is not { } settings)
        {
            return;
        }
        if (_soundLabel != null)
        {
            _soundLabel.Text = settings.Sound ? "SOUND: ON" : "SOUND: OFF";
        }
        if (_vibrationLabel != null)
        {
            _vibrationLabel.Text = settings.Vibration ? "VIBRATION: ON" : "VIBRATION: OFF";
        }
    }
}
