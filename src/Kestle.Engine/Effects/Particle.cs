using System.Numerics;
using Kestle.Engine.Mathematics;

namespace Kestle.Engine.Effects;

/// <summary>One live particle of a <see cref="ParticleSystem"/>, in world space, with its look for this frame.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public Color BirthColor;

    /// <summary>Its size and colour now (size and colour over life, times the system's tint).</summary>
    public float Size;
    public Color Color;

    /// <summary>How far through its life, 0 at birth to 1 at death.</summary>
    public readonly float LifeFraction => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}
