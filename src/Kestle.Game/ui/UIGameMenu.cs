/*
 * Shows, hides and resets the cash counter, the progress bar and the restart button as one unit.
 * Each override runs the base menu's step first, then passes the call on to the parts that are
 * assigned, so an unassigned part is simply skipped. A press on the restart button goes to the
 * game controller's restartLevel.
 */
using Kestle.Engine.UI;

namespace Kestle.Game.UI;

/// <summary>The in-game HUD: the cash counter, the level progress bar and a restart button.</summary>
public sealed class UIGameMenu : UIBaseMenu
{
    private UICash? _uiCash;
    private UIProgressBar? _uiProgressBar;
    private Button? _restartButton;
    private Action? _restart;

    public UICash? UICash => _uiCash;

    public UIProgressBar? UIProgressBar => _uiProgressBar;

    public Button? RestartButton => _restartButton;

    public override void initializeAdditionalSettings()
    {
        base.initializeAdditionalSettings();
        _uiCash?.manualUpdateCashValue(false);
    }

    protected override void enableVirtual()
    {
        base.enableVirtual();
        // The delegate is created once and kept, so that disableVirtual removes the same listener
        // and repeated enabling allocates nothing more.
        _restartButton?.OnClick.AddListener(_restart ??= onRestartClicked);
    }

    protected override void disableVirtual()
    {
        base.disableVirtual();
        if (_restart != null)
        {
            _restartButton?.OnClick.RemoveListener(_restart);
        }
    }

    public override void show()
    {
        base.show();
        _uiCash?.show();
        _uiProgressBar?.show();
        _restartButton?.Owner.SetActive(true);
    }

    public override void hide()
    {
        base.hide();
        _uiCash?.hide();
        _uiProgressBar?.hide();
        _restartButton?.Owner.SetActive(false);
    }

    public override void reset()
    {
        base.reset();
        _uiCash?.reset();
        _uiProgressBar?.reset();
    }

    private void onRestartClicked() => _gameController?.restartLevel();
}
