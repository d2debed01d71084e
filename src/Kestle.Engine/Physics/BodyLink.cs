using System.Numerics;
using Kestle.Engine.Scenes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Kestle.Engine.Physics;

/// <summary>
/// One simulated body and what it stands for: a rigid body component, or a single still collider. The
/// world keeps released links with their bodies and binds them again, so a pooled object that comes back
/// into the world costs no allocation.
/// </summary>
internal sealed class BodyLink
{
    public BodyLink(JBody body) => Body = body;

    public JBody Body { get; }

    /// <summary>The rigid body component, or null when this link carries one still collider.</summary>
    public RigidBody? Owner { get; private set; }

    /// <summary>The transform the body follows (still and kinematic) or drives (dynamic).</summary>
    public Transform Transform { get; private set; } = null!;

    /// <summary>Takes the link into use for <paramref name="owner"/> (or a still collider) at <paramref name="transform"/>, with no state of an earlier use.</summary>
    public BodyLink Bind(RigidBody? owner, Transform transform)
    {
        Owner = owner;
        Transform = transform;
        Body.Tag = this;
        Colliders.Clear();
        JointPartners.Clear();
        SyncedPosition = PreviousPosition = CurrentPosition = VelocityBeforeStep = Vector3.Zero;
        SyncedRotation = PreviousRotation = CurrentRotation = Quaternion.Identity;
        SyncedVersion = -1;
        RestingPairs = 0;
        Woke = false;
        return this;
    }

    /// <summary>Out of use: it holds on to nothing of the scene.</summary>
    public void Unbind()
    {
        Owner = null;
        Transform = null!;
        Body.Tag = null;
        Colliders.Clear();
        JointPartners.Clear();
    }

    public List<Collider> Colliders { get; } = [];

    /// <summary>Bodies tied to this one by a joint: the pair never collides.</summary>
    public List<BodyLink> JointPartners { get; } = [];

    /// <summary>The pose last exchanged with the transform, to notice when game code moves it.</summary>
    public Vector3 SyncedPosition { get; set; }

    public Quaternion SyncedRotation { get; set; } = Quaternion.Identity;

    /// <summary>The transform's <see cref="Scenes.Transform.WorldVersion"/> when its pose was last compared; −1 before the first.</summary>
    public long SyncedVersion { get; set; } = -1;

    /// <summary>The simulated pose before the last step and after it, for drawing in between.</summary>
    public Vector3 PreviousPosition { get; set; }

    public Quaternion PreviousRotation { get; set; } = Quaternion.Identity;

    public Vector3 CurrentPosition { get; set; }

    public Quaternion CurrentRotation { get; set; } = Quaternion.Identity;

    /// <summary>Velocity as the step began, so a contact reports how fast the bodies met.</summary>
    public Vector3 VelocityBeforeStep { get; set; }

    public bool IsDynamic => Owner != null && !Owner.IsKinematic;

    /// <summary>Resting contact and trigger pairs this body is part of.</summary>
    public int RestingPairs { get; set; }

    /// <summary>Awake after the last step while it had resting pairs: those pairs are visited again.</summary>
    public bool Woke { get; set; }
}
