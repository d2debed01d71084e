namespace Kestle.Game.UI;

/// <summary>The menu of a loaded level waiting for the first tap: the swipe hint and the settings element.</summary>
public sealed class UIMainMenu : UIBaseMenu
{
    private UISwipeHint? _uiSwipeHint;
    private UISettingsPanel? _uiSettingsPanel;

    public UISwipeHint? UISwipeHint => _uiSwipeHint;

    public UISettingsPanel? UISettingsPanel => _uiSettingsPanel;

    public override void show()
    {
        base.show();
        _uiSwipeHint?.show();
        _uiSettingsPanel?.show();
    }

    public override void hide()
    {
        base.hide();
        _uiSwipeHint?.hide();
        _uiSettingsPanel?.hide();
    }

    public override void reset()
    {
        base.reset();
        _uiSettingsPanel?.hideSettingsPanel();
    }
}
