/*
 * Registers the menus found below the manager once, at initialization, and from then on addresses
 * them by type. Showing, hiding and resetting all end in refreshCurrent, which works out the
 * visible menu from the objects' active state and raises MenuChanged only when the answer differs
 * from CurrentMenu. Destroyed menus stay registered, so each use checks IsDestroyed first. The
 * manager also listens to its canvas for button clicks, to play the click sound, and answers
 * whether a screen point lies over a control.
 */
using Kestle.Engine.Rendering;
using Kestle.Engine.UI;

namespace Kestle.Game.UI;

/// <summary>
/// The menu manager "ui": registers the menus below it, switches between them by type (the game always
/// hides the others first, so one menu is on screen at a time) and reports which one is shown. A tap
/// over one of its canvas's controls is not a tap on the game.
/// </summary>
public sealed class UIManager : Manager, IPointerHitTester
{
    public enum UIMenuType
    {
        BaseMenu = 0,
        LoadingMenu = 1,
        MainMenu = 2,
        GameMenu = 3,
        RestartMenu = 4,
        EndLevelMenu = 5,
    }

    private UIMenuType _firstMenuToLoad = UIMenuType.MainMenu;
    /// <summary>
    /// Holds the same menus as the dictionary, in the order they were found; refreshCurrent falls
    /// back on that order when the last shown menu is gone.
    /// </summary>
    private readonly List<UIBaseMenu> _menuList = [];
    private readonly Dictionary<UIMenuType, UIBaseMenu> _menuDictionary = [];
    private Canvas? _canvas;
    /// <summary>
    /// Set only by showMenu and not cleared on hiding, so refreshCurrent must check that this menu
    /// is still active.
    /// </summary>
    private UIMenuType? _lastShown;
    private Action<Button>? _onButtonClicked;
    /// <summary>
    /// Above 0 while a switch is hiding menus; refreshCurrent does nothing until it is back at 0. A
    /// count rather than a flag lets switches nest.
    /// </summary>
    private int _switching;

    public UIMenuType FirstMenuToLoad => _firstMenuToLoad;

    /// <summary>The menu on screen (the last one shown that is still visible), or null when none is.</summary>
    public UIMenuType? CurrentMenu { get; private set; }

    public event Action<UIMenuType?>? MenuChanged;

    public Canvas? Canvas => _canvas;

    public UIMainMenu? MainMenu => find<UIMainMenu>(UIMenuType.MainMenu);

    public UIGameMenu? GameMenu => find<UIGameMenu>(UIMenuType.GameMenu);

    public UILoadingMenu? UILoadingMenu => find<UILoadingMenu>(UIMenuType.LoadingMenu);

    public UIRestartLevelMenu? RestartLevelMenu => find<UIRestartLevelMenu>(UIMenuType.RestartMenu);

    public UIEndLevelMenu? EndLevelMenu => find<UIEndLevelMenu>(UIMenuType.EndLevelMenu);

    /// <summary>The registered menu of a type, whatever its class.</summary>
    public UIBaseMenu? this[UIMenuType type] => _menuDictionary.TryGetValue(type, out var m) && !m.IsDestroyed ? m : null;

    /// <summary>The game menu's progress bar percent, reported when a level is lost.</summary>
    public float GameMenuProgressPercent => GameMenu?.UIProgressBar?.ProgressPercent ?? 0f;

    public override void initializeVirtual()
    {
        base.initializeVirtual();
        _canvas = Owner.GetComponentInChildren<Canvas>(includeInactive: true);
        if (_canvas != null)
        {
            // The delegate is kept in a field because OnDestroy needs it to unsubscribe, and takes
            // null to mean that nothing was subscribed.
            _canvas.ButtonClicked += _onButtonClicked ??= onButtonClicked;
        }
        registerMenus();
        CurrentStatus = Status.Ready;
        showMenu(UIMenuType.LoadingMenu, true);
    }

    /// <summary>
    /// Before the menus are registered this call does nothing. Afterwards it hides and shows the
    /// loading menu again, and MenuChanged stays silent if that menu was already current.
    /// </summary>
    protected override void Start() => showMenu(UIMenuType.LoadingMenu, true);

    protected override void OnDestroy()
    {
        if (_canvas != null && _onButtonClicked != null)
        {
            _canvas.ButtonClicked -= _onButtonClicked;
        }
    }

    private void registerMenus()
    {
        // A menu whose type is BaseMenu is left out, so it can't be shown, hidden or reset through
        // this manager.
        var wanted = availableMenuTypes([UIMenuType.BaseMenu]);
        var found = new List<UIBaseMenu>();
        Owner.GetComponentsInChildren(found, includeInactive: true);
        foreach (var menu in found)
        {
            if (!wanted.Contains(menu.MenuType))
            {
                continue;
            }
            // The first menu found of a type wins. A second one is not initialized and stays
            // outside the list, so hideAllMenu doesn't reach it.
            if (_menuDictionary.ContainsKey(menu.MenuType))
            {
                Runtime.Log.Warning($"Menu manager: a second {menu.MenuType} at \"{menu.Owner.Transform.Path}\" is ignored.");
                continue;
            }
            menu.initializeAdditionalSettings();
            _menuList.Add(menu);
            _menuDictionary.Add(menu.MenuType, menu);
        }
    }

