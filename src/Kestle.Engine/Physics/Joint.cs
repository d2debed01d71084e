using System.Numerics;
using Jitter2;
using Kestle.Engine.Scenes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Kestle.Engine.Physics;

/// <summary>
/// Ties the rigid body on this object to <see cref="ConnectedBody"/> at <see cref="Anchor"/> (a point in
/// this object's space). The pose the two bodies have when the joint first holds them both is its rest
/// pose, the one its limits measure from. The two bodies never collide with each other. A joint without a
/// body on its object or without a connected body is reported and holds nothing.
/// </summary>
public abstract class Joint : Component
{
    private RigidBody? _connectedBody;

    /// <summary>The body this one hangs from (a ragdoll's parent part).</summary>
    public RigidBody? ConnectedBody
    {
        get => _connectedBody;
        set
        {
            _connectedBody = value;
            World?.RebuildJoint(this);
        }
    }

    public Vector3 Anchor { get; set; }

    /// <summary>Whether the joint is holding its two bodies in the simulation now.</summary>
    public bool IsConnected => Links.Own != null;

    internal PhysicsWorld? World { get; set; }

    internal (BodyLink? Own, BodyLink? Connected) Links { get; set; }

    internal bool Reported { get; set; }

    /// <summary>Builds the simulation's constraints between <paramref name="connected"/> (first) and <paramref name="own"/>.</summary>
    internal abstract void Build(World world, JBody connected, JBody own);

    /// <summary>Takes the constraints out of the simulation.</summary>
    internal abstract void Remove(World world);

    protected internal override void OnEnable() => Runtime.Physics.AddJoint(this);

    protected internal override void OnDisable() => World?.RemoveJoint(this);

    /// <summary>A direction of this object's space in world space, or <paramref name="fallback"/> when it has no length.</summary>
    internal Vector3 WorldAxis(Vector3 local, Vector3 fallback)
    {
        var axis = local.LengthSquared() > 1e-12f ? local : fallback;
        return Vector3.Normalize(Transform.TransformDirection(axis));
    }
}
