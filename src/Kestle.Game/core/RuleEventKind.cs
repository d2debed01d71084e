namespace Kestle.Game;

/// <summary>What happened between the player (or a loose cube) and a level object.</summary>
public enum RuleEventKind
{
    /// <summary>The player took a cube of its own value.</summary>
    Take,

    /// <summary>The player punched away a cube of another value.</summary>
    Punch,

    /// <summary>The player ran into a plain obstacle.</summary>
    Obstacle,

    /// <summary>The player, or a loose cube, passed a multiplier gate.</summary>
    Gate,

    /// <summary>Two loose cubes of one value merged into one of twice the value.</summary>
    Merge,

    /// <summary>The player picked up cash.</summary>
    Cash,
}
