using Kestle.Kit.Components;

namespace Kestle.Game;

/// <summary>Removes obstacles that reach it (bound to a trigger entity's event, for example a volume under the road).</summary>
public sealed class LocalGameDespawnTrigger : Component
{
    public void onObstacleTriggerCollision(TriggerCollisionBase triggerCollisionBase, SceneObject go)
    {
        var obstacle = go.GetComponent<Obstacle>();
        obstacle?.consume();
    }
}
