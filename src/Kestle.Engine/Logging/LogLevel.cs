namespace Kestle.Engine.Logging;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
