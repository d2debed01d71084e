namespace Kestle.Engine.Logging;

/// <summary>The runtime's log: levels, colours, and any number of sinks.</summary>
public sealed class Log
{
    private readonly List<ILogSink> _sinks = [];

    public int WarningCount { get; private set; }

    public int ErrorCount { get; private set; }

    /// <summary>Errors raised by exceptions that escaped a component; a headless run fails when there are any.</summary>
    public int ExceptionCount { get; private set; }

    /// <summary>Whether <see cref="Debug"/> lines are written; release play leaves them out.</summary>
    public bool DebugEnabled { get; set; }

    public void AddSink(ILogSink sink) => _sinks.Add(sink);

    public void RemoveSink(ILogSink sink) => _sinks.Remove(sink);

    public void Debug(string message, LogColor color = LogColor.Default)
    {
        if (DebugEnabled)
        {
            Write(new LogEntry(LogLevel.Debug, color, message));
        }
    }

    public void Info(string message, LogColor color = LogColor.Default) => Write(new LogEntry(LogLevel.Info, color, message));

    public void Warning(string message) => Write(new LogEntry(LogLevel.Warning, LogColor.Yellow, message));

    public void Error(string message) => Write(new LogEntry(LogLevel.Error, LogColor.Red, message));

    public void Exception(Exception e, string where)
    {
        ExceptionCount++;
        Error($"Unhandled {e.GetType().Name} in {where}: {e.Message}\n{e.StackTrace}");
    }

    public void Write(in LogEntry entry)
    {
        if (entry.Level == LogLevel.Warning)
        {
            WarningCount++;
        }
        else if (entry.Level == LogLevel.Error)
        {
            ErrorCount++;
        }
        foreach (var sink in _sinks)
        {
            sink.Write(entry);
        }
    }
}
