namespace Kestle.Engine.Physics;

/// <summary>Surface values of a collider: how much it resists sliding and how much it bounces.</summary>
public sealed class PhysicsMaterial
{
    public string Name { get; set; } = "material";

    /// <summary>Resistance to sliding, 0 or more.</summary>
    public float Friction { get; set; } = 0.6f;

    /// <summary>Bounce, from 0 (none) to 1 (fully elastic).</summary>
    public float Bounciness { get; set; }
}
