using Kestle.Engine.Input;
using Raylib_cs;

namespace Kestle.Engine.Backends;

/// <summary>
/// The desktop window: opens a resizable OpenGL 3.3 window, reads input and times frames, and owns the
/// renderer that draws into it. ESC does not close it (the game gives ESC its own meaning). Needs a
/// display: never create one in headless runs. The host loop is
/// <c>rt.Renderer = w.Renderer; while (!w.ShouldClose) { w.PollInput(rt.Input); rt.Frame(w.FrameTime); }</c>.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    /// <summary>The longest frame the game is told about; after a stall (a minimised window) time resumes gently.</summary>
    public const float MaxFrameTime = 0.1f;

    private readonly RaylibInput _input = new();
    private readonly RaylibRenderer _renderer;
    private bool _disposed;

    /// <param name="targetFps">frames per second to wait for at the end of each frame; 0 runs as fast as the machine can.</param>
    /// <param name="antialiasing">4× multisampling: cheap on a graphics card, but it nearly doubles the frame time of a software renderer (xvfb).</param>
    public RaylibWindow(int width = 540, int height = 960, string title = "Kestle", int targetFps = 60, bool antialiasing = true)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (antialiasing ? ConfigFlags.Msaa4xHint : 0));
        Raylib.InitWindow(Math.Max(1, width), Math.Max(1, height), title);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(Math.Max(0, targetFps));
        _renderer = new RaylibRenderer();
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

    /// <summary>Copies the mouse (left button and position, as the pointer and touch 0) and the keyboard into <paramref name="input"/>.</summary>
    public void PollInput(InputState input) => _input.Poll(input);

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
