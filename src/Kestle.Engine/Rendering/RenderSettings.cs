namespace Kestle.Engine.Rendering;

/// <summary>The scene-wide look: fog, sky and ambient light. The renderer fills in the rest.</summary>
public sealed class RenderSettings
{
}
