using Kestle.Kit.Utility;

namespace Kestle.Game;

/// <summary>
/// A pile of physics blocks held still until the player touches it, then released and thrown apart (an
/// explosion and/or an outward push with random spin), and removed with all its blocks a few seconds
/// later. The finish checkpoints build their piles after creation and gather them with <see cref="initializeManually"/>.
/// A pile's blocks may come out of their template standing outside the physics (their body and collider
/// switched off: a finish pile far from the unit); <see cref="enterPhysics"/>, or the burst, brings them in.
/// </summary>
public class DynamicPropBlocks : DynamicProp
{
    protected float _destroyAfter = 5f;
    protected Transform? _blocksHolder;
    protected bool _useOffsetForce = true;
    protected Transform? _offsetOrigin;
    protected bool _useExplosionForce;
    protected Transform? _explosionOrigin;
    protected bool _exploaded;
    protected RigidBody[] _bodies = [];
    private RoutineHandle _destroyRoutine;
    private bool _physicsWanted;

    public bool Exploded => _exploaded;

    public IReadOnlyList<RigidBody> Bodies => _bodies;

    /// <summary>Every block is in the physics (bodies and colliders switched on).</summary>
    public bool InPhysics
    {
        get
        {
            foreach (var body in _bodies)
            {
                if (!isGone(body) && !body.Enabled)
                {
                    return false;
                }
            }
            return true;
        }
    }

    protected override void awakeVirtual()
    {
        base.awakeVirtual();
        defaultTransforms();
        collectBlocks();
    }

    protected override void destroyVirtual()
    {
        base.destroyVirtual();
        StopRoutine(_destroyRoutine);
    }

    public override void validateVirtual()
    {
        base.validateVirtual();
        defaultTransforms();
    }

    private void defaultTransforms()
    {
        _blocksHolder ??= Transform;
        _offsetOrigin ??= Transform;
        _explosionOrigin ??= Transform;
    }

    /// <summary>Gathers the blocks again and holds them still (the pile's blocks were made after its creation).</summary>
    public void initializeManually()
    {
        defaultTransforms();
        collectBlocks();
    }

    private void collectBlocks()
    {
        _bodies = [.. _blocksHolder!.Owner.GetComponentsInChildren<RigidBody>(includeInactive: true)];
        foreach (var body in _bodies)
        {
            body.IsKinematic = true;
            var collider = body.GetComponent<Collider>();
            if (_settings != null)
            {
                setMassAndDrag(body, _settings.BodyMass, _settings.BodyDrag);
                if (collider != null)
                {
                    collider.Material = _settings.PhysicMaterial;
                }
            }
            if (!body.Enabled && collider is { Enabled: false })
            {
                // Held outside the physics for now: its shapes are made while the level loads, not when it joins.
                Runtime.Physics.PrepareShapes(collider);
            }
        }
        if (_physicsWanted)
        {
            // Blocks made again for a pile already brought into the physics join it too.
            enterPhysics();
        }
    }

    public override void propInteraction()
    {
        if (!_ignoreExtraCollision)
        {
            explode();
        }
    }

    /// <summary>
    /// Switches on the bodies and colliders of blocks standing outside the physics, bodies first (so each
    /// collider joins its own body, not the still world), held still as before.
    /// </summary>
    public void enterPhysics()
    {
        _physicsWanted = true;
        foreach (var body in _bodies)
        {
            if (isGone(body) || body.Enabled)
            {
                continue;
            }
            body.Enabled = true;
            var components = body.Owner.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Collider collider)
                {
                    collider.Enabled = true;
                }
            }
        }
    }

    /// <summary>Releases and throws the blocks, once; the pile is removed a few seconds later.</summary>
    public void explode()
    {
        if (_exploaded)
        {
            return;
        }
        enterPhysics();
        foreach (var body in _bodies)
        {
            if (isGone(body))
            {
                continue;
            }
            body.Owner.SetActive(true);
            body.Transform.SetParent(Transform, worldPositionStays: true);
            body.IsKinematic = false;
            if (_settings != null)
            {
                body.Interpolation = _settings.BodyInterpolation;
            }
        }
        if (_settings != null && _useExplosionForce)
        {
            var centre = _explosionOrigin!.Position;
            foreach (var body in _bodies)
            {
                if (!isGone(body))
                {
                    body.AddExplosionForce(_settings.ExplosionForceStrength.Value, centre, _settings.ExplosionRadius, _settings.ExplosionForceUpStrength.Value, _settings.ExplosionForceMode);
                }
            }
            foreach (var body in _bodies)
            {
                if (!isGone(body))
                {
                    body.AddTorque(spin(_settings.ExplosionTorqueRadius, _settings.ExplosionTorqueStrength), _settings.ForceMode);
                }
            }
        }
        if (_settings != null && _useOffsetForce)
        {
            var centre = _offsetOrigin!.Position;
            foreach (var body in _bodies)
            {
                if (isGone(body))
                {
                    continue;
                }
                var away = body.Transform.Position - centre;
                // A block at the very centre has no way out but up.
                away = away.LengthSquared() > 1e-12f ? Vector3.Normalize(away) : Vector3.Zero;
                body.AddForce(away * _settings.ForceStrength.Value + Vector3.UnitY * _settings.ForceUpStrength.Value, _settings.ForceMode);
            }
            foreach (var body in _bodies)
            {
                if (!isGone(body))
                {
                    body.AddTorque(spin(_settings.TorqueRadius, _settings.TorqueStrength), _settings.ForceMode);
                }
            }
        }
        _exploaded = true;
        _destroyRoutine = StartRoutine(UtilityMethods.delayedRoutineAction(_destroyAfter, destroySelf));
    }

    private void destroySelf() => Runtime.Destroy(Owner);

    private Vector3 spin(RandomizedFloat radius, RandomizedFloat strength) => Runtime.Random.OnUnitSphere() * radius.Value * strength.Value;

    private static bool isGone(RigidBody body) => body.IsDestroyed || body.Owner.IsDestroyed;
}
