using System.Numerics;
using Kestle.Engine.Scenes;

namespace Kestle.Engine.Physics;

/// <summary>
/// A solid contact between two colliders, seen from one of them: the other collider, its body and
/// object, the relative velocity and up to <see cref="MaxContacts"/> contact points.
/// </summary>
public sealed class Collision
{
    public const int MaxContacts = 8;

    private readonly ContactPoint[] _contacts = new ContactPoint[MaxContacts];

    internal Collision(Collider self, Collider other) => Set(self, other);

    /// <summary>The collider of the object hearing the report.</summary>
    public Collider ThisCollider { get; private set; } = null!;

    /// <summary>The other collider.</summary>
    public Collider Collider { get; private set; } = null!;

    public RigidBody? RigidBody => Collider.AttachedRigidBody;

    public SceneObject SceneObject => Collider.Owner;

    public Transform Transform => Collider.Transform;

    /// <summary>Velocity of the other body relative to this one as the step of the report began.</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    public int ContactCount { get; private set; }

    public ContactPoint GetContact(int index) =>
        (uint)index < (uint)ContactCount ? _contacts[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public ReadOnlySpan<ContactPoint> Contacts => _contacts.AsSpan(0, ContactCount);

    /// <summary>A copy that keeps this moment's values when the world reuses the original.</summary>
    public Collision Snapshot() => new Collision(ThisCollider, Collider).CopyFrom(this);

    /// <summary>Takes over every value of <paramref name="source"/>, so a kept copy can be refreshed without allocating.</summary>
    public Collision CopyFrom(Collision source)
    {
        ThisCollider = source.ThisCollider;
        Collider = source.Collider;
        RelativeVelocity = source.RelativeVelocity;
        source.Contacts.CopyTo(_contacts);
        ContactCount = source.ContactCount;
        return this;
    }

    internal void Set(Collider self, Collider other)
    {
        ThisCollider = self;
        Collider = other;
        ContactCount = 0;
        RelativeVelocity = Vector3.Zero;
    }

    internal void ClearContacts() => ContactCount = 0;

    internal void AddContact(in ContactPoint contact)
    {
        if (ContactCount < MaxContacts)
        {
            _contacts[ContactCount++] = contact;
        }
    }
}
