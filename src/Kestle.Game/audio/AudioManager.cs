namespace Kestle.Game;

/// <summary>The audio manager "audio": plays the game's sounds by tag while sound is on.</summary>
public sealed class AudioManager : Manager
{
    public override void initializeVirtual()
    {
        base.initializeVirtual();
        CurrentStatus = Status.Ready;
    }
}
