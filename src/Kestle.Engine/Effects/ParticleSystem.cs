using System.Numerics;
using Kestle.Engine.Content;
using Kestle.Engine.Mathematics;
using Kestle.Engine.Scenes;

namespace Kestle.Engine.Effects;

/// <summary>
/// Emits billboard particles from its object: a burst at the start of every cycle and a steady rate
/// through it, each particle thrown at a random speed into a cone around <see cref="Direction"/>, pulled
/// by gravity, slowed by drag, and sized and coloured over its life. Particles live in world space, so
/// a moving emitter leaves a trail. The particles are a fixed block of <see cref="MaxParticles"/> made
/// once: emitting and simulating allocate nothing. <see cref="Tint"/> colours every particle, live ones
/// too; <see cref="StartColor"/> colours the ones born from now on.
/// </summary>
public sealed class ParticleSystem : Component
{
    private const float StandardGravity = 9.81f;

    public bool PlayOnAwake = true;
    public bool Looping;

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration = 1f;

    /// <summary>Particles emitted at once at the start of each cycle.</summary>
    [ContentLimit(0, 1024)]
    public int BurstCount = 12;

    /// <summary>Particles per second through the cycle.</summary>
    public float EmissionRate;

    [ContentLimit(0, 4096)]
    public int MaxParticles = 64;
    public float LifetimeMin = 0.5f;
    public float LifetimeMax = 1f;
    public float SpeedMin = 2f;
    public float SpeedMax = 5f;

    /// <summary>The cone's axis in the object's axes.</summary>
    public Vector3 Direction = Vector3.UnitY;

    /// <summary>Half-angle of the cone in degrees: 0 straight along <see cref="Direction"/>, 180 every way.</summary>
    public float SpreadAngle = 180f;

    /// <summary>Particles are born anywhere inside a ball of this radius around the object.</summary>
    public float ShapeRadius;

    /// <summary>Multiples of standard gravity pulling the particles down.</summary>
    public float GravityModifier;

    /// <summary>Velocity lost per second: it shrinks by 1 / (1 + drag × dt) each frame.</summary>
    public float Drag;

    public float StartSizeMin = 0.2f;
    public float StartSizeMax = 0.35f;

    /// <summary>Size at death as a fraction of the size at birth.</summary>
    public float EndSizeFactor;

    public Color StartColor = Color.White;

    /// <summary>The colour over life runs from this at birth …</summary>
    public Color ColorOverLifeStart = Color.White;

    /// <summary>… to this at death (by default it fades out).</summary>
    public Color ColorOverLifeEnd = new(1f, 1f, 1f, 0f);

    /// <summary>Multiplies the colour of every particle, alive or yet to come.</summary>
    public Color Tint = Color.White;

    public ParticleStopAction StopAction;

    private Particle[] _particles = [];
    private int _count;
    private bool _emitting;
    private float _cycleTime;
    private float _rateCarry;
    private bool _burstDue;
    private bool _everAlive;

    /// <summary>Live particles, for drawing and tests.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    public int ParticleCount => _count;

    public bool IsEmitting => _emitting;

    /// <summary>Still emitting or with live particles.</summary>
    public bool IsAlive => _emitting || _count > 0;

