using Kestle.Engine.Input;

namespace Kestle.App;

/// <summary>
/// The outermost input source while a run is recorded: after the sources inside it (the built-in player)
/// have polled, it writes the frame as the host fed it, with the input exactly as the sources left it.
/// </summary>
public sealed class InputRecorder(RecordingWriter writer) : IInputSource
{
    private readonly FrameState _frame = new();

    public IInputSource? Inner { get; init; }

    /// <summary>What the host is about to feed the coming frame: its real delta, the window's state, a reload just done.</summary>
    public void BeginFrame(float delta, bool paused, string? reload)
    {
        _frame.Delta = delta;
        _frame.Paused = paused;
        _frame.Reload = reload;
    }

    public void Poll(InputState input)
    {
        Inner?.Poll(input);
        input.CopyRawTo(_frame.Input);
        writer.WriteFrame(_frame);
    }
}
