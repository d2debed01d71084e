namespace Kestle.Engine.Logging;

/// <summary>
/// The on-screen debug console: components write named lines each frame; the renderer draws the
/// current set when debug mode is on. Lines are keyed so a per-frame value replaces its own line. As a
/// log sink it shows the latest warning and the latest error.
/// </summary>
public sealed class DebugLines : ILogSink
{
    private readonly Dictionary<string, string> _lines = new(StringComparer.Ordinal);
    private readonly List<string> _order = [];

    public bool Visible { get; set; }

    public IReadOnlyList<string> Keys => _order;

    public void Set(string key, string text)
    {
        if (!_lines.ContainsKey(key))
        {
            _order.Add(key);
        }
        _lines[key] = text;
    }

    public string? Get(string key) => _lines.GetValueOrDefault(key);

    public void Remove(string key)
    {
        if (_lines.Remove(key))
        {
            _order.Remove(key);
        }
    }

    public void Clear()
    {
        _lines.Clear();
        _order.Clear();
    }

    public void Write(in LogEntry entry)
    {
        if (entry.Level >= LogLevel.Warning)
        {
            Set(entry.Level == LogLevel.Warning ? "warning" : "error", entry.Message);
        }
    }
}
