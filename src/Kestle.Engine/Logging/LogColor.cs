namespace Kestle.Engine.Logging;

/// <summary>The colours an information line may carry (start-up in green, level changes in yellow).</summary>
public enum LogColor
{
    Default,
    Green,
    Yellow,
    Red,
    Cyan,
    Magenta,
}
