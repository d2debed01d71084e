using Kestle.Game;
using Kestle.Game.UI;

namespace Kestle.App;

/// <summary>Follows whichever menu manager is current (it lives in the main scene) and passes on its menu changes.</summary>
public sealed class MenuWatch(Action<UIManager.UIMenuType?> changed) : IDisposable
{
    private UIManager? _ui;

    public UIManager.UIMenuType? Current => _ui?.CurrentMenu;

    /// <summary>Call each frame and at scene loads: picks up a new menu manager.</summary>
    public void Refresh()
    {
        var ui = GameController.Instance?.UIManagerInstance;
        if (ui == _ui)
        {
            return;
        }
        if (_ui != null)
        {
            _ui.MenuChanged -= changed;
        }
        _ui = ui;
        if (_ui != null)
        {
            _ui.MenuChanged += changed;
            // The menu it showed while waking (the loading screen) came before anyone could listen.
            if (_ui.CurrentMenu != null)
            {
                changed(_ui.CurrentMenu);
            }
        }
    }

    public void Dispose()
    {
        if (_ui != null)
        {
            _ui.MenuChanged -= changed;
        }
        _ui = null;
    }
}
