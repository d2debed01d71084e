using Raylib_cs;

namespace Kestle.Engine.Backends;

/// <summary>The yardstick for start-up: a raylib window opened the way the game opens its own, one frame drawn, closed.</summary>
internal static class RaylibBareWindow
{
    public static void ShowOneFrame(int width, int height)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(width, height, "bare");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.SkyBlue);
        Raylib.DrawText("bare", 10, 10, 20, Color.Black);
        Raylib.EndDrawing();
        Raylib.CloseWindow();
    }
}
