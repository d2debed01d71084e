namespace Kestle.Engine.Logging;

/// <summary>Keeps every log line in memory, for tests and the on-screen console.</summary>
public sealed class MemoryLogSink : ILogSink
{
    public List<LogEntry> Entries { get; } = [];

    public void Write(in LogEntry entry) => Entries.Add(entry);

    public bool Contains(string fragment, LogLevel? level = null) =>
        Entries.Exists(e => e.Message.Contains(fragment, StringComparison.Ordinal) && (level == null || e.Level == level));
}
