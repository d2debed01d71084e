namespace Kestle.App;

/// <summary>The windowed loop: real frames in a window.</summary>
public static class WindowLoop
{
    public static void Run(Session session) => session.Runtime.Log.Error("No window yet: run with --headless.");
}
