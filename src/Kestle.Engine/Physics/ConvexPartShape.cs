using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kestle.Engine.Physics;

/// <summary>
/// A convex solid given by its corner points (a road segment's slab: eight corners). Its support point
/// in a direction is the corner furthest along it; the simulation needs nothing more of a convex shape.
/// </summary>
internal sealed class ConvexPartShape : RigidBodyShape
{
    private readonly JVector[] _corners;
    private readonly JVector _center;

    public ConvexPartShape(JVector[] corners)
    {
        _corners = corners;
        var sum = JVector.Zero;
        foreach (var corner in corners)
        {
            sum += corner;
        }
        _center = sum * (1f / corners.Length);
    }

    public override void SupportMap(in JVector direction, out JVector result)
    {
        int best = 0;
        float furthest = JVector.Dot(_corners[0], direction);
        for (int i = 1; i < _corners.Length; i++)
        {
            float along = JVector.Dot(_corners[i], direction);
            if (along > furthest)
            {
                furthest = along;
                best = i;
            }
        }
        result = _corners[best];
    }

    public override void GetCenter(out JVector point) => point = _center;
}
