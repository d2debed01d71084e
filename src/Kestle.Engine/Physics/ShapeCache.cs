using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Kestle.Engine.Physics;

/// <summary>
/// A collider's simulation shapes from its last time in the world, with the scale and placement on its
/// body they were built for: a collider that comes back unchanged (a pooled object spawned again) takes
/// them back instead of building new ones.
/// </summary>
internal sealed class ShapeCache
{
    private readonly List<RigidBodyShape> _shapes = [];
    private bool _valid;
    private Vector3 _scale;
    private bool _onBody;
    private (Vector3 Position, Quaternion Rotation) _relative;

    public bool TryReuse(Vector3 scale, bool onBody, (Vector3 Position, Quaternion Rotation) relative, List<RigidBodyShape> into)
    {
        if (!_valid || scale != _scale || onBody != _onBody || (onBody && relative != _relative))
        {
            return false;
        }
        into.AddRange(_shapes);
        return true;
    }

    public void Keep(Vector3 scale, bool onBody, (Vector3 Position, Quaternion Rotation) relative, List<RigidBodyShape> shapes)
    {
        _shapes.Clear();
        _shapes.AddRange(shapes);
        (_scale, _onBody, _relative, _valid) = (scale, onBody, relative, true);
    }

    public void Forget()
    {
        _shapes.Clear();
        _valid = false;
    }
}
