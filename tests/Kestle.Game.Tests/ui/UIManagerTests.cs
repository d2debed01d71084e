/*
 * Pins down the order in which UIManager shows, hides and resets its menus, and when it reports a
 * change of the current one. A Fixture builds a bare runtime with a canvas, the manager and a
 * RecordingMenu for each requested type, and these menus share one journal. Tests add their menus
 * first, then call Start, act on the manager, and compare the journal, the change list and the
 * visible menus. The last test is separate and checks how a world point maps to the canvas.
 */
using Kestle.Engine;
using Kestle.Engine.Logging;
using Kestle.Engine.Scenes;
using Kestle.Engine.UI;
using Kestle.Game.UI;
using static Kestle.Game.UI.UIManager.UIMenuType;

namespace Kestle.Game.Tests.ui;

public sealed class UIManagerTests
{
    private sealed class Fixture
    {
        public Fixture(params UIManager.UIMenuType[] types)
        {
            Runtime = new Runtime(new RuntimeOptions { Seed = 1, RethrowErrors = true });
            Runtime.Log.AddSink(Sink);
            Root = Runtime.CreateObject("ui");
            Root.AddComponent<Canvas>();
            Manager = Root.AddComponent<UIManager>();
            foreach (var type in types)
            {
                Add(type);
            }
        }

        public Runtime Runtime { get; }

        public MemoryLogSink Sink { get; } = new();

        public SceneObject Root { get; }

        public UIManager Manager { get; }

        public List<string> Journal { get; } = [];

        public List<UIManager.UIMenuType?> Changes { get; } = [];

        public Dictionary<string, RecordingMenu> Menus { get; } = [];

        /// <summary>
        /// Menus is keyed by object name, which defaults to the name of the type. A second menu of
        /// the same type therefore needs its own name, or it replaces the first in the dictionary.
        /// </summary>
        public RecordingMenu Add(UIManager.UIMenuType type, string? name = null, bool active = true, SceneObject? parent = null)
        {
            var obj = Runtime.CreateObject(name ?? type.ToString(), (parent ?? Root).Transform);
            obj.SetActive(active);
            var menu = obj.AddComponent<RecordingMenu>();
            menu.Type = type;
            menu.Journal = Journal;
            Menus[obj.Name] = menu;
            return menu;
        }

        /// <summary>
        /// Menus must be added before this call to take part in registration. Subscribing and
        /// clearing come after it, so that the loading menu shown by registration appears neither
        /// in Changes nor in the journal.
        /// </summary>
        public void Start()
        {
            Manager.initializeVirtual();
            Manager.MenuChanged += Changes.Add;
            Journal.Clear();
        }

        /// <summary>
        /// Reads the menu's own active flag and ignores its parents, so a menu under an inactive
        /// holder can still be listed.
        /// </summary>
        public string[] Visible() => [.. Menus.Values.Where(m => !m.IsDestroyed && m.Owner.ActiveSelf).Select(m => m.Owner.Name)];
    }

    private static readonly UIManager.UIMenuType[] AllFive = [LoadingMenu, MainMenu, GameMenu, RestartMenu, EndLevelMenu];

    [Fact]
    public void Registration_shows_the_loading_menu_alone()
    {
        var f = new Fixture(AllFive);
        f.Manager.initializeVirtual();
        Assert.Equal(Kestle.Game.Manager.Status.Ready, f.Manager.CurrentStatus);
        Assert.Equal(["LoadingMenu"], f.Visible());
        Assert.Equal(LoadingMenu, f.Manager.CurrentMenu);
    }

    [Fact]
    public void Showing_with_hide_others_hides_every_menu_in_order_then_shows_the_one_asked_for()
    {
        var f = new Fixture(AllFive);
        f.Start();
        f.Manager.showMenu(GameMenu, true);
        // The requested menu is hidden along with the rest and shown last, so GameMenu appears
        // twice. Even so, only one change is reported, with no null in between for the hiding.
        Assert.Equal(["hide:LoadingMenu", "hide:MainMenu", "hide:GameMenu", "hide:RestartMenu", "hide:EndLevelMenu", "show:GameMenu"], f.Journal);
        Assert.Equal(["GameMenu"], f.Visible());
        Assert.Equal([GameMenu], f.Changes);
    }

    [Fact]
    public void Showing_without_hiding_leaves_the_others_as_they_are()
    {
        var f = new Fixture(AllFive);
        f.Start();
        f.Manager.showMenu(MainMenu, false);
        Assert.Equal(["show:MainMenu"], f.Journal);
        // The loading menu is still on from registration, yet the current menu is the one shown
        // last.
        Assert.Equal(["LoadingMenu", "MainMenu"], f.Visible());
        Assert.Equal(MainMenu, f.Manager.CurrentMenu);
    }

    [Fact]
    public void A_type_with_no_registered_menu_changes_nothing_not_even_the_hiding()
    {
        var f = new Fixture(LoadingMenu, MainMenu);
        f.Start();
        f.Manager.showMenu(RestartMenu, true);
        f.Manager.hideMenu(GameMenu, true);
        // Both calls ask for a type that was not registered. The empty journal shows that the
        // hiding requested by the first call did not happen either.
        Assert.Empty(f.Journal);
        Assert.Equal(["LoadingMenu"], f.Visible());
    }

