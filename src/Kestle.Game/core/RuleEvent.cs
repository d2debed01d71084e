namespace Kestle.Game;

/// <summary>
/// One exchange of the game's rules, as the level's controller reports it to whoever watches (the trace):
/// the kind, the value of the object involved (a cube's value, a coin's cash), the player's or the cube's
/// value before and after, the gate's label, and whether a loose cube rather than the player was changed.
/// </summary>
public readonly record struct RuleEvent(RuleEventKind Kind, int Value, int From, int To, string Label = "", bool ByCube = false);
