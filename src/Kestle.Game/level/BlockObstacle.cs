/*
 * Holds the bodies on and below this object kinematic until a single burst. Start collects them
 * into _bodies and prepares them, so it must run before addImpulse, which walks the same list. The
 * burst frees and pushes each body that still exists, then schedules the owner's destruction
 * through _destroyCall, which OnDestroy cancels if the object goes earlier.
 */
namespace Kestle.Game;

/// <summary>
/// A pile of physics blocks that stands still until <see cref="addImpulse"/> (bound to a scene event)
/// bursts it apart; the pile is destroyed five seconds after the burst.
/// </summary>
public sealed class BlockObstacle : Component
{
    private const float LifetimeAfterBurst = 5f;

    private float _bodyMass = 1f;
    private float _bodyDrag = 0.5f;
    private PhysicsMaterial? _colliderMaterial;
    private float _forceRadius = 1f;
    private float _torqueForce = 1f;
    private float _forceStrength = 1f;
    private float _forceUpStrength = 1f;
    private readonly List<RigidBody> _bodies = [];
    private Tween _destroyCall;
    private bool _burst;

    public IReadOnlyList<RigidBody> Bodies => _bodies;

    public bool Burst => _burst;

    /// <summary>Sets every block free with an explosion from the pile's centre and a random spin.</summary>
    public void addImpulse()
    {
        if (_burst)
        {
            return;
        }
        // Set before the loop and never cleared, so a repeated event adds no second push and does
        // not restart the countdown.
        _burst = true;
        var centre = Transform.Position;
        var random = Runtime.Random;
        foreach (var body in _bodies)
        {
            // A block may have been destroyed on its own since Start listed it.
            if (body.IsDestroyed)
            {
                continue;
            }
            // A kinematic body does not respond to forces, so this has to come before the
            // explosion and the torque.
            body.IsKinematic = false;
            body.Interpolation = RigidBodyInterpolation.Interpolate;
            body.AddExplosionForce(_forceStrength, centre, _forceRadius, _forceUpStrength);
            body.AddTorque(random.OnUnitSphere() * _torqueForce);
        }
        _destroyCall.Kill();
        _destroyCall = Runtime.Tweens.DelayedCall(LifetimeAfterBurst, () => Runtime.Destroy(Owner)).SetTarget(this);
    }

    protected override void Start()
    {
        Owner.GetComponentsInChildren(_bodies, includeInactive: true);
        int layer = Runtime.Physics.Layers.NameToLayer("Obstacle");
        if (layer < 0)
        {
            Runtime.Log.Warning($"{Transform.Path} ({nameof(BlockObstacle)}): there is no physics layer \"Obstacle\"; the blocks keep their layers.");
        }
        foreach (var body in _bodies)
        {
            body.IsKinematic = true;
            body.Mass = _bodyMass;
            body.Drag = _bodyDrag;
            var collider = body.GetComponent<Collider>();
            // Without a configured material the collider keeps the one it has.
            if (collider != null && _colliderMaterial != null)
            {
                collider.Material = _colliderMaterial;
            }
            if (layer >= 0)
            {
                setLayer(body.Owner, layer);
            }
        }
    }

    protected override void OnDestroy()
    {
        _destroyCall.Kill();
        _destroyCall = Tween.None;
    }

    /// <summary>
    /// Recurses so that objects nested at any depth below a block get the layer too.
    /// </summary>
    private static void setLayer(SceneObject obj, int layer)
    {
        obj.Layer = layer;
        for (int i = 0; i < obj.Transform.ChildCount; i++)
        {
            setLayer(obj.Transform.GetChild(i).Owner, layer);
        }
    }

}
