using Kestle.Kit.Components;
using Kestle.Kit.Interfaces;
using Kestle.Kit.Utility;

namespace Kestle.Game;

/// <summary>
/// A level decoration that reacts when the player's unit touches it (through a trigger entity bound to
/// <see cref="onTriggerCollision"/>). The plain kind only plays an effect; the shared settings give its
/// body, colliders and physics layer their values at creation.
/// </summary>
public class DynamicProp : KestleBehaviour, ITriggerCollisionEvent
{
    protected DynamicPropSettings? _settings;
    protected RigidBody? _body;
    protected Collider[] _colliders = [];
    protected bool _overrideSettings;
    protected float _bodyMass = 1f;
    protected float _bodyDrag;
    protected PhysicsMaterial? _physicMaterial;
    protected bool _ignoreExtraCollision;

    public DynamicPropSettings? Settings => _settings;

    public RigidBody? Body => _body;

    public IReadOnlyList<Collider> Colliders => _colliders;

    protected override void awakeVirtual()
    {
        base.awakeVirtual();
        initializeComponents();
        initializeSettings();
    }

    /// <summary>Re-reads the colliders, body and settings (what validating the prop in an editing tool does).</summary>
    public virtual void validateVirtual()
    {
        initializeComponents();
        initializeSettings();
    }

    private void initializeComponents()
    {
        if (_colliders.Length == 0)
        {
            var own = Owner.GetComponents<Collider>();
            _colliders = own.Count > 0 ? [.. own] : [.. GetComponentsInChildren<Collider>(includeInactive: false)];
        }
        _body ??= GetComponent<RigidBody>() ?? GetComponentInChildren<RigidBody>(includeInactive: false);
    }

    private void initializeSettings()
    {
        if (_settings == null)
        {
            Runtime.Log.Error($"{this}: _settings is not set; the prop keeps its own physics values and layer.");
            return;
        }
        var material = _overrideSettings && _physicMaterial != null ? _physicMaterial : _settings.PhysicMaterial;
        foreach (var collider in _colliders)
        {
            collider.Material = material;
        }
        if (_body != null)
        {
            setMassAndDrag(_body, _overrideSettings ? _bodyMass : _settings.BodyMass, _overrideSettings ? _bodyDrag : _settings.BodyDrag);
        }
        int layer = Runtime.Physics.Layers.NameToLayer(_settings.Layer);
        if (layer < 0)
        {
            Runtime.Log.Warning($"{this}: {_settings}: Layer \"{_settings.Layer}\" is not a physics layer of this game; the prop keeps its layer.");
            return;
        }
        UtilityMethods.setLayerRecursively(Owner, layer);
    }

    /// <summary>Writes only what changes: each write wakes the body in the physics world.</summary>
    protected static void setMassAndDrag(RigidBody body, float mass, float drag)
    {
        if (body.Mass != mass)
        {
            body.Mass = mass;
        }
        if (body.Drag != drag)
        {
            body.Drag = drag;
        }
    }

    /// <summary>A copy of one of the settings' effects, chosen at random, at <paramref name="position"/>; it removes itself.</summary>
    public virtual void spawnVFX(Vector3 position)
    {
        var effects = _settings?.SpawnVFXs;
        if (effects == null || effects.Length == 0)
        {
            return;
        }
        var effect = effects[Runtime.Random.Range(0, effects.Length)];
        if (effect != null)
        {
            Runtime.Pools.Spawn(effect, position, Quaternion.Identity);
        }
    }

    public virtual void propInteraction()
    {
        if (!_ignoreExtraCollision && _settings?.SpawnVFX == true)
        {
            spawnVFX(Transform.Position);
        }
    }

    public virtual void onTriggerCollision(TriggerCollisionBase triggerCollisionBase, SceneObject go)
    {
        if (go.GetComponent<Player>() != null)
        {
            propInteraction();
        }
    }

    public void deactivateColliders()
    {
        foreach (var collider in _colliders)
        {
            collider.Enabled = false;
        }
    }
}
