namespace Kestle.Game.UI;

/// <summary>What every menu and reusable UI element does when its menu is shown, hidden or reset.</summary>
public interface IUIElement
{
    void hide();

    void show();

    void reset();
}
