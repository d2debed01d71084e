namespace Kestle.Game;

/// <summary>A made-up player of the scoreboard: a name and a flag.</summary>
public readonly record struct Avatar(string Name, Kestle.Game.UI.FlagSprite? Flag);
