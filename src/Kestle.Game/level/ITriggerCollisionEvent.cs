using Kestle.Kit.Components;

namespace Kestle.Kit.Interfaces;

/// <summary>A level object that hears its trigger or collision entity: the entity that fired and the other object.</summary>
public interface ITriggerCollisionEvent
{
    void onTriggerCollision(TriggerCollisionBase triggerCollisionBase, SceneObject go);
}
