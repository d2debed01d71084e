using Kestle.Engine.UI;

namespace Kestle.Game.UI;

/// <summary>The main menu's hint to swipe; its wording and motion are scene data.</summary>
public sealed class UISwipeHint : Component, IUIElement
{
    private Label? _textHintLabel;

    public Label? TextHintLabel => _textHintLabel;

    public void show() => Owner.SetActive(true);

    public void hide() => Owner.SetActive(false);

    public void reset()
    {
    }
}