    [Fact]
    public void Hide_all_resets_each_menu_right_before_hiding_it()
    {
        var f = new Fixture(LoadingMenu, MainMenu, GameMenu);
        f.Start();
        f.Manager.hideAllMenu(true);
        // Reset and hide alternate menu by menu; it is not one pass of resets followed by one of
        // hides.
        Assert.Equal(["reset:LoadingMenu", "hide:LoadingMenu", "reset:MainMenu", "hide:MainMenu", "reset:GameMenu", "hide:GameMenu"], f.Journal);
        Assert.Null(f.Manager.CurrentMenu);
        // The cast gives null a type, so the expected list holds one entry: a single report that
        // no menu is current.
        Assert.Equal([(UIManager.UIMenuType?)null], f.Changes);
    }

    /// <summary>
    /// Without hiding, the loading menu from registration and the game menu shown by the test both
    /// stay visible. With hiding, each reset is followed by its own hide and nothing is left.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "reset:LoadingMenu", "reset:MainMenu", "reset:GameMenu" }, new[] { "LoadingMenu", "GameMenu" })]
    [InlineData(true, new[] { "reset:LoadingMenu", "hide:LoadingMenu", "reset:MainMenu", "hide:MainMenu", "reset:GameMenu", "hide:GameMenu" }, new string[0])]
    public void Reset_all_resets_every_menu_and_hides_only_when_asked(bool hideAfter, string[] journal, string[] visible)
    {
        var f = new Fixture(LoadingMenu, MainMenu, GameMenu);
        f.Start();
        f.Manager.showMenu(GameMenu, false);
        // Showing the game menu has just written its own entry, which is not part of the expected
        // journal.
        f.Journal.Clear();
        f.Manager.resetAllMenu(hideAfter);
        Assert.Equal(journal, f.Journal);
        Assert.Equal(visible, f.Visible());
    }

    [Fact]
    public void Inactive_menus_are_registered_base_menus_and_second_menus_of_a_type_are_not()
    {
        var f = new Fixture(LoadingMenu);
        var holder = f.Runtime.CreateObject("Holder", f.Root.Transform);
        holder.SetActive(false);
        // The first GameMenu sits under an inactive holder and still has to be registered. The
        // BaseMenu and the later SecondGame must be left out, the latter with a warning, so hiding
        // everything touches two menus.
        f.Add(GameMenu, parent: holder);
        f.Add(BaseMenu);
        f.Add(GameMenu, "SecondGame");
        f.Start();
        f.Manager.hideAllMenu(false);
        Assert.Equal(["hide:LoadingMenu", "hide:GameMenu"], f.Journal);
        Assert.Same(f.Menus["GameMenu"], f.Manager[GameMenu]);
        Assert.Contains(f.Sink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("second GameMenu", StringComparison.Ordinal));
    }

    [Fact]
    public void A_destroyed_menu_is_skipped()
    {
        var f = new Fixture(LoadingMenu, MainMenu, GameMenu);
        f.Start();
        f.Runtime.Destroy(f.Menus["MainMenu"].Owner);
        // Runs a frame after Destroy before using the manager again, and the journal is cleared
        // afterwards so that only the later calls count.
        f.Runtime.Frame(1f / 60f);
        f.Journal.Clear();
        f.Manager.resetAllMenu(true);
        f.Manager.showMenu(MainMenu, true);
        Assert.DoesNotContain(f.Journal, e => e.EndsWith("MainMenu", StringComparison.Ordinal));
        Assert.Null(f.Manager.MainMenu);
    }

    [Fact]
    public void The_menu_on_screen_is_reported_once_per_switch()
    {
        var f = new Fixture(AllFive);
        f.Start();
        f.Manager.showMenu(MainMenu, true);
        f.Manager.showMenu(GameMenu, true);
        f.Manager.showMenu(GameMenu, true);
        f.Manager.showRestartLevelMenu();
        f.Manager.resetAllMenu(true);
        // The second request for GameMenu hides and shows it again but adds no entry, because the
        // current menu is the same before and after. The closing reset with hiding adds the null.
        Assert.Equal([MainMenu, GameMenu, RestartMenu, null], f.Changes);
    }

    /// <summary>
    /// The factors place the point in the middle of the camera's view or at its corners. The middle
    /// must map to zero, and opposite corners to the same distances with opposite signs.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(1f, 1f, 540f, 960f)]
    [InlineData(-1f, -1f, -540f, -960f)]
    public void A_world_point_projects_onto_the_canvas_relative_to_its_centre(float sx, float sy, float x, float y)
    {
        var f = new Fixture();
        f.Runtime.Input.ScreenSize = new System.Numerics.Vector2(540f, 960f);
        f.Runtime.CreateObject("Main Camera").AddComponent<Kestle.Engine.Rendering.Camera>();
        var rect = f.Root.AddComponent<RectTransform>();
        f.Root.GetComponent<Canvas>()!.Refresh();
        // Half the height visible at distance 10 with a vertical view angle of 60 degrees: 10 *
        // tan(30°), about 5.77. Multiplied by 540 / 960, it gives a half width of about 3.25.
        float halfHeight = 10f * MathF.Tan(MathF.PI / 6f);
        var world = new System.Numerics.Vector3(sx * halfHeight * 540f / 960f, sy * halfHeight, 10f);
        var p = UIManager.worldToCanvasPosition(world, rect);
        Assert.Equal(x, p.X, 1);
        Assert.Equal(y, p.Y, 1);
    }
}
