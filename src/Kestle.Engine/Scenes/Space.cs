namespace Kestle.Engine.Scenes;

/// <summary>The frame a direction or a turn is given in.</summary>
public enum Space
{
    /// <summary>The world's axes.</summary>
    World = 0,

    /// <summary>The object's own axes, as it is turned now.</summary>
    Self = 1,
}
