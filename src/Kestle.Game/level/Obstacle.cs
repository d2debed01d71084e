using Kestle.Kit.Components;
using Kestle.Utility.FX.VFX;

namespace Kestle.Game;

/// <summary>
/// A hazard on the road: touching it costs the player one rank and it vanishes with an effect. A loose
/// cube or gate that runs into it goes too (by default). The cube and the gate build on it.
/// </summary>
public class Obstacle : KestleBehaviour
{
    protected ObstacleSettings? _settings;
    private bool _consumed;

    public ObstacleSettings? Settings => _settings;

    /// <summary>Whether the obstacle has been used up and waits to be destroyed at the end of the frame.</summary>
    public bool Consumed => _consumed;

    /// <summary>
    /// The hit effect: a random one of the settings' templates at <paramref name="position"/>, coloured
    /// with the default colour; none when effects are off or there are no templates.
    /// </summary>
    public virtual AutoDestroyVFX? spawnTriggerVFX(Vector3 position)
    {
        var settings = _settings;
        if (settings == null || !settings.SpawnCollisionVFX || settings.CollisionVFXTemplates is not { Length: > 0 } templates)
        {
            return null;
        }
        var template = templates[Runtime.Random.Range(0, templates.Length)];
        if (template == null)
        {
            return null;
        }
        var effect = Runtime.Pools.Spawn(template, position, Quaternion.Identity)?.GetComponent<AutoDestroyVFX>();
        effect?.changeColor(settings.VFXDefaultColor, true);
        return effect;
    }

    /// <summary>A touch reported by the obstacle's trigger or collision entity.</summary>
    public virtual void onTriggerCollision(TriggerCollisionBase triggerCollisionBase, SceneObject go)
    {
        if (_consumed)
        {
            return;
        }
        var player = go.GetComponent<Player>();
        Obstacle? loose = player == null ? go.GetComponent<ObstacleCube2048>() ?? (Obstacle?)go.GetComponent<ObstacleMultiplier>() : null;
        if (player != null)
        {
            player.ObserverController?.CollisionController?.collideObstacle(this);
        }
        else if (loose != null)
        {
            if (_settings == null || _settings.DestroyObstacleOnHit)
            {
                loose.consume();
            }
        }
        else
        {
            return;
        }
        consume();
        spawnTriggerVFX(contactPoint(triggerCollisionBase));
    }

    /// <summary>Where the touch happened: the first contact of a collision, else one unit above the object.</summary>
    protected Vector3 contactPoint(TriggerCollisionBase triggerCollisionBase)
    {
        if (triggerCollisionBase is { IsCollision: true } && triggerCollisionBase is CollisionEntity { CollisionInfo: { ContactCount: > 0 } info })
        {
            return info.GetContact(0).Point;
        }
        return Transform.Position + Vector3.UnitY;
    }

    /// <summary>Destroys the obstacle's object at the end of the frame and ignores any later touch.</summary>
    protected internal void consume()
    {
        if (_consumed)
        {
            return;
        }
        _consumed = true;
        Runtime.Destroy(Owner);
    }

    /// <summary>Reports an exchange to the level's controller, for those who watch the level.</summary>
    protected void report(in RuleEvent ruleEvent) => Runtime.Singletons.Get<LocalController>()?.report(ruleEvent);

    protected override void awakeVirtual()
    {
        base.awakeVirtual();
        var entities = new List<TriggerCollisionBase>(1);
        Owner.GetComponentsInChildren(entities, includeInactive: true);
        if (entities.Count == 0)
        {
            Runtime.Log.Warning($"{Transform.Path} ({GetType().Name}): no TriggerEntity or CollisionEntity on this object or below it; nothing can touch it.");
        }
        if (_settings == null)
        {
            Runtime.Log.Warning($"{Transform.Path} ({GetType().Name}): _settings is not set; it has no hit effect and cubes are not punched.");
        }
    }
}
