using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Kestle.Engine.Logging;

namespace Kestle.Engine.Services;

/// <summary>
/// The analytics service client: events with a name and a parameter map are buffered and, on
/// <see cref="Flush"/>, appended as JSON lines (one {"name":…,"params":{…}} object a line) to
/// analytics.jsonl in the data folder. Parameters keep the order in which they were added. Events are
/// written as UTF-8 into one reused buffer and the file is kept open once written to, so reporting and
/// flushing in the middle of play allocate nothing beyond the event itself.
/// </summary>
public sealed class AnalyticsClient(string? path, Log log) : IDisposable
{
    private readonly ArrayBufferWriter<byte> _pending = new(4096);
    private readonly Utf8JsonWriter _json = new(Stream.Null);
    private FileStream? _file;
    private bool _failing;

    /// <summary>Every event reported in this run, in order (for the trace and tests).</summary>
    public List<AnalyticsEvent> Reported { get; } = [];

    public event Action<AnalyticsEvent>? EventReported;

    public int BufferedCount { get; private set; }

    public void ReportEvent(string name, IReadOnlyList<KeyValuePair<string, object>> parameters)
    {
        var ev = new AnalyticsEvent(name, [.. parameters]);
        Reported.Add(ev);
        WriteLine(_pending, ev);
        BufferedCount++;
        EventReported?.Invoke(ev);
    }

    public void Flush()
    {
        if (BufferedCount == 0)
        {
            return;
        }
        if (path != null)
        {
            try
            {
                _file ??= Open(path);
                _file.Write(_pending.WrittenSpan);
                _file.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (!_failing)
                {
                    // Said once: the events wait in memory and go out with a later flush.
                    _failing = true;
                    log.Warning($"{path}: could not write analytics events ({e.Message}); they wait in memory for a later flush.");
                }
                _file?.Dispose();
                _file = null;
                return;
            }
            if (_failing)
            {
                _failing = false;
                log.Info($"{path}: analytics events are written again.");
            }
        }
        _pending.ResetWrittenCount();
        BufferedCount = 0;
    }

    /// <summary>Writes what is buffered and closes the file.</summary>
    public void Dispose()
    {
        Flush();
        _file?.Dispose();
        _file = null;
        _json.Dispose();
    }

    public static string ToJson(AnalyticsEvent ev)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using var json = new Utf8JsonWriter(buffer);
        WriteEvent(json, ev);
        json.Flush();
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>The parameters as one JSON object, in the order they were added.</summary>
    public static string ParametersJson(AnalyticsEvent ev)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using var json = new Utf8JsonWriter(buffer);
        WriteParameters(json, ev);
        json.Flush();
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static FileStream Open(string file)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        // Unbuffered: each flush goes straight to the file, so a crash loses nothing flushed.
        return new FileStream(file, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
    }

    private void WriteLine(ArrayBufferWriter<byte> to, AnalyticsEvent ev)
    {
        _json.Reset(to);
        WriteEvent(_json, ev);
        _json.Flush();
        to.Write("\n"u8);
    }

    private static void WriteEvent(Utf8JsonWriter json, AnalyticsEvent ev)
    {
        json.WriteStartObject();
        json.WriteString("name"u8, ev.Name);
        json.WritePropertyName("params"u8);
        WriteParameters(json, ev);
        json.WriteEndObject();
    }

    private static void WriteParameters(Utf8JsonWriter json, AnalyticsEvent ev)
    {
        json.WriteStartObject();
        for (int i = 0; i < ev.Parameters.Count; i++)
        {
            var (key, value) = ev.Parameters[i];
            json.WritePropertyName(key);
            WriteValue(json, value);
        }
        json.WriteEndObject();
    }

    private static void WriteValue(Utf8JsonWriter json, object? value)
    {
        switch (value)
        {
            case bool b:
                json.WriteBooleanValue(b);
                break;
            case int i:
                json.WriteNumberValue(i);
                break;
            case float f:
                WriteDecimal(json, f, float.IsFinite(f));
                break;
            case double d:
                WriteDecimal(json, d, float.IsFinite((float)d));
                break;
            case string s:
                json.WriteStringValue(s);
                break;
            case null:
                json.WriteNullValue();
                break;
            default:
                json.WriteStringValue(value.ToString());
                break;
        }
    }

    /// <summary>A decimal with one to three places ("100.0", "12.75"); null when not finite.</summary>
    private static void WriteDecimal<T>(Utf8JsonWriter json, T value, bool finite)
        where T : IUtf8SpanFormattable
    {
        Span<byte> text = stackalloc byte[64];
        if (finite && value.TryFormat(text, out int written, "0.0##", CultureInfo.InvariantCulture))
        {
            json.WriteRawValue(text[..written], skipInputValidation: true);
        }
        else
        {
            json.WriteNullValue();
        }
    }
}
