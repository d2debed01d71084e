namespace Kestle.Engine;

/// <summary>Draws a frame: the 3D scene, then the UI. The headless host has none.</summary>
public interface IFrameRenderer
{
    void DrawFrame(Runtime runtime);
}
