namespace Kestle.Game;

/// <summary>What the player follower trails: the player's body, or its point on the path without the sideways offset.</summary>
public enum PlayerFollowerType
{
    FollowWithOffset = 0,
    FollowWithoutOffset = 1,
}
