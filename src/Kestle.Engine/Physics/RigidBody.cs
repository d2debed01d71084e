using System.Numerics;
using Jitter2.Dynamics;
using Kestle.Engine.Scenes;

namespace Kestle.Engine.Physics;

/// <summary>
/// Makes its object a simulated body: the colliders on it and below it (up to the next rigid body) move
/// with it. Dynamic bodies fall, are pushed and write their pose to the transform after each step;
/// kinematic bodies follow their transform and push others without being pushed.
/// </summary>
public sealed class RigidBody : Component
{
    private bool _isKinematic;
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private bool _freezeRotation;
    private CollisionDetectionMode _collisionDetection;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
            {
                return;
            }
            _isKinematic = value;
            if (!value)
            {
                World?.LetGo(this);
            }
            Changed(mass: true);
        }
    }

    /// <summary>Mass in kilograms; a zero, negative or non-finite value is refused with a warning.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!Collider.IsUsableSize(value))
            {
                Warn($"mass {value} refused; it stays {_mass}");
                return;
            }
            if (_mass != value)
            {
                _mass = value;
                Changed(mass: true);
            }
        }
    }

    /// <summary>Linear drag per second: the velocity shrinks by 1 / (1 + drag × step) each step.</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                Warn($"drag {value} refused");
                return;
            }
            if (_drag != value)
            {
                _drag = value;
                Changed(mass: false);
            }
        }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                Warn($"angular drag {value} refused");
                return;
            }
            if (_angularDrag != value)
            {
                _angularDrag = value;
                Changed(mass: false);
            }
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            if (_useGravity != value)
            {
                _useGravity = value;
                Changed(mass: false);
            }
        }
    }

    /// <summary>Keeps the body upright: contacts and torques do not turn it.</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            if (_freezeRotation != value)
            {
                _freezeRotation = value;
                Changed(mass: false);
            }
        }
    }

    /// <summary>With <see cref="RigidBodyInterpolation.Interpolate"/> the transform is drawn between the last two steps' poses.</summary>
    public RigidBodyInterpolation Interpolation { get; set; }

    public CollisionDetectionMode CollisionDetection
    {
        get => _collisionDetection;
        set
        {
            if (_collisionDetection != value)
            {
                _collisionDetection = value;
                Changed(mass: false);
            }
        }
    }

    public Vector3 Velocity
    {
        get => Link?.Body.Velocity.ToV() ?? _velocity;
        set
        {
            if (!CheckFinite(value, nameof(Velocity)))
            {
                return;
            }
            _velocity = value;
            if (Link != null && !_isKinematic)
            {
                World?.ApplyChanges(this);
                Link.Body.Velocity = value.ToJ();
            }
        }
    }

    public Vector3 AngularVelocity
    {
        get => Link?.Body.AngularVelocity.ToV() ?? _angularVelocity;
        set
        {
            if (!CheckFinite(value, nameof(AngularVelocity)))
            {
                return;
            }
            _angularVelocity = value;
            if (Link != null && !_isKinematic)
            {
                World?.ApplyChanges(this);
                Link.Body.AngularVelocity = value.ToJ();
            }
        }
    }

    /// <summary>World position of the simulated body (the transform's until it joins the world).</summary>
    public Vector3 Position => Link?.Body.Position.ToV() ?? Transform.Position;

    public Quaternion Rotation => Link?.Body.Orientation.ToQ() ?? Transform.Rotation;

    /// <summary>True while the world has put the body to rest (it wakes when touched or pushed).</summary>
    public bool IsSleeping => Link != null && !Link.Body.IsActive;

    internal PhysicsWorld? World { get; set; }

    internal BodyLink? Link { get; set; }

    /// <summary>Settings changed since the simulated body last took them; the world applies them once, before the next step.</summary>
    internal bool SettingsChanged { get; set; }

    /// <summary>Among the changes, one that needs the mass and inertia worked out again.</summary>
    internal bool MassChanged { get; set; }

    /// <summary>Velocity changes from forces, waiting for the next step.</summary>
    internal Vector3 PendingVelocity { get; set; }

    internal Vector3 PendingAngularVelocity { get; set; }

    public void Sleep() => Link?.Body.SetActivationState(false);

    public void WakeUp() => Link?.Body.SetActivationState(true);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!CheckFinite(force, nameof(AddForce)) || _isKinematic)
        {
            return;
        }
        switch (mode)
        {
            case ForceMode.Force:
                PendingVelocity += force / _mass;
                break;
            case ForceMode.Acceleration:
                PendingVelocity += force;
                break;
            case ForceMode.Impulse:
                Velocity += force / _mass;
                break;
            case ForceMode.VelocityChange:
                Velocity += force;
                break;
        }
        WakeUp();
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!CheckFinite(torque, nameof(AddTorque)) || _isKinematic)
        {
            return;
        }
        bool massScaled = mode is ForceMode.Force or ForceMode.Impulse;
        var change = massScaled ? World?.ApplyInverseInertia(this, torque) ?? torque / _mass : torque;
        if (mode is ForceMode.Force or ForceMode.Acceleration)
        {
            PendingAngularVelocity += change;
        }
        else
        {
            AngularVelocity += change;
        }
        WakeUp();
    }

    /// <summary>
    /// A push away from <paramref name="explosionPosition"/>, fading linearly to nothing at
    /// <paramref name="explosionRadius"/> (a radius of 0 does not fade). The push is aimed from a point
    /// <paramref name="upwardsModifier"/> below the centre, which adds lift.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(explosionForce) || !float.IsFinite(explosionRadius) || !float.IsFinite(upwardsModifier) || !CheckFinite(explosionPosition, nameof(AddExplosionForce)))
        {
            Warn($"AddExplosionForce got a non-finite value (force {explosionForce}, radius {explosionRadius}, upwards {upwardsModifier}); ignored");
            return;
        }
        var position = Position;
        float distance = Vector3.Distance(position, explosionPosition);
        if (explosionRadius > 0f && distance >= explosionRadius)
        {
            return;
        }
        float falloff = explosionRadius > 0f ? 1f - distance / explosionRadius : 1f;
        var direction = position - (explosionPosition - Vector3.UnitY * upwardsModifier);
        direction = direction.LengthSquared() > 1e-12f ? Vector3.Normalize(direction) : Vector3.UnitY;
        AddForce(direction * (explosionForce * falloff), mode);
    }

    protected internal override void OnEnable() => Runtime.Physics.AddBody(this);

    protected internal override void OnDisable() => World?.RemoveBody(this);

    /// <summary>Writes the settings that differ from the simulated body's: each write makes the simulation update and wake it.</summary>
    internal void ApplyTo(Jitter2.Dynamics.RigidBody body, float step)
    {
        var motion = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (body.MotionType != motion)
        {
            body.MotionType = motion;
        }
        if (body.AffectedByGravity != _useGravity)
        {
            body.AffectedByGravity = _useGravity;
        }
        bool ccd = _collisionDetection != CollisionDetectionMode.Discrete;
        if (body.EnableCcd != ccd)
        {
            body.EnableCcd = ccd;
        }
        var axes = _freezeRotation ? MotionAxes.Linear : MotionAxes.All;
        if (body.AllowedMotion != axes)
        {
            body.AllowedMotion = axes;
        }
        var damping = (1f - 1f / (1f + _drag * step), 1f - 1f / (1f + _angularDrag * step));
        if (body.Damping != damping)
        {
            body.Damping = damping;
        }
    }

    private void Changed(bool mass)
    {
        SettingsChanged = true;
        MassChanged |= mass;
    }

    private bool CheckFinite(Vector3 v, string what)
    {
        if (JitterMath.IsFinite(v))
        {
            return true;
        }
        Warn($"{what} got a non-finite vector {v}; ignored");
        return false;
    }

    private void Warn(string message)
    {
        var owner = OwnerOrNull;
        owner?.Runtime.Log.Warning($"RigidBody on '{owner.Transform.Path}': {message}.");
    }
}
