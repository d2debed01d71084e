namespace Kestle.Game.UI;

/// <summary>The screen shown while the game starts.</summary>
public sealed class UILoadingMenu : UIBaseMenu
{
}
