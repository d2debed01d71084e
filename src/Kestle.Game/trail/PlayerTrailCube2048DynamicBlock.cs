using Kestle.Engine.Pools;
using Kestle.Engine.Rendering;
using Kestle.Kit.Components;

namespace Kestle.Game;

/// <summary>
/// A cube bursting off the trail: it takes a leaving cube's place and colour, is thrown by a force and a
/// torque, and goes back to its pool a few seconds later.
/// </summary>
public sealed class PlayerTrailCube2048DynamicBlock : KestleBehaviour, IPoolable
{
    private MeshRenderer? _mesh;
    private RigidBody? _body;
    private BoxCollider? _boxCollider;
    private Tween _despawnRoutine;
    private PlayerTrail? _trail;
    private Action? _despawn;

    public PlayerTrail? Trail => _trail;

    public RigidBody? Body => _body;

    public BoxCollider? BoxCollider => _boxCollider;

    public MeshRenderer? Mesh => _mesh;

    /// <summary>Whether the return to the pool is still to come.</summary>
    public bool ReturnPending => _despawnRoutine.IsActive;

    /// <summary>Takes over from <paramref name="block"/>: its trail and colour, then the throw and the timed return.</summary>
    public void detach(PlayerTrailCube2048StaticBlock block)
    {
        _trail = block.Trail;
        var material = _mesh?.Material;
        if (material != null)
        {
            material.Color = block.Color;
        }
        var settings = _trail?.Settings;
        if (settings == null)
        {
            return;
        }
        var random = Runtime.Random;
        float angle = settings.DetachAngleMax?.Value ?? 0f;
        var direction = Vector3.Transform(Transform.Up, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * Rotations.Deg2Rad));
        var force = direction * (settings.DetachStrength?.Value ?? 0f) + Vector3.UnitY * (settings.DetachUpStrength?.Value ?? 0f);
        var torque = onSphere(random) * (settings.DetachTorqueRadius?.Value ?? 0f) * (settings.DetachTorqueStrength?.Value ?? 0f);
        if (_body != null)
        {
            _body.AddForce(force, settings.DetachForceMode);
            _body.AddTorque(torque, settings.DetachForceMode);
        }
        _despawnRoutine.Kill();
        // A delayed call of real time, as the game's other delayed actions, on this cube's own runtime.
        _despawnRoutine = Runtime.Tweens.DelayedCall(settings.DetachBlockLifetime, _despawn!, ignoreTimeScale: true);
    }

    /// <summary>A fresh throw starts from rest, not with the last flight's spin.</summary>
    public void OnSpawn()
    {
        if (_body != null)
        {
            _body.Velocity = Vector3.Zero;
            _body.AngularVelocity = Vector3.Zero;
        }
    }

    public void OnDespawn()
    {
    }

    protected override void awakeVirtual()
    {
        base.awakeVirtual();
        _despawn = despawn;
        _mesh ??= GetComponentInChildren<MeshRenderer>(includeInactive: true);
        // The cube's own copy of its material is made now, while its pool builds it, not at its first throw.
        _ = _mesh?.Material;
        _body = GetComponent<RigidBody>();
        _boxCollider = GetComponent<BoxCollider>();
        if (_body == null)
        {
            Runtime.Log.Warning($"{Transform.Path} ({nameof(PlayerTrailCube2048DynamicBlock)}): no RigidBody on this object; the cube is not thrown.");
        }
    }

    protected override void destroyVirtual()
    {
        _despawnRoutine.Kill();
        _despawnRoutine = Tween.None;
        base.destroyVirtual();
    }

    /// <summary>A uniform point on the unit sphere.</summary>
    private static Vector3 onSphere(SharedRandom random)
    {
        float z = random.Range(-1f, 1f);
        float a = random.Range(0f, MathF.PI * 2f);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    private void despawn()
    {
        _despawnRoutine = Tween.None;
        var pool = _trail?.DynamicBlocksPool;
        if (pool != null && pool.IsSpawned(Owner))
        {
            pool.Despawn(Owner);
        }
        else if (!Owner.IsDestroyed)
        {
            Runtime.Destroy(Owner);
        }
    }
}
