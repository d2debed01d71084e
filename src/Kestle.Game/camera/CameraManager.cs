namespace Kestle.Game;

/// <summary>The camera manager "camera": keeps the level's virtual cameras by view and switches between them.</summary>
public sealed class CameraManager : Manager
{
    public override void initializeVirtual()
    {
        base.initializeVirtual();
        CurrentStatus = Status.Ready;
    }
}
