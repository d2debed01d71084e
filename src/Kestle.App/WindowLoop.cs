using System.Globalization;
using Kestle.Engine.Backends;
using Kestle.Game.UI;

namespace Kestle.App;

/// <summary>The windowed loop: real frames in a window, with screenshots at menu changes and on a timer.</summary>
public static class WindowLoop
{
    public static void Run(Session session)
    {
        var options = session.Options;
        var rt = session.Runtime;
        using var window = new RaylibWindow(options.Width, options.Height, "Kestle");
        using var audio = RaylibAudioDevice.Attach(rt);
        rt.Renderer = window.Renderer;
        using var ui = new RaylibUiRenderer();
        window.Overlays.Add(ui.Draw);
        using var shots = options.ScreenshotDir == null ? null : new Screenshots(window, rt, options.ScreenshotDir, options.ScreenshotEvery);
        while (!window.ShouldClose && !session.Finished)
        {
            window.PollInput(rt.Input);
            rt.SetPaused(window.InBackground);
            rt.Frame(window.FrameTime);
            shots?.AfterFrame();
        }
        rt.Renderer = null;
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
