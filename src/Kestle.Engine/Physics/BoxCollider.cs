/*
 * Turns a stored size into one simulation box, or a reason string when a scaled side is unusable;
 * setting the size drops the cached shapes and rebuilds any already in a world.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Kestle.Engine.Physics;

/// <summary>A box of <see cref="Size"/> around <see cref="Collider.Center"/>, in the object's local axes.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = value;
            Rebuild();
        }
    }

    /// <summary>
    /// Left unscaled because Bounds puts these corners through the transform's matrix.
    /// </summary>
    protected override (Vector3 Min, Vector3 Max) LocalBounds => (Center - _size * 0.5f, Center + _size * 0.5f);

    internal override string? BuildShapes(Vector3 scale, List<RigidBodyShape> shapes)
    {
        // Absolute values keep mirrored objects usable: size (1, 2, 1) under scale (-3, 1, 1)
        // gives sides 3, 2, 1.
        var size = Abs(_size * scale);
        if (!IsUsableExtent(size.X) || !IsUsableExtent(size.Y) || !IsUsableExtent(size.Z))
        {
            return $"box size {_size} (scaled {size}) has a zero, negative, non-finite or over {MaxExtent} side";
        }
        shapes.Add(Centered(new BoxShape(size), scale));
        return null;
    }
}
