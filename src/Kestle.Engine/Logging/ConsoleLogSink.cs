namespace Kestle.Engine.Logging;

/// <summary>Writes log lines to standard error, coloured when it is a terminal.</summary>
public sealed class ConsoleLogSink(TextWriter writer, bool colour) : ILogSink
{
    public static ConsoleLogSink ForStandardError() => new(Console.Error, !Console.IsErrorRedirected && Environment.GetEnvironmentVariable("NO_COLOR") == null);

    /// <summary>Standard error in colour when it is a terminal; any other writer plain.</summary>
    public static ConsoleLogSink For(TextWriter writer) => writer == Console.Error ? ForStandardError() : new(writer, false);

    public void Write(in LogEntry entry)
    {
        string prefix = entry.Level switch
        {
            LogLevel.Warning => "warning: ",
            LogLevel.Error => "error: ",
            _ => "",
        };
        if (!colour || entry.Color == LogColor.Default)
        {
            writer.WriteLine(prefix + entry.Message);
            return;
        }
        string code = entry.Color switch
        {
            LogColor.Green => "32",
            LogColor.Yellow => "33",
            LogColor.Red => "31",
            LogColor.Cyan => "36",
            LogColor.Magenta => "35",
            _ => "0",
        };
        writer.WriteLine($"\u001b[{code}m{prefix}{entry.Message}\u001b[0m");
    }
}
