namespace Kestle.Engine.Content;

/// <summary>
/// The values a content file may give a field: a number (or each number of a list) between
/// <see cref="Min"/> and <see cref="Max"/>, and a list of at most <see cref="MaxItems"/> items. A value
/// beyond them is reported with the limit and the field keeps its value, so a count of a billion or a
/// sample spacing of 1e-30 cannot make the game build without end.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ContentLimitAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;

    public double Max { get; } = max;

    public int MaxItems { get; init; } = int.MaxValue;
}
