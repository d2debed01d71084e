/*
 * Carries one log line by value from Log to its sinks.
 */
namespace Kestle.Engine.Logging;

public readonly record struct LogEntry(LogLevel Level, LogColor Color, string Message);
