using Kestle.Kit.Components;
using Kestle.Kit.Interfaces;

namespace Kestle.Game;

/// <summary>Slows the player that enters its trigger down as its slow-down record describes.</summary>
public sealed class SplineSlowDownZone : Component, ITriggerCollisionEvent
{
    private SlowdownData _data;

    public SlowdownData Data => _data;

    public void onTriggerCollision(TriggerCollisionBase triggerCollisionBase, SceneObject go) =>
        go.GetComponent<Player>()?.ObserverController?.MovementController?.slowDownMovementSpeed(_data);
}
