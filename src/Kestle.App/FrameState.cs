using Kestle.Engine.Input;

namespace Kestle.App;

/// <summary>
/// One frame as the host fed it to the game: the real time it covered, whether the window was in the
/// background, the input the sources left for it and, when the host reloaded content just before it,
/// the identity of the content reloaded.
/// </summary>
public sealed class FrameState
{
    /// <summary>The real seconds the host passed to the frame (not yet clamped or scaled by the clock).</summary>
    public float Delta { get; set; } = float.NaN;

    public bool Paused { get; set; }

    public RawInput Input { get; } = new();

    public string? Reload { get; set; }

    public void CopyTo(FrameState other)
    {
        other.Delta = Delta;
        other.Paused = Paused;
        Input.CopyTo(other.Input);
        other.Reload = Reload;
    }
}