    /// <summary>Starts a fresh cycle (a burst, then the rate); particles already out go on living.</summary>
    public void Play()
    {
        EnsureCapacity();
        _emitting = true;
        _cycleTime = 0f;
        _rateCarry = 0f;
        _burstDue = true;
        _everAlive = true;
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the live particles vanish too.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        _burstDue = false;
        if (clear)
        {
            _count = 0;
        }
    }

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now, as many as there is room for.</summary>
    public void Emit(int count)
    {
        EnsureCapacity();
        var world = Transform.LocalToWorld;
        var origin = world.Translation;
        var axis = Vector3.TransformNormal(Direction, world);
        axis = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) : Vector3.UnitY;
        var random = Runtime.Random;
        for (int i = 0; i < count && _count < _particles.Length; i++)
        {
            ref var p = ref _particles[_count++];
            p.Position = origin + (ShapeRadius > 0f ? InBall(random) * ShapeRadius : Vector3.Zero);
            p.Velocity = InCone(random, axis, SpreadAngle) * Range(random, SpeedMin, SpeedMax);
            p.Age = 0f;
            p.Lifetime = MathF.Max(1e-3f, Range(random, LifetimeMin, LifetimeMax));
            p.StartSize = MathF.Max(0f, Range(random, StartSizeMin, StartSizeMax));
            p.BirthColor = StartColor;
            Refresh(ref p);
        }
        _everAlive |= _count > 0;
    }

    /// <summary>Whether this system or any system below its object is still alive.</summary>
    public bool IsAliveWithChildren() => IsAliveBelow(Owner);

    protected internal override void OnEnable()
    {
        _count = 0;
        _everAlive = false;
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        _emitting = false;
        _count = 0;
    }

    protected internal override void Update()
    {
        float dt = Runtime.Time.DeltaTime;
        if (!(dt > 0f))
        {
            return;
        }
        Simulate(dt);
        if (_emitting)
        {
            EmitOverCycle(dt);
        }
        if (_everAlive && !IsAlive)
        {
            _everAlive = false;
            Finish();
        }
    }

    private void EmitOverCycle(float dt)
    {
        if (_burstDue)
        {
            _burstDue = false;
            Emit(Math.Max(0, BurstCount));
        }
        _cycleTime += dt;
        if (EmissionRate > 0f && float.IsFinite(EmissionRate))
        {
            _rateCarry += EmissionRate * dt;
            int n = (int)_rateCarry;
            _rateCarry -= n;
            Emit(n);
        }
        if (_cycleTime >= MathF.Max(1e-3f, Duration))
        {
            if (Looping)
            {
                _cycleTime = 0f;
                _burstDue = true;
            }
            else
            {
                _emitting = false;
            }
        }
    }

    private void Simulate(float dt)
    {
        var gravity = new Vector3(0f, -StandardGravity * GravityModifier * dt, 0f);
        float damping = Drag > 0f ? 1f / (1f + Drag * dt) : 1f;
        for (int i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + gravity) * damping;
            p.Position += p.Velocity * dt;
            Refresh(ref p);
            i++;
        }
    }

    private void Refresh(ref Particle p)
    {
        float t = p.LifeFraction;
        p.Size = p.StartSize * (1f + (EndSizeFactor - 1f) * t);
        p.Color = p.BirthColor * Color.LerpUnclamped(ColorOverLifeStart, ColorOverLifeEnd, t) * Tint;
    }

    private void Finish()
    {
        switch (StopAction)
        {
            case ParticleStopAction.Disable:
                Owner.SetActive(false);
                break;
            case ParticleStopAction.Release:
                Runtime.Pools.Release(Owner);
                break;
        }
    }

    private void EnsureCapacity()
    {
        int wanted = Math.Max(0, MaxParticles);
        if (_particles.Length != wanted)
        {
            var grown = new Particle[wanted];
            _count = Math.Min(_count, wanted);
            Array.Copy(_particles, grown, _count);
            _particles = grown;
        }
    }

    private static bool IsAliveBelow(SceneObject obj)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is ParticleSystem { IsDestroyed: false } ps && ps.IsAlive)
            {
                return true;
            }
        }
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (IsAliveBelow(t.GetChild(i).Owner))
            {
                return true;
            }
        }
        return false;
    }

    private static float Range(Timing.SharedRandom random, float min, float max) =>
        float.IsFinite(min) && float.IsFinite(max) ? random.Range(min, max) : 0f;

    /// <summary>A uniform direction within <paramref name="halfAngleDegrees"/> of <paramref name="axis"/>.</summary>
    private static Vector3 InCone(Timing.SharedRandom random, Vector3 axis, float halfAngleDegrees)
    {
        float half = Math.Clamp(float.IsFinite(halfAngleDegrees) ? halfAngleDegrees : 0f, 0f, 180f) * Rotations.Deg2Rad;
        float cos = random.Range(MathF.Cos(half), 1f);
        float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        float phi = random.Range(0f, MathF.Tau);
        var local = new Vector3(sin * MathF.Cos(phi), cos, sin * MathF.Sin(phi));
        return Vector3.Transform(local, FromUp(axis));
    }

    private static Quaternion FromUp(Vector3 axis)
    {
        float d = Vector3.Dot(Vector3.UnitY, axis);
        if (d > 0.99999f)
        {
            return Quaternion.Identity;
        }
        if (d < -0.99999f)
        {
            return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        }
        var cross = Vector3.Cross(Vector3.UnitY, axis);
        return Quaternion.Normalize(new Quaternion(cross, 1f + d));
    }

    private static Vector3 InBall(Timing.SharedRandom random)
    {
        var dir = InCone(random, Vector3.UnitY, 180f);
        return dir * MathF.Cbrt(random.Value);
    }
}
