namespace Kestle.Game;

/// <summary>One recorded sample of the path: a world position and rotation.</summary>
public sealed class PlayerTrailFollowData
{
    public PlayerTrailFollowData(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Vector3 Position { get; private set; }

    public Quaternion Rotation { get; private set; }

    /// <summary>Reuses a sample the head has dropped, so recording allocates nothing.</summary>
    internal void set(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }
}
