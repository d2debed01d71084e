using System.Numerics;
using Jitter2;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Kestle.Engine.Physics;

/// <summary>
/// A shoulder or hip: the two bodies share the anchor and turn freely about it, within a cone of
/// <see cref="SwingLimit"/> degrees about <see cref="Axis"/> (this object's space) and, when
/// <see cref="TwistLimit"/> is above 0, within that many degrees of twist about the axis either way.
/// </summary>
public sealed class BallSocketJoint : Joint
{
    private BallSocket? _socket;
    private ConeLimit? _cone;
    private TwistAngle? _twist;

    /// <summary>The limb's direction at rest, in this object's space.</summary>
    public Vector3 Axis { get; set; } = -Vector3.UnitY;

    public float SwingLimit { get; set; } = 45f;

    /// <summary>Degrees of twist allowed each way; 0 leaves the twist free.</summary>
    public float TwistLimit { get; set; }

    internal override void Build(World world, JBody connected, JBody own)
    {
        var anchor = Transform.TransformPoint(Anchor).ToJ();
        var axis = WorldAxis(Axis, -Vector3.UnitY).ToJ();
        _socket = world.CreateConstraint<BallSocket>(connected, own);
        _socket.Initialize(anchor);
        _cone = world.CreateConstraint<ConeLimit>(connected, own);
        _cone.Initialize(axis, AngularLimit.FromDegree(0f, Math.Clamp(SwingLimit, 0f, 180f)));
        if (TwistLimit > 0f)
        {
            float twist = Math.Clamp(TwistLimit, 0f, 180f);
            _twist = world.CreateConstraint<TwistAngle>(connected, own);
            _twist.Initialize(axis, axis, AngularLimit.FromDegree(-twist, twist));
        }
    }

    internal override void Remove(World world)
    {
        if (_twist != null)
        {
            world.Remove(_twist);
        }
        if (_cone != null)
        {
            world.Remove(_cone);
        }
        if (_socket != null)
        {
            world.Remove(_socket);
        }
        _socket = null;
        _cone = null;
        _twist = null;
    }

    /// <summary>The angle in degrees between the limb's axis now and at rest, as the cone limit measures it.</summary>
    public float SwingAngle => _cone == null ? 0f : (float)_cone.Angle.Degree;
}
