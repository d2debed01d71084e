/*
 * Records what an entity's event passes to its handler, so tests can check the calls after the
 * simulation has run. BindTo creates the handler on an object of its own and binds it to one
 * event; each later call adds one entry to all four lists, so equal indexes describe the same
 * call.
 */
using Kestle.Engine;
using Kestle.Engine.Physics;
using Kestle.Engine.Scenes;
using Kestle.Kit.Components;
using Kestle.Kit.Interfaces;

namespace Kestle.Game.Tests.props;

/// <summary>A level object's handler, as content binds it: notes each call and what it saw at that moment.</summary>
internal sealed class TouchHandler : Component, ITriggerCollisionEvent
{
    public List<string> Calls { get; } = [];

    /// <summary>
    /// Read during the call, because by the time a test looks the owner may already be destroyed.
    /// </summary>
    public List<bool> OwnerDestroyedAtCall { get; } = [];

    /// <summary>
    /// An entry is null for a trigger, which has no collision info, and for a collision without
    /// contact points.
    /// </summary>
    public List<ContactPoint?> FirstContacts { get; } = [];

    public List<string?> CollisionOthers { get; } = [];

    public void onTriggerCollision(TriggerCollisionBase triggerCollisionBase, SceneObject go)
    {
        Calls.Add($"{(triggerCollisionBase.IsCollision ? "collision" : "trigger")}:{go.Name}");
        OwnerDestroyedAtCall.Add(triggerCollisionBase.Owner.IsDestroyed);
        var info = (triggerCollisionBase as CollisionEntity)?.CollisionInfo;
        FirstContacts.Add(info != null && info.ContactCount > 0 ? info.GetContact(0) : null);
        CollisionOthers.Add(info?.SceneObject.Name);
    }

    /// <summary>
    /// The method is bound through reflection, as a MethodInfo. A separate handler for each event
    /// keeps their records apart.
    /// </summary>
    public static TouchHandler BindTo(SceneEventBase sceneEvent, Runtime runtime)
    {
        var handler = runtime.CreateObject("handler").AddComponent<TouchHandler>();
        sceneEvent.Bind(handler, typeof(TouchHandler).GetMethod(nameof(onTriggerCollision))!);
        return handler;
    }
}
