using System.Numerics;

namespace Kestle.Engine.Physics;

/// <summary>One point where two colliders touch, seen from one of them.</summary>
/// <param name="Point">World position of the contact.</param>
/// <param name="Normal">Unit normal pointing from the other collider toward this one.</param>
/// <param name="Separation">Signed distance between the surfaces there; negative while they overlap.</param>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);
