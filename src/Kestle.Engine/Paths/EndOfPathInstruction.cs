namespace Kestle.Engine.Paths;

/// <summary>What a query past either end of a path answers: wrap to the start, bounce back, or hold the end.</summary>
public enum EndOfPathInstruction
{
    Loop,
    Reverse,
    Stop,
}
