/*
 * Ends a run in two steps: the player is deactivated at once, and a delayed call later opens the
 * menu through the game controller's UI manager. The end-level and restart paths each keep their
 * own tween, and both depend on the callbacks built on awake.
 */
using Kestle.Game.UI;

namespace Kestle.Game;

/// <summary>Ends a run: stops the whole unit at once, then shows the end-level or restart menu after a pause of real time.</summary>
public sealed class UnitLevelController : UnitControllerBase
{
    private float _nextLevelDelay = 2f;
    private float _restartLevelDelay = 2f;
    private Tween _nextLevelTween;
    private Tween _restartLevelTween;
    private GameController? _gameController;
    private Action? _showEndLevelMenu;
    private Action? _showRestartMenu;

    public void nextLevel()
    {
        // Drops the call still pending from an earlier nextLevel, so a repeated call starts the
        // delay again and the menu opens once.
        _nextLevelTween.Kill();
        _playerBase?.deactivate();
        _nextLevelTween = schedule(_nextLevelDelay, _showEndLevelMenu!);
    }

    public void restartLevel()
    {
        _restartLevelTween.Kill();
        _playerBase?.deactivate();
        _restartLevelTween = schedule(_restartLevelDelay, _showRestartMenu!);
    }

    protected override void awakeVirtual()
    {
        base.awakeVirtual();
        _gameController = GameController.Instance;
        _showEndLevelMenu = () => showMenu(UIManager.UIMenuType.EndLevelMenu);
        _showRestartMenu = () => showMenu(UIManager.UIMenuType.RestartMenu);
    }

    protected override void destroyVirtual()
    {
        // A pending delayed call must not open a menu for a destroyed unit.
        base.destroyVirtual();
        _nextLevelTween.Kill();
        _nextLevelTween = Tween.None;
        _restartLevelTween.Kill();
        _restartLevelTween = Tween.None;
    }

    /// <summary>
    /// A delay that is negative, NaN or infinite becomes 0: 2 waits two seconds, -1 waits none.
    /// </summary>
    private Tween schedule(float delay, Action show) =>
        Runtime.Tweens.DelayedCall(float.IsFinite(delay) ? MathF.Max(0f, delay) : 0f, show, ignoreTimeScale: true).SetTarget(this);

    private void showMenu(UIManager.UIMenuType menu) => _gameController?.UIManagerInstance?.showMenu(menu, true);
}
