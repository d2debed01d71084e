using Kestle.Engine.Input;

namespace Kestle.App;

/// <summary>
/// The only input source while a recording is replayed: each frame it puts back the input recorded for
/// it, over whatever the window reported.
/// </summary>
public sealed class InputReplayer(Recording recording) : IInputSource
{
    private int _next;

    /// <summary>The frame about to be fed, once <see cref="Advance"/> has read it.</summary>
    public FrameState Frame { get; } = new();

    /// <summary>Frames of the recording not yet fed.</summary>
    public int Remaining => recording.FrameCount - _next;

    /// <summary>Reads the next recorded frame into <see cref="Frame"/>; false when the recording has no more.</summary>
    public bool Advance()
    {
        if (_next >= recording.FrameCount)
        {
            return false;
        }
        recording.Apply(_next++, Frame);
        return true;
    }

    public void Poll(InputState input) => input.SetRaw(Frame.Input);
}
