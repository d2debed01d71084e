using System.Numerics;
using System.Runtime.InteropServices;
using Kestle.Engine.Mathematics;

namespace Kestle.Engine.Backends;

/// <summary>
/// One instance as the lit shader reads it (attributes 4–11): the model matrix, the matrix that turns
/// normals (worked out here once per instance rather than for every vertex), and the colour.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct RaylibInstance
{
    public const int Stride = 128;

    public Matrix4x4 Model;
    public Vector4 Normal0;
    public Vector4 Normal1;
    public Vector4 Normal2;
    public Vector4 Color;

    public void Set(in Matrix4x4 world, Color color)
    {
        Model = world;
        // The inverse of the 3 × 3 part has as columns the cross products of its rows; the shader
        // normalises, so the determinant's size drops out and only its sign (a mirror) is kept.
        var r0 = new Vector3(world.M11, world.M12, world.M13);
        var r1 = new Vector3(world.M21, world.M22, world.M23);
        var r2 = new Vector3(world.M31, world.M32, world.M33);
        var c0 = Vector3.Cross(r1, r2);
        float sign = Vector3.Dot(r0, c0) < 0f ? -1f : 1f;
        Normal0 = new Vector4(c0 * sign, 0f);
        Normal1 = new Vector4(Vector3.Cross(r2, r0) * sign, 0f);
        Normal2 = new Vector4(Vector3.Cross(r0, r1) * sign, 0f);
        Color = new Vector4(color.R, color.G, color.B, color.A);
    }
}
