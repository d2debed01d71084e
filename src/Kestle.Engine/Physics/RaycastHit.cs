/*
 * Carries one ray hit by value; the body and transform are looked up through the collider on
 * access, not captured.
 */
using System.Numerics;
using Kestle.Engine.Scenes;

namespace Kestle.Engine.Physics;

/// <summary>Where a ray met a collider.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public RigidBody? RigidBody => Collider.AttachedRigidBody;

    public Transform Transform => Collider.Transform;
}
