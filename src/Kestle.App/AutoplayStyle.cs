namespace Kestle.App;

/// <summary>How the built-in player plays.</summary>
public enum AutoplayStyle
{
    /// <summary>Reads the road ahead and steers: takes its cubes, avoids obstacles, picks the better gate.</summary>
    Play,

    /// <summary>Holds the middle of the road and never steers.</summary>
    Straight,
}
