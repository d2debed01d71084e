/*
 * Keeps a restart button wired for as long as the menu is enabled: enabling subscribes the click
 * handler, disabling removes it, and a click calls restartLevel on the inherited game controller,
 * if there is one.
 */
using Kestle.Engine.UI;

namespace Kestle.Game.UI;

/// <summary>The menu after a lost level: one button that restarts it.</summary>
public sealed class UIRestartLevelMenu : UIBaseMenu
{
    private Button? _restartLevelButton;
    private Action? _restart;

    public Button? RestartLevelButton => _restartLevelButton;

    protected override void enableVirtual()
    {
        base.enableVirtual();
        _restartLevelButton?.OnClick.AddListener(_restart ??= onRestartClicked);
    }

    protected override void disableVirtual()
    {
        base.disableVirtual();
        // Null until the first enable, when nothing has been subscribed yet.
        if (_restart != null)
        {
            _restartLevelButton?.OnClick.RemoveListener(_restart);
        }
    }

    private void onRestartClicked() => _gameController?.restartLevel();
}
