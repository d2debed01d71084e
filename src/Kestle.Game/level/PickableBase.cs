using Kestle.Kit.Components;
using Kestle.Kit.Interfaces;

namespace Kestle.Game;

/// <summary>
/// A level object that vanishes with an effect when touched and gives the toucher something. It registers
/// with the level's pickables controller at start and unregisters when taken. Who may take it is the
/// trigger entity's layer mask.
/// </summary>
public abstract class PickableBase : KestleBehaviour, ITriggerCollisionEvent
{
    protected PickableSettings? _settings;
    protected Transform? _visualHolder;
    protected PickablesController? _pickableItemsController;
    protected GameController? _gameController;
    private bool _taken;

    public PickableSettings? Settings => _settings;

    public abstract PickableType PickableType { get; }

    /// <summary>Whether it has been taken (it goes at the end of the frame).</summary>
    public bool Taken => _taken;

    /// <summary>What the toucher gets; nothing here.</summary>
    public virtual void pickedBy(SceneObject go)
    {
    }

    public virtual void onTriggerCollision(TriggerCollisionBase triggerCollisionBase, SceneObject go)
    {
        if (_taken)
        {
            return;
        }
        _taken = true;
        spawnDestroyVFX((_visualHolder ?? Transform).Position);
        pickedBy(go);
        _pickableItemsController?.removePickable(this);
        Runtime.Destroy(Owner);
    }

    protected override void awakeVirtual()
    {
        base.awakeVirtual();
        _gameController = GameController.Instance;
    }

    protected override void startVirtual()
    {
        base.startVirtual();
        _pickableItemsController = Runtime.Singletons.Get<LocalController>()?.PickableController;
        _pickableItemsController?.addPickable(this);
    }

    private void spawnDestroyVFX(Vector3 position)
    {
        var settings = _settings;
        if (settings == null || !settings.SpawnDestroyVFX || settings.DestroyVFXTemplates is not { Length: > 0 } templates)
        {
            return;
        }
        var template = templates[Runtime.Random.Range(0, templates.Length)];
        if (template != null)
        {
            Runtime.Pools.Spawn(template, position + settings.DestroyVFXSpawnOffset, Quaternion.Identity);
        }
    }
}
