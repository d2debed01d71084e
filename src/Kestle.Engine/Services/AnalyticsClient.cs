using System.Text;
using System.Text.Json;
using Kestle.Engine.Logging;

namespace Kestle.Engine.Services;

/// <summary>
/// The analytics service client: events with a name and a parameter map are buffered and, on
/// <see cref="Flush"/>, appended as JSON lines (one {"name":…,"params":{…}} object a line) to
/// analytics.jsonl in the data folder. Parameters keep the order in which they were added.
/// </summary>
public sealed class AnalyticsClient(string? path, Log log)
{
    /// <summary>Events kept while the file cannot be written; older ones are dropped past this.</summary>
    public const int MaxBuffered = 1000;

    private readonly List<string> _buffer = [];
    private bool _failing;

    /// <summary>Every event reported in this run, in order (for the trace and tests).</summary>
    public List<AnalyticsEvent> Reported { get; } = [];

    public event Action<AnalyticsEvent>? EventReported;

    public int BufferedCount => _buffer.Count;

    public void ReportEvent(string name, IReadOnlyList<KeyValuePair<string, object>> parameters)
    {
        var ev = new AnalyticsEvent(name, [.. parameters]);
        Reported.Add(ev);
        _buffer.Add(ToJson(ev));
        EventReported?.Invoke(ev);
    }

    public void Flush()
    {
        if (_buffer.Count == 0)
        {
            return;
        }
        if (path != null)
        {
            try
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
                Directory.CreateDirectory(dir);
                File.AppendAllLines(path, _buffer);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (!_failing)
                {
                    _failing = true;
                    log.Warning($"{path}: could not write analytics events ({e.Message}); they wait in memory (the last {MaxBuffered} at most) and go out with a later flush.");
                }
                if (_buffer.Count > MaxBuffered)
                {
                    _buffer.RemoveRange(0, _buffer.Count - MaxBuffered);
                }
                return;
            }
            if (_failing)
            {
                _failing = false;
                log.Info($"{path}: analytics events are written again.");
            }
        }
        _buffer.Clear();
    }

    public static string ToJson(AnalyticsEvent ev) =>
        "{\"name\":" + JsonSerializer.Serialize(ev.Name) + ",\"params\":" + ParametersJson(ev) + "}";

    /// <summary>The parameters as one JSON object, in the order they were added.</summary>
    public static string ParametersJson(AnalyticsEvent ev)
    {
        var sb = new StringBuilder("{");
        for (int i = 0; i < ev.Parameters.Count; i++)
        {
            var (key, value) = ev.Parameters[i];
            if (i > 0)
            {
                sb.Append(',');
            }
            sb.Append(JsonSerializer.Serialize(key)).Append(':').Append(ValueJson(value));
        }
        return sb.Append('}').ToString();
    }

    private static string ValueJson(object value) => value switch
    {
        bool b => b ? "true" : "false",
        int i => i.ToString(System.Globalization.CultureInfo.InvariantCulture),
        float f => float.IsFinite(f) ? f.ToString("0.0##", System.Globalization.CultureInfo.InvariantCulture) : "null",
        double d => float.IsFinite((float)d) ? d.ToString("0.0##", System.Globalization.CultureInfo.InvariantCulture) : "null",
        string s => JsonSerializer.Serialize(s),
        _ => JsonSerializer.Serialize(value.ToString()),
    };
}
