using System.Text.Json;

namespace Kestle.App;

/// <summary>
/// Writes a recording as the run plays: the header first, then a line at every frame, and at the end the
/// frames run and the level lines printed. The file is flushed every second or so of frames, so a run
/// that stops abruptly leaves a recording of what it played.
/// </summary>
public sealed class RecordingWriter : IDisposable
{
    private const int FlushEvery = 60;

    private readonly Stream _stream;
    private readonly Utf8JsonWriter _json;
    private readonly FrameState _last = new();
    private int _frames;

    /// <summary>A recording written to <paramref name="stream"/>, which the writer then owns.</summary>
    public RecordingWriter(Stream stream, RecordingHeader header)
    {
        _stream = stream;
        _json = new Utf8JsonWriter(stream);
        header.Write(_json);
        EndLine();
    }

    public int Frames => _frames;

    public void WriteFrame(FrameState frame)
    {
        FrameCodec.Write(_json, _last, frame);
        EndLine();
        if (++_frames % FlushEvery == 0)
        {
            _stream.Flush();
        }
    }

    /// <summary>The last line: how many frames ran and the level lines the run printed.</summary>
    public void WriteEnd(IReadOnlyList<string> levelLines)
    {
        _json.WriteStartObject();
        _json.WriteNumber("end", _frames);
        _json.WriteStartArray("levels");
        foreach (string line in levelLines)
        {
            _json.WriteStringValue(line);
        }
        _json.WriteEndArray();
        _json.WriteEndObject();
        EndLine();
        _stream.Flush();
    }

    private void EndLine()
    {
        _json.Flush();
        _json.Reset();
        _stream.WriteByte((byte)'\n');
    }

    public void Dispose()
    {
        _json.Dispose();
        _stream.Dispose();
    }
}