    public void showMenu(UIMenuType menuType, bool hideOther)
    {
        if (!_menuDictionary.TryGetValue(menuType, out var menu))
        {
            return;
        }
        if (hideOther)
        {
            // This hides the requested menu as well, so it must come before show. With hideOther,
            // a menu that is already up gets a hide and then a show.
            hideOthersQuietly();
        }
        // For a destroyed menu the others have still been hidden by now, and _lastShown keeps its
        // old value.
        if (!menu.IsDestroyed)
        {
            menu.show();
            _lastShown = menuType;
        }
        refreshCurrent();
    }

    public void hideMenu(UIMenuType menuType, bool hideOther)
    {
        if (!_menuDictionary.TryGetValue(menuType, out var menu))
        {
            return;
        }
        if (hideOther)
        {
            hideOthersQuietly();
        }
        if (!menu.IsDestroyed)
        {
            menu.hide();
        }
        refreshCurrent();
    }

    /// <summary>One change is reported for the whole switch, not a moment with no menu in between.</summary>
    private void hideOthersQuietly()
    {
        // hideAllMenu ends in refreshCurrent, which would report null here; the raised count mutes
        // it, and the caller refreshes once its own change is made.
        _switching++;
        hideAllMenu(false);
        _switching--;
    }

    public void hideAllMenu(bool resetBefore)
    {
        foreach (var menu in _menuList)
        {
            if (menu.IsDestroyed)
            {
                continue;
            }
            // The reset comes before the hide, so the menu's own hide has the last word on what
            // stays visible.
            if (resetBefore)
            {
                menu.reset();
            }
            menu.hide();
        }
        refreshCurrent();
    }

    public void resetAllMenu(bool hideAfter)
    {
        foreach (var menu in _menuList)
        {
            if (menu.IsDestroyed)
            {
                continue;
            }
            menu.reset();
            if (hideAfter)
            {
                menu.hide();
            }
        }
        refreshCurrent();
    }

    public void showEndLevelMenu() => showMenu(UIMenuType.EndLevelMenu, true);

    public void showRestartLevelMenu() => showMenu(UIMenuType.RestartMenu, true);

    private static List<UIMenuType> availableMenuTypes(UIMenuType[] except)
    {
        var result = new List<UIMenuType>();
        foreach (var type in Enum.GetValues<UIMenuType>())
        {
            // Enum.GetValues repeats a value that has two names, so the Contains check keeps the
            // result free of duplicates.
            if (Array.IndexOf(except, type) < 0 && !result.Contains(type))
            {
                result.Add(type);
            }
        }
        return result;
    }

    /// <summary>
    /// A world point as the main camera sees it, on the canvas relative to the centre of
    /// <paramref name="canvasRect"/>: the viewport point times the rectangle's size, less half the size.
    /// </summary>
    public static Vector2 worldToCanvasPosition(Vector3 worldPosition, RectTransform canvasRect)
    {
        var rt = canvasRect.Runtime;
        var camera = rt.Cameras.Main;
        if (camera == null)
        {
            return Vector2.Zero;
        }
        var screen = rt.Input.ScreenSize;
        var p = camera.WorldToScreenPoint(worldPosition, screen);
        // Screen y is turned over here, so that up is positive on the canvas. On a 1000 by 500
        // screen, the point (750, 125) gives x 0.75 and y 0.75; in an 800 by 400 rectangle that is
        // (200, 100) from the centre. A screen side of 0 gives 0.5, the middle, instead of a
        // division by zero.
        float x = screen.X > 0f ? p.X / screen.X : 0.5f;
        float y = screen.Y > 0f ? 1f - p.Y / screen.Y : 0.5f;
        var size = canvasRect.LocalSize;
        return new Vector2(x * size.X - size.X * 0.5f, y * size.Y - size.Y * 0.5f);
    }

    public bool IsOverControl(Vector2 screenPosition) => _canvas != null && _canvas.IsActiveAndEnabled && _canvas.IsOverControl(screenPosition);

    /// <summary>
    /// Gives null when the menu registered under the type is of another class; the indexer still
    /// returns such a menu.
    /// </summary>
    private T? find<T>(UIMenuType type) where T : UIBaseMenu => this[type] as T;

    private void refreshCurrent()
    {
        if (_switching > 0)
        {
            return;
        }
        UIMenuType? current = null;
        // The last shown menu wins while it is active, even if others are up too. If GameMenu is
        // up, EndLevelMenu is shown over it and then hidden alone, the loop below finds GameMenu
        // again.
        if (_lastShown is { } last && this[last] is { Owner.ActiveInHierarchy: true })
        {
            current = last;
        }
        else
        {
            foreach (var menu in _menuList)
            {
                if (!menu.IsDestroyed && menu.Owner.ActiveInHierarchy)
                {
                    current = menu.MenuType;
                    break;
                }
            }
        }
        if (CurrentMenu == current)
        {
            return;
        }
        // Set before the event is raised, so a handler that reads CurrentMenu sees the new value,
        // and one that calls showMenu compares against it.
        CurrentMenu = current;
        Runtime.Log.Info($"Menu: {(current?.ToString() ?? "none")}");
        MenuChanged?.Invoke(current);
    }

    private void onButtonClicked(Button _)
    {
        if (_globalGameController == null)
        {
            return;
        }
        // Only the first manager that offers UI sounds plays the click, so one press is heard
        // once.
        foreach (var manager in _globalGameController.Managers)
        {
            if (manager is IUiSounds sounds)
            {
                sounds.playUiSound(IUiSounds.ClickTag);
                return;
            }
        }
    }
}
