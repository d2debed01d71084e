namespace Kestle.Game;

/// <summary>The player's settings; the unit reads the movement settings.</summary>
public sealed class PlayerSettings : Asset
{
    public PlayerMovementSettings? MovementSettings;

    /// <summary>Carried for the camera's zooms; the unit itself does not read it.</summary>
    public VCAMSettings? VCAMSettings;
}
