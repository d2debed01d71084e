using System.Numerics;

namespace Kestle.Engine.Cameras;

/// <summary>Where a camera stands, where it looks, and how wide it sees (vertical field of view in degrees).</summary>
public readonly record struct CameraState(Vector3 Position, Quaternion Rotation, float FieldOfView)
{
    /// <summary>The state a fraction <paramref name="t"/> of the way from <paramref name="a"/> to <paramref name="b"/> (rotation along the shorter arc).</summary>
    public static CameraState Blend(in CameraState a, in CameraState b, float t) => new(
        Vector3.Lerp(a.Position, b.Position, t),
        Quaternion.Normalize(Quaternion.Slerp(a.Rotation, b.Rotation, t)),
        a.FieldOfView + (b.FieldOfView - a.FieldOfView) * t);
}
