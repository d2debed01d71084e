namespace Kestle.Engine.Animation;

/// <summary>
/// How a condition tests its parameter: <see cref="If"/> and <see cref="IfNot"/> for bools and triggers,
/// <see cref="Greater"/> and <see cref="Less"/> for floats and ints, <see cref="Equals"/> and
/// <see cref="NotEqual"/> for ints.
/// </summary>
public enum ConditionMode
{
    If,
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}
