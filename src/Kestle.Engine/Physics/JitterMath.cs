/*
 * Translates vectors and rotations at the border between engine code and Jitter, and tests vectors
 * and quaternions for NaN or infinite components.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Kestle.Engine.Physics;

/// <summary>Conversions between our vectors and the simulation's; both are three (or four) packed floats.</summary>
internal static class JitterMath
{
    /// <summary>
    /// Reinterprets the bits of the by-value copy without arithmetic, so both structs must keep the
    /// same size and component order.
    /// </summary>
    public static JVector ToJ(this Vector3 v) => Unsafe.As<Vector3, JVector>(ref v);

    public static Vector3 ToV(this JVector v) => Unsafe.As<JVector, Vector3>(ref v);

    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion ToQ(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}
