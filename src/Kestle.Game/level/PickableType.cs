namespace Kestle.Game;

/// <summary>The kinds of pickable; only cash has a pickable in the game.</summary>
public enum PickableType
{
    Default = 0,
    SausagePart = 1,
    Cash = 2,
}
