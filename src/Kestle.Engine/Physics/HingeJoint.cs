using System.Numerics;
using Jitter2;
using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;
using JHinge = Jitter2.Dynamics.Constraints.HingeJoint;

namespace Kestle.Engine.Physics;

/// <summary>
/// An elbow or knee: the two bodies share the anchor and turn about <see cref="Axis"/> (this object's
/// space) only, between <see cref="MinAngle"/> and <see cref="MaxAngle"/> degrees from their rest pose.
/// </summary>
public sealed class HingeJoint : Joint
{
    private JHinge? _hinge;

    public Vector3 Axis { get; set; } = Vector3.UnitX;

    public float MinAngle { get; set; } = -90f;

    public float MaxAngle { get; set; }

    internal override void Build(World world, JBody connected, JBody own)
    {
        float min = Math.Clamp(MathF.Min(MinAngle, MaxAngle), -180f, 180f);
        float max = Math.Clamp(MathF.Max(MinAngle, MaxAngle), -180f, 180f);
        _hinge = new JHinge(world, connected, own, Transform.TransformPoint(Anchor).ToJ(), WorldAxis(Axis, Vector3.UnitX).ToJ(),
            AngularLimit.FromDegree(min, max), JointDrive.None);
    }

    internal override void Remove(World world)
    {
        _hinge?.Remove();
        _hinge = null;
    }

    /// <summary>The turn in degrees about the axis from the rest pose.</summary>
    public float Angle => _hinge == null ? 0f : (float)_hinge.HingeAngle.Angle.Degree;
}
