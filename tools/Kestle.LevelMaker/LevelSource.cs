using System.Numerics;

namespace Kestle.LevelMaker;

/// <summary>
/// One level as its description file gives it: the scene's name and look, the road as anchors with
/// breaks between splines and splits into two lanes, the finish, and the things placed along the road.
/// </summary>
internal sealed class LevelSource
{
    public required string File { get; init; }

    public string Scene { get; set; } = "";

    public string Look { get; set; } = "day";

    public List<RoadToken> Road { get; } = [];

    public int FinishInitial { get; set; } = 1;

    public int FinishStep { get; set; } = 1;

    public int? ScatterSeed { get; set; }

    public float ScatterEvery { get; set; } = 14f;

    public List<Placement> Placements { get; } = [];

    /// <summary>A piece of the road: an anchor, a break into a new spline, or a split into two lanes.</summary>
    public abstract record RoadToken(int Line);

    public sealed record Anchor(int Line, Vector3 Point) : RoadToken(Line);

    public sealed record Break(int Line) : RoadToken(Line);

    /// <summary>Two lanes side by side for <paramref name="Length"/> units, each bowing out by <paramref name="Bow"/> at its middle.</summary>
    public sealed record Split(int Line, string Name, float Length, float Bow) : RoadToken(Line);

    /// <summary>
    /// Things at one distance: along the whole road, or along lane <paramref name="Lane"/> ("A-", "A+") of a split.
    /// </summary>
    public sealed record Placement(int Line, string? Lane, float Distance, List<Item> Items);

    /// <summary>One thing: its kind and its arguments as written.</summary>
    public sealed record Item(string Kind, string[] Args);
}
