using Kestle.Engine.Physics;

namespace Kestle.Kit.Components;

/// <summary>
/// What trigger and collision entities share: which reports count, the layer filter, and the switch-off
/// after a reported enter or exit (stop reporting, disable the colliders, destroy the object). With the
/// default flags an entity reports its first enter and then falls silent with its colliders off.
/// </summary>
public abstract class TriggerCollisionBase : KestleBehaviour
{
    internal bool _calculateOnEnter;
    internal bool _calculateOnExit;
    internal bool _calculateOnStay;
    internal bool _destroyOnEnter;
    internal bool _deactivateOnEnter = true;
    internal bool _disableOnEnter = true;
    internal bool _destroyOnExit;
    internal bool _deactivateOnExit = true;
    internal bool _disableOnExit = true;
    internal int _layerMask;
    internal bool _drawDebug;
    internal bool _drawDebugWire;
    internal Color _debugColor = new(0f, 1f, 0f, 1f);
    internal bool _deactivated;
    internal List<Collider> _colliders = [];
    private bool _collected;

    public abstract bool IsTrigger { get; }

    public abstract bool IsCollision { get; }

    public bool Deactivated => _deactivated;

    public IReadOnlyList<Collider> Colliders => _colliders;

    public void activate() => _deactivated = false;

    public void deactivate() => _deactivated = true;

    public void activateCollider()
    {
        foreach (var c in _colliders)
        {
            c.Enabled = true;
        }
    }

    public void deactivateCollider()
    {
        foreach (var c in _colliders)
        {
            c.Enabled = false;
        }
    }

    public void deactivateCompletely()
    {
        _deactivated = true;
        deactivateCollider();
        Owner.SetActive(false);
    }

    protected override void awakeVirtual()
    {
        base.awakeVirtual();
        collectColliders();
    }

    /// <summary>Gathers every active collider on the object and below it, once.</summary>
    protected void collectColliders()
    {
        if (_collected)
        {
            return;
        }
        _collected = true;
        // Children of a tree that is waking up do not count as active yet: judge by their own flags.
        _colliders = Owner.GetComponentsInChildren<Collider>(includeInactive: true);
        _colliders.RemoveAll(c => !c.Enabled || !isActiveBelow(c.Owner));
    }

    private bool isActiveBelow(SceneObject obj)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            if (!t.Owner.ActiveSelf)
            {
                return false;
            }
            if (t == Transform)
            {
                return true;
            }
        }
        return true;
    }

    protected void deactivateOnEnter() => switchOff(_deactivateOnEnter, _disableOnEnter, _destroyOnEnter);

    protected void deactivateOnExit() => switchOff(_deactivateOnExit, _disableOnExit, _destroyOnExit);

    /// <summary>Whether a report of this kind about <paramref name="other"/> goes out at all.</summary>
    protected bool accepts(bool kindFlag, SceneObject other) =>
        kindFlag && !_deactivated && (_layerMask & (1 << (other.Layer & 31))) != 0;

    private void switchOff(bool deactivate, bool disable, bool destroy)
    {
        if (deactivate)
        {
            _deactivated = true;
        }
        if (disable)
        {
            deactivateCollider();
        }
        if (destroy)
        {
            Runtime.Destroy(Owner);
        }
    }
}
