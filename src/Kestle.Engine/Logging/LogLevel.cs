namespace Kestle.Engine.Logging;

public enum LogLevel
{
    /// <summary>Written only in debug mode (<see cref="Log.DebugEnabled"/>).</summary>
    Debug,
    Info,
    Warning,
    Error,
}
