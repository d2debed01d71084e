namespace Kestle.Game;

/// <summary>The tags of the game's moments, as the main scene's audio manager names its sounds.</summary>
public static class SoundTags
{
    public const string CLICK = "click";
    public const string CUBE_TAKEN = "cube_taken";
    public const string CUBE_PUNCHED = "cube_punched";
    public const string OBSTACLE_HIT = "obstacle_hit";
    public const string GATE = "gate";
    public const string CASH = "cash";
    public const string WIN = "win";
    public const string LOSE = "lose";
}
