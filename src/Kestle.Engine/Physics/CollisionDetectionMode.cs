namespace Kestle.Engine.Physics;

/// <summary>How hard the world works to keep a fast body from passing through others.</summary>
public enum CollisionDetectionMode
{
    Discrete,
    Continuous,
    ContinuousSpeculative,
}
