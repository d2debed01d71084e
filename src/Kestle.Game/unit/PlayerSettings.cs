namespace Kestle.Game;

/// <summary>The player's settings; the unit reads the movement settings.</summary>
public sealed class PlayerSettings : Asset
{
    public PlayerMovementSettings? MovementSettings;
}
