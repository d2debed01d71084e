using System.Numerics;
using Color = Kestle.Engine.Mathematics.Color;

namespace Kestle.Engine.Backends;

/// <summary>Engine values to raylib's and to shader uniforms.</summary>
internal static class RaylibConvert
{
    public static Raylib_cs.Color ToRaylib(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    public static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    public static Vector4 Rgba(Color c) => new(c.R, c.G, c.B, c.A);
}
