using Kestle.Game.UI;

namespace Kestle.Game.Tests.ui;

/// <summary>A menu that writes each show, hide and reset into a shared journal.</summary>
internal sealed class RecordingMenu : UIBaseMenu
{
    public List<string> Journal { get; set; } = [];

    public UIManager.UIMenuType Type
    {
        set => _menuType = value;
    }

    public override void show()
    {
        Journal.Add($"show:{MenuType}");
        base.show();
    }

    public override void hide()
    {
        Journal.Add($"hide:{MenuType}");
        base.hide();
    }

    public override void reset()
    {
        Journal.Add($"reset:{MenuType}");
        base.reset();
    }
}
