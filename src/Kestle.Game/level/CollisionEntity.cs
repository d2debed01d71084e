using Kestle.Engine.Physics;

namespace Kestle.Kit.Components;

/// <summary>
/// Reports solid contacts of this object beginning, lasting and ending, through events that content binds
/// to a level object's handler, and keeps the details of the contact being reported in <see cref="CollisionInfo"/>.
/// Its colliders are made solid at creation.
/// </summary>
public sealed class CollisionEntity : TriggerCollisionBase, ICollisionListener
{
    internal Collision? _lastCollisionInfo;

    public SceneEvent<CollisionEntity, SceneObject> OnEnterEvent { get; } = new();

    public SceneEvent<CollisionEntity, SceneObject> OnExitEvent { get; } = new();

    public SceneEvent<CollisionEntity, SceneObject> OnStayEvent { get; } = new();

    public override bool IsTrigger => false;

    public override bool IsCollision => true;

    /// <summary>The contact of the last report, kept as it was then (refreshed in place by the next report).</summary>
    public Collision? CollisionInfo => _lastCollisionInfo;

    void ICollisionListener.OnCollisionEnter(Collision collision)
    {
        var go = collision.SceneObject;
        if (!accepts(_calculateOnEnter, go))
        {
            return;
        }
        keep(collision);
        OnEnterEvent.Invoke(this, go);
        deactivateOnEnter();
    }

    void ICollisionListener.OnCollisionStay(Collision collision)
    {
        var go = collision.SceneObject;
        if (!accepts(_calculateOnStay, go))
        {
            return;
        }
        keep(collision);
        OnStayEvent.Invoke(this, go);
    }

    void ICollisionListener.OnCollisionExit(Collision collision)
    {
        var go = collision.SceneObject;
        if (!accepts(_calculateOnExit, go))
        {
            return;
        }
        keep(collision);
        OnExitEvent.Invoke(this, go);
        deactivateOnExit();
    }

    private void keep(Collision collision) =>
        _lastCollisionInfo = _lastCollisionInfo == null ? collision.Snapshot() : _lastCollisionInfo.CopyFrom(collision);

    protected override void awakeVirtual()
    {
        base.awakeVirtual();
        foreach (var c in _colliders)
        {
            c.IsTrigger = false;
        }
    }
}
