namespace Kestle.Game;

/// <summary>What the level's controller asks of the player's unit: start and stop running.</summary>
public interface IPlayerActivation
{
    void activate();

    void deactivate();
}
