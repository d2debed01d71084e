using System.Numerics;
using System.Text.Json;

namespace Kestle.App;

/// <summary>
/// A recording read back: its header, one JSON line a frame, and the end line the run wrote when it
/// stopped (the frames it ran and the level lines it printed), which a run cut short lacks. Every line
/// is checked when the file is read, so a damaged recording is refused before anything plays.
/// </summary>
public sealed class Recording
{
    private readonly List<string> _frames;

    private Recording(RecordingHeader header, List<string> frames, long? endFrames, IReadOnlyList<string> levelLines, Vector2 screen)
    {
        Header = header;
        Screen = screen;
        _frames = frames;
        EndFrames = endFrames;
        LevelLines = levelLines;
    }

    public RecordingHeader Header { get; }

    public int FrameCount => _frames.Count;

    /// <summary>The window's size in the first frame (a replay in the window opens at it).</summary>
    public Vector2 Screen { get; }

    /// <summary>The frames the recorded run said it ran when it stopped; null when the file ends without saying (the run was cut short).</summary>
    public long? EndFrames { get; }

    /// <summary>The "level …" lines the recorded run printed.</summary>
    public IReadOnlyList<string> LevelLines { get; }

    /// <summary>Reads <paramref name="path"/>; throws <see cref="FormatException"/> naming the line and what is wrong with it.</summary>
    public static Recording Read(string path)
    {
        using var reader = new StreamReader(path);
        string? first = reader.ReadLine() ?? throw new FormatException("line 1: the file is empty");
        var header = At(1, () => RecordingHeader.Read(Parse(first)));
        var frames = new List<string>();
        var state = new FrameState();
        long? end = null;
        IReadOnlyList<string> levels = [];
        var screen = state.Input.ScreenSize;
        int number = 1;
        for (string? line = reader.ReadLine(); line != null; line = reader.ReadLine())
        {
            number++;
            if (end != null)
            {
                throw new FormatException($"line {number}: there is more after the end line");
            }
            var element = At(number, () => Parse(line));
            if (element.ValueKind == JsonValueKind.Object && element.TryGetProperty("end", out var e))
            {
                (end, levels) = At(number, () => ReadEnd(e, element, frames.Count));
                continue;
            }
            if (FrameCodec.Read(element, state) is { } problem)
            {
                throw new FormatException($"line {number}: {problem}");
            }
            frames.Add(line);
            if (frames.Count == 1)
            {
                screen = state.Input.ScreenSize;
            }
        }
        return new Recording(header, frames, end, levels, screen);
    }

    /// <summary>Applies frame <paramref name="index"/> (from 0) to <paramref name="state"/>, which holds the frames before it.</summary>
    public void Apply(int index, FrameState state)
    {
        using var doc = JsonDocument.Parse(_frames[index]);
        FrameCodec.Read(doc.RootElement, state);
    }

    private static (long?, IReadOnlyList<string>) ReadEnd(JsonElement end, JsonElement line, int frames)
    {
        if (end.ValueKind != JsonValueKind.Number || !end.TryGetInt64(out long n) || n != frames)
        {
            throw new FormatException($"\"end\" must be the number of frames recorded ({frames})");
        }
        var levels = new List<string>();
        if (line.TryGetProperty("levels", out var list))
        {
            if (list.ValueKind != JsonValueKind.Array || list.EnumerateArray().Any(l => l.ValueKind != JsonValueKind.String))
            {
                throw new FormatException("\"levels\" must be a list of level lines");
            }
            levels.AddRange(list.EnumerateArray().Select(l => l.GetString()!));
        }
        return (n, levels);
    }

    private static JsonElement Parse(string line)
    {
        using var doc = JsonDocument.Parse(line);
        return doc.RootElement.Clone();
    }

    private static T At<T>(int line, Func<T> read)
    {
        try
        {
            return read();
        }
        catch (JsonException e)
        {
            throw new FormatException($"line {line}: not JSON ({e.Message})");
        }
        catch (FormatException e) when (!e.Message.StartsWith("line ", StringComparison.Ordinal))
        {
            throw new FormatException($"line {line}: {e.Message}");
        }
    }
}
