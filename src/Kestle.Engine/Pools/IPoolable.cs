namespace Kestle.Engine.Pools;

/// <summary>
/// A component that hears when its pooled object is taken from its pool and when it goes back. Every
/// such component on the object and below it (active or not) is told, each time, in hierarchy order.
/// </summary>
public interface IPoolable
{
    /// <summary>The object has just been placed and activated by <see cref="ObjectPool.Spawn(Scenes.Transform?)"/>.</summary>
    void OnSpawn();

    /// <summary>The object is about to be deactivated and stored; it is still active and where it was.</summary>
    void OnDespawn();
}
