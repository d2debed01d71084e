/*
 * Turns the physics engine's trigger callbacks into scene events. Each callback takes the other
 * collider's owner, passes it to the inherited accepts check with that phase's own flag, and
 * raises the matching event only if it is accepted. Enter and exit then run their inherited
 * deactivate step; stay has none.
 */
using Kestle.Engine.Physics;

namespace Kestle.Kit.Components;

/// <summary>
/// Reports another collider entering, staying in and leaving this object's trigger volume, through
/// events that content binds to a level object's handler. Its own collider becomes a trigger at creation.
/// </summary>
public sealed class TriggerEntity : TriggerCollisionBase, ITriggerListener
{
    /// <summary>
    /// Off by default, so creation changes only the collider found on this object and leaves the
    /// rest of _colliders as they are.
    /// </summary>
    internal bool _markNestedCollidersAsTrigger;

    public SceneEvent<TriggerEntity, SceneObject> OnEnterEvent { get; } = new();

    public SceneEvent<TriggerEntity, SceneObject> OnExitEvent { get; } = new();

    public SceneEvent<TriggerEntity, SceneObject> OnStayEvent { get; } = new();

    public override bool IsTrigger => true;

    public override bool IsCollision => false;

    void ITriggerListener.OnTriggerEnter(Collider other)
    {
        var go = other.Owner;
        if (!accepts(_calculateOnEnter, go))
        {
            return;
        }
        OnEnterEvent.Invoke(this, go);
        // Comes after the event, so handlers have run by now; a refused object returned above and
        // does not reach it.
        deactivateOnEnter();
    }

    void ITriggerListener.OnTriggerStay(Collider other)
    {
        var go = other.Owner;
        if (accepts(_calculateOnStay, go))
        {
            OnStayEvent.Invoke(this, go);
        }
    }

    void ITriggerListener.OnTriggerExit(Collider other)
    {
        var go = other.Owner;
        if (!accepts(_calculateOnExit, go))
        {
            return;
        }
        OnExitEvent.Invoke(this, go);
        deactivateOnExit();
    }

    protected override void awakeVirtual()
    {
        base.awakeVirtual();
        var own = GetComponent<Collider>();
        if (own != null)
        {
            own.IsTrigger = true;
        }
        if (_markNestedCollidersAsTrigger)
        {
            foreach (var c in _colliders)
            {
                c.IsTrigger = true;
            }
        }
    }
}
