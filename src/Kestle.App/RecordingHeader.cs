/*
 * Turns a run's starting conditions into one JSON object and back again. Session fills the record
 * when recording begins, and RecordingWriter calls Write once, before the first frame. Read does
 * the reverse for a parsed line: it checks the marker and version first, then the fields, through
 * small typed helpers that turn a missing or mistyped value into a FormatException naming the
 * property. A replay takes its seed and saved values from the result, so the property names in
 * Write and Read must stay in step.
 */
using System.Text.Json;

namespace Kestle.App;

/// <summary>
/// The first line of a recording: how the run started (seed, first launch, start level, debug mode, the
/// built-in player if one played), whether it ran in the window, the content it was played on and the
/// saved values it started from.
/// </summary>
public sealed record RecordingHeader(int Seed, bool Fresh, int? Level, bool Debug, AutoplayStyle? Autoplay, bool Window, ContentIdentity Content, IReadOnlyList<KeyValuePair<string, int>> Saved)
{
    /// <summary>
    /// Read accepts this exact number only, so raising it makes recordings already on disk
    /// unreadable.
    /// </summary>
    public const int Version = 1;

    /// <summary>
    /// Writes one complete object and no line break; RecordingWriter.EndLine flushes, resets the
    /// JSON writer and adds the newline.
    /// </summary>
    public void Write(Utf8JsonWriter json)
    {
        json.WriteStartObject();
        json.WriteString("kestle", "recording");
        json.WriteNumber("version", Version);
        json.WriteNumber("seed", Seed);
        json.WriteBoolean("fresh", Fresh);
        if (Level is int level)
        {
            json.WriteNumber("level", level);
        }
        else
        {
            json.WriteNull("level");
        }
        json.WriteBoolean("debug", Debug);
        if (Autoplay is { } style)
        {
            // Stored by name, so renaming a style makes Read refuse recordings that used it.
            json.WriteString("autoplay", style.ToString());
        }
        else
        {
            json.WriteNull("autoplay");
        }
        json.WriteBoolean("window", Window);
        json.WriteString("content", Content.Hash);
        // The hash of each file goes in beside the overall one so that Read can recompute the
        // identity from the header alone.
        json.WriteStartObject("files");
        foreach (var (path, hash) in Content.Files)
        {
            json.WriteString(path, hash);
        }
        json.WriteEndObject();
        json.WriteStartObject("saved");
        foreach (var (key, value) in Saved)
        {
            json.WriteNumber(key, value);
        }
        json.WriteEndObject();
        json.WriteEndObject();
    }

    /// <summary>The header in <paramref name="line"/>; throws <see cref="FormatException"/> saying what is wrong.</summary>
    public static RecordingHeader Read(JsonElement line)
    {
        // The object check must come first, because TryGetProperty throws
        // InvalidOperationException on any other kind of element.
        if (line.ValueKind != JsonValueKind.Object || !line.TryGetProperty("kestle", out var kind) || kind.ValueKind != JsonValueKind.String || kind.GetString() != "recording")
        {
            throw new FormatException("it is not a recording of this game (its first line names no \"kestle\": \"recording\")");
        }
        // Checked before the other fields, so a recording of another version is reported as that
        // and not as a missing property.
        int version = Int(line, "version");
        if (version != Version)
        {
            throw new FormatException($"it is a recording of version {version}; this game replays version {Version}");
        }
        // ToList runs the query here, so a bad entry throws before the identity is computed.
        var files = Object(line, "files").EnumerateObject().Select(f => f.Value.ValueKind == JsonValueKind.String
            ? new KeyValuePair<string, string>(f.Name, f.Value.GetString()!)
            : throw new FormatException($"\"files\": \"{f.Name}\" must name its hash")).ToList();
        var content = ContentIdentity.FromFiles(files);
        if (Text(line, "content") != content.Hash)
        {
            throw new FormatException("\"content\" is not the identity of its own \"files\" (the file was edited)");
        }
        // Values such as 1.5 or 3000000000 fail TryGetInt32 and are refused.
        var saved = Object(line, "saved").EnumerateObject().Select(f => f.Value.ValueKind == JsonValueKind.Number && f.Value.TryGetInt32(out int v)
            ? new KeyValuePair<string, int>(f.Name, v)
            : throw new FormatException($"\"saved\": \"{f.Name}\" must be a whole number")).ToList();
        AutoplayStyle? autoplay = null;
        if (line.TryGetProperty("autoplay", out var a) && a.ValueKind != JsonValueKind.Null)
        {
            // Enum.TryParse also accepts numbers, so "0" would parse; comparing with the style's
            // name refuses it.
            autoplay = a.ValueKind == JsonValueKind.String && Enum.TryParse(a.GetString(), out AutoplayStyle style) && Enum.GetName(style) == a.GetString()
                ? style
                : throw new FormatException("\"autoplay\" must be null or a style of the built-in player");
        }
        // Absent and null both mean no level was chosen. The range is not checked here but in
        // Session.ApplyStartValues.
        int? level = line.TryGetProperty("level", out var l) && l.ValueKind != JsonValueKind.Null ? Int(line, "level") : null;
        return new RecordingHeader(Int(line, "seed"), Bool(line, "fresh"), level, Bool(line, "debug"), autoplay, Bool(line, "window"), content, saved);
    }

    /// <summary>
    /// The kind is tested before TryGetInt32, which throws InvalidOperationException on anything
    /// but a number.
    /// </summary>
    private static int Int(JsonElement line, string name) =>
        line.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) ? n
            : throw new FormatException($"\"{name}\" must be a whole number");

    private static bool Bool(JsonElement line, string name) =>
        line.TryGetProperty(name, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean()
            : throw new FormatException($"\"{name}\" must be true or false");

    private static string Text(JsonElement line, string name) =>
        line.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()!
            : throw new FormatException($"\"{name}\" must be a string");

    /// <summary>
    /// Guarantees an object, which EnumerateObject in Read requires; an empty one passes and gives
    /// an empty list.
    /// </summary>
    private static JsonElement Object(JsonElement line, string name) =>
        line.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Object ? v
            : throw new FormatException($"\"{name}\" must be a JSON object");
}
