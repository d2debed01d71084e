using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Kestle.Engine.Physics;

/// <summary>
/// An upright capsule: <see cref="Height"/> from end to end along the local y axis, <see cref="Radius"/>
/// round it. A height under twice the radius makes it a ball.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            Rebuild();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            _height = value;
            Rebuild();
        }
    }

    protected override (Vector3 Min, Vector3 Max) LocalBounds
    {
        get
        {
            var half = new Vector3(_radius, MathF.Max(_height * 0.5f, _radius), _radius);
            return (Center - half, Center + half);
        }
    }

    internal override string? BuildShapes(Vector3 scale, List<RigidBodyShape> shapes)
    {
        var s = Abs(scale);
        float r = _radius * MathF.Max(s.X, s.Z);
        float h = _height * s.Y;
        if (!IsUsableExtent(r) || !float.IsFinite(h) || MathF.Abs(h) > MaxExtent)
        {
            return $"capsule radius {_radius} and height {_height} (scaled {r}, {h}) are not a usable size";
        }
        float length = h - 2f * r;
        shapes.Add(Centered(length > 1e-4f ? new CapsuleShape(r, length) : new SphereShape(r), scale));
        return null;
    }
}
