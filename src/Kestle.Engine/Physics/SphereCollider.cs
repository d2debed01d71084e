/*
 * Describes a ball to the collider base class: setting the radius calls Rebuild, and BuildShapes
 * adds one sphere and returns null, or adds nothing and returns the reason.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Kestle.Engine.Physics;

/// <summary>A ball of <see cref="Radius"/> around <see cref="Collider.Center"/>; the largest scale axis scales it.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            // Any value is stored; the range check waits for BuildShapes because it depends on the
            // scale.
            _radius = value;
            Rebuild();
        }
    }

    protected override (Vector3 Min, Vector3 Max) LocalBounds => (Center - new Vector3(_radius), Center + new Vector3(_radius));

    internal override string? BuildShapes(Vector3 scale, List<RigidBodyShape> shapes)
    {
        var s = Abs(scale);
        // A sphere cannot stretch per axis: radius 0.5 at scale (1, 3, 2) gives 1.5.
        float r = _radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        if (!IsUsableExtent(r))
        {
            return $"sphere radius {_radius} (scaled {r}) is zero, negative, non-finite or over {MaxExtent}";
        }
        shapes.Add(Centered(new SphereShape(r), scale));
        return null;
    }
}
