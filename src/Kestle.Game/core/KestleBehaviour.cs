namespace Kestle.Kit.Components;

/// <summary>
/// Base of the game's own components: turns the engine's lifecycle calls into the hooks the game's
/// classes override. An override calls its base hook first, then does its own work.
/// </summary>
public abstract class KestleBehaviour : Component
{
    protected sealed override void Awake() => awakeVirtual();

    protected sealed override void Start() => startVirtual();

    protected sealed override void OnEnable() => enableVirtual();

    protected sealed override void OnDisable() => disableVirtual();

    protected sealed override void OnDestroy() => destroyVirtual();

    protected virtual void awakeVirtual()
    {
    }

    protected virtual void startVirtual()
    {
    }

    protected virtual void destroyVirtual()
    {
    }

    protected virtual void enableVirtual()
    {
    }

    protected virtual void disableVirtual()
    {
    }
}
