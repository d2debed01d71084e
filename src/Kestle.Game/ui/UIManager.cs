namespace Kestle.Game.UI;

/// <summary>
/// The menu manager "ui". Until the menus themselves exist it keeps track of which menu is on screen,
/// logs each change, and reports the main menu's settings button as a control so a tap on it does not
/// start the level.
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

    /// <summary>The main menu's settings button, in fractions of the window (x, y from the top-left, width, height).</summary>
    private Vector4 _settingsButtonRect = new(0.82f, 0.02f, 0.16f, 0.09f);

    public UIMenuType FirstMenuToLoad => _firstMenuToLoad;

    /// <summary>The menu on screen, or null when none is.</summary>
    public UIMenuType? CurrentMenu { get; private set; }

    /// <summary>The game menu's progress bar percent, reported when a level is lost.</summary>
    public float GameMenuProgressPercent => 0f;

    public event Action<UIMenuType?>? MenuChanged;

    public override void initializeVirtual()
    {
        base.initializeVirtual();
        Runtime.AddHitTester(this);
        showMenu(UIMenuType.LoadingMenu, true);
        CurrentStatus = Status.Ready;
    }

    protected override void OnDestroy() => Runtime.RemoveHitTester(this);

    public void showMenu(UIMenuType menuType, bool hideOther)
    {
        _ = hideOther;
        if (menuType == UIMenuType.BaseMenu)
        {
            return;
        }
        setCurrent(menuType);
    }

    public void resetAllMenu(bool hideAfter)
    {
        if (hideAfter)
        {
            setCurrent(null);
        }
    }

    public bool IsOverControl(Vector2 screenPosition)
    {
        if (CurrentMenu != UIMenuType.MainMenu)
        {
            return false;
        }
        var size = Runtime.Input.ScreenSize;
        float x = screenPosition.X / size.X;
        float y = screenPosition.Y / size.Y;
        var r = _settingsButtonRect;
        return x >= r.X && x <= r.X + r.Z && y >= r.Y && y <= r.Y + r.W;
    }

    private void setCurrent(UIMenuType? menu)
    {
        if (CurrentMenu == menu)
        {
            return;
        }
        CurrentMenu = menu;
        Runtime.Log.Info($"Menu: {(menu?.ToString() ?? "none")}");
        MenuChanged?.Invoke(menu);
    }
}
