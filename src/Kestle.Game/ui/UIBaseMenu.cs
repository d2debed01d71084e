using Kestle.Kit.Components;

namespace Kestle.Game.UI;

/// <summary>A full-screen menu under the menu manager: visible exactly while its scene object is active.</summary>
public abstract class UIBaseMenu : KestleBehaviour, IUIElement
{
    protected UIManager.UIMenuType _menuType;
    protected List<IUIElement> _uiElements = [];
    protected UIManager? _uiManager;
    protected GameController? _gameController;

    public UIManager.UIMenuType MenuType => _menuType;

    public GameController? GameController => _gameController;

    /// <summary>Called once by the menu manager when it registers the menu (the menu may still be inactive).</summary>
    public virtual void initializeAdditionalSettings()
    {
        _uiElements = [];
        _uiManager = GetComponentInParent<UIManager>();
        // The controller sits above the menus in the game; a menu built alone finds the single instance.
        _gameController = GetComponentInParent<GameController>() ?? GameController.Instance;
    }

    public virtual void show()
    {
        Owner.SetActive(true);
        foreach (var element in _uiElements)
        {
            element.show();
        }
    }

    public virtual void hide()
    {
        Owner.SetActive(false);
        foreach (var element in _uiElements)
        {
            element.hide();
        }
    }

    public virtual void reset()
    {
        foreach (var element in _uiElements)
        {
            element.reset();
        }
    }

    protected void addUIElement(IUIElement? element)
    {
        if (element != null)
        {
            _uiElements.Add(element);
        }
    }
}
