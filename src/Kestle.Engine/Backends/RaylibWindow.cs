using Kestle.Engine.Input;
using Raylib_cs;

namespace Kestle.Engine.Backends;

/// <summary>
/// The desktop window: opens a resizable OpenGL 3.3 window, reads input and times frames, and owns the
/// renderer that draws into it. ESC does not close it (the game gives ESC its own meaning). It paces
/// frames itself and reads input every millisecond or so while it waits, so a click or key let go
/// within one frame still reaches the game. Needs a display: never create one in headless runs. The host loop is
/// <c>rt.Renderer = w.Renderer; while (!w.ShouldClose) { w.PollInput(rt.Input); rt.Frame(w.FrameTime); }</c>.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    /// <summary>The longest frame the game is told about; after a stall (a minimised window) time resumes gently.</summary>
    public const float MaxFrameTime = 0.1f;

    private readonly RaylibInput _input = new();
    private readonly RaylibRenderer _renderer;
    private readonly double _frameSeconds;
    private double _nextFrame;
    private string _title;
    private bool _disposed;

    /// <param name="targetFps">frames per second to wait for at the end of each frame; 0 runs as fast as the machine can.</param>
    /// <param name="antialiasing">4× multisampling: cheap on a graphics card, but it nearly doubles the frame time of a software renderer (xvfb).</param>
    public RaylibWindow(int width = 540, int height = 960, string title = "Kestle", int targetFps = 60, bool antialiasing = true)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (antialiasing ? ConfigFlags.Msaa4xHint : 0));
        Raylib.InitWindow(Math.Max(1, width), Math.Max(1, height), title);
        Raylib.SetExitKey(KeyboardKey.Null);
        // raylib would sleep out the frame blind to input; the window waits itself, sampling as it goes.
        Raylib.SetTargetFPS(0);
        _frameSeconds = targetFps > 0 ? 1.0 / targetFps : 0.0;
        _nextFrame = Raylib.GetTime();
        _title = title;
        _renderer = new RaylibRenderer();
        GlfwMouseHook.Install();
    }

    /// <summary>Whether clicks pressed and let go within one poll of the window system are caught.</summary>
    public bool CatchesInstantClicks => GlfwMouseHook.IsInstalled;

    /// <summary>The title bar's text; set only when it changes.</summary>
    public string Title
    {
        get => _title;
        set
        {
            if (value != _title)
            {
                _title = value;
                Raylib.SetWindowTitle(value);
            }
        }
    }

    /// <summary>Whether the window covers its monitor without borders.</summary>
    public bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Borderless full screen on and off (exclusive full screen misreports the screen size).</summary>
    public void ToggleFullscreen() => Raylib.ToggleBorderlessWindowed();

    /// <summary>The window's top-left corner on the desktop, in screen pixels.</summary>
    public (int X, int Y) Position
    {
        get
        {
            var p = Raylib.GetWindowPosition();
            return ((int)p.X, (int)p.Y);
        }
    }

    /// <summary>Moves and sizes the window, only when its top-left corner lands on a monitor (a monitor unplugged since is ignored).</summary>
    public bool Place(int x, int y, int width, int height)
    {
        for (int m = 0; m < Raylib.GetMonitorCount(); m++)
        {
            var origin = Raylib.GetMonitorPosition(m);
            int w = Raylib.GetMonitorWidth(m);
            int h = Raylib.GetMonitorHeight(m);
            if (x >= origin.X && y >= origin.Y && x < origin.X + w - 40 && y < origin.Y + h - 40)
            {
                Raylib.SetWindowSize(Math.Clamp(width, 160, w), Math.Clamp(height, 160, h));
                Raylib.SetWindowPosition(x, y);
                return true;
            }
        }
        return false;
    }

    public bool ShouldClose => Raylib.WindowShouldClose();

    /// <summary>Seconds the last frame took, at most <see cref="MaxFrameTime"/>.</summary>
    public float FrameTime
    {
        get
        {
            float t = Raylib.GetFrameTime();
            return float.IsFinite(t) ? Math.Clamp(t, 0f, MaxFrameTime) : 0f;
        }
    }

    /// <summary>In the background: minimised or without focus (the game hears it as an application pause).</summary>
    public bool InBackground => Raylib.IsWindowMinimized() || !Raylib.IsWindowFocused();

    public int Width => Raylib.GetScreenWidth();

    public int Height => Raylib.GetScreenHeight();

    /// <summary>Draws the runtime's frames into this window; set it as the runtime's renderer.</summary>
    public IFrameRenderer Renderer => _renderer;

    /// <summary>2D drawing after the 3D scene (the UI, tools), in order.</summary>
    public List<Action<Runtime>> Overlays => _renderer.Overlays;

    /// <summary>
    /// Waits out the rest of the frame, sampling the mouse and keyboard as they change, then copies the
    /// mouse (left button and position, as the pointer and touch 0), the keyboard and the first gamepad
    /// into <paramref name="input"/>.
    /// </summary>
    public void PollInput(InputState input)
    {
        if (_frameSeconds > 0)
        {
            double left;
            while ((left = _nextFrame - Raylib.GetTime()) > 0)
            {
                Thread.Sleep(left > 0.0015 ? 1 : 0);
                Raylib.PollInputEvents();
                _input.Sample(input);
            }
            // After a stall the pace starts again from now instead of rushing to catch up.
            _nextFrame = Math.Max(_nextFrame + _frameSeconds, Raylib.GetTime());
        }
        _input.Poll(input);
    }

    /// <summary>Writes a PNG of the next drawn frame to <paramref name="path"/>, creating its folder.</summary>
    public void RequestScreenshot(string path) => _renderer.RequestScreenshot(path);

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        _renderer.Dispose();
        Raylib.CloseWindow();
    }
}
