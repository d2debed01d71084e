using System.Globalization;
using Kestle.Engine.Backends;
using Kestle.Engine.Input;
using Kestle.Game.UI;

namespace Kestle.App;

/// <summary>
/// The windowed loop: real frames in a window, with screenshots at menu changes and on a timer. The
/// window's title names the level, F11 or Alt+Enter toggles borderless full screen, and the window
/// opens where it was last closed (window.json in the data folder).
/// </summary>
public static class WindowLoop
{
    public static void Run(Session session)
    {
        var options = session.Options;
        var rt = session.Runtime;
        // A replay shows the window the run was recorded in, and leaves the player's remembered window alone.
        var size = session.Replay?.Screen is { } screen ? ((int)screen.X, (int)screen.Y) : (options.Width, options.Height);
        using var window = new RaylibWindow(size.Item1, size.Item2, "Kestle");
        var placement = session.Replay == null ? Restore(session, window) : null;
        using var audio = RaylibAudioDevice.Attach(rt);
        rt.Renderer = window.Renderer;
        using var ui = new RaylibUiRenderer();
        window.Overlays.Add(ui.Draw);
        using var shots = options.ScreenshotDir == null ? null : new Screenshots(window, rt, options.ScreenshotDir, options.ScreenshotEvery);
        Kestle.Engine.Scenes.Scene? titled = null;
        while (!window.ShouldClose && !session.Finished)
        {
            window.PollInput(rt.Input);
            session.Step(window.FrameTime, window.InBackground);
            shots?.AfterFrame();
            var input = rt.Input;
            if (input.GetKeyDown(Key.F11) || (input.GetKeyDown(Key.Enter) && (input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt))))
            {
                window.ToggleFullscreen();
            }
            if (rt.Scenes.ActiveScene != titled)
            {
                titled = rt.Scenes.ActiveScene;
                window.Title = TitleFor(titled.Name);
            }
        }
        if (session.Replay == null)
        {
            Remember(session, window, placement);
        }
        rt.Renderer = null;
    }

    /// <summary>"Kestle — Level 3" on a level, "Kestle" elsewhere.</summary>
    public static string TitleFor(string sceneName) =>
        sceneName.StartsWith("Level_", StringComparison.Ordinal) ? $"Kestle — Level {sceneName["Level_".Length..]}" : "Kestle";

    private static WindowPlacement? Restore(Session session, RaylibWindow window)
    {
        if (session.Runtime.Data is not { } data)
        {
            return null;
        }
        var placement = WindowPlacement.Load(data.FullPath, session.Runtime.Log);
        if (placement == null)
        {
            return null;
        }
        var size = session.Options.SizeGiven ? (session.Options.Width, session.Options.Height) : (placement.Width, placement.Height);
        window.Place(placement.X, placement.Y, size.Item1, size.Item2);
        if (placement.Fullscreen)
        {
            window.ToggleFullscreen();
        }
        return placement;
    }

    private static void Remember(Session session, RaylibWindow window, WindowPlacement? before)
    {
        if (session.Runtime.Data is not { CanWrite: true } data)
        {
            return;
        }
        bool fullscreen = window.IsFullscreen;
        if (fullscreen)
        {
            // Back to the window it was, so that is the size kept.
            window.ToggleFullscreen();
        }
        var (x, y) = window.Position;
        var now = new WindowPlacement(x, y, window.Width, window.Height, fullscreen);
        if (now != before)
        {
            now.Save(data.FullPath, session.Runtime.Log);
        }
    }

    /// <summary>One PNG at each menu change and every few seconds of game time, named by frame and menu.</summary>
    private sealed class Screenshots : IDisposable
    {
        private readonly RaylibWindow _window;
        private readonly Kestle.Engine.Runtime _rt;
        private readonly string _dir;
        private readonly float? _every;
        private readonly MenuWatch _menus;
        private double _next;
        private string? _pending;

        public Screenshots(RaylibWindow window, Kestle.Engine.Runtime rt, string dir, float? every)
        {
            _window = window;
            _rt = rt;
            _dir = Path.GetFullPath(dir);
            _every = every;
            _menus = new MenuWatch(OnMenu);
            _next = every ?? double.MaxValue;
            Directory.CreateDirectory(_dir);
            _menus.Refresh();
        }

        private void OnMenu(UIManager.UIMenuType? menu) => _pending = menu?.ToString() ?? "none";

        public void AfterFrame()
        {
            _menus.Refresh();
            if (_pending == null && _rt.Time.TimeAsDouble >= _next)
            {
                _pending = "time";
            }
            if (_pending == null)
            {
                return;
            }
            if (_every.HasValue)
            {
                _next = _rt.Time.TimeAsDouble + _every.Value;
            }
            // Asked now, written when the next frame has been drawn, so the menu is on screen.
            _window.RequestScreenshot(Path.Combine(_dir, string.Create(CultureInfo.InvariantCulture, $"{_rt.Time.FrameCount:D6}-{_pending}.png")));
            _pending = null;
        }

        public void Dispose() => _menus.Dispose();
    }
}
