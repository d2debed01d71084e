namespace Kestle.Engine.Logging;

/// <summary>Somewhere log lines go: the terminal, the log file, the trace, a test's list.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}
