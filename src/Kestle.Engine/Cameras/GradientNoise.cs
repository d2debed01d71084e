namespace Kestle.Engine.Cameras;

/// <summary>One-dimensional Perlin-style gradient noise in [−1, 1]: smooth, zero on whole numbers, repeatable from a seed.</summary>
internal static class GradientNoise
{
    public static float Sample(double x, uint seed)
    {
        double floor = Math.Floor(x);
        float f = (float)(x - floor);
        long cell = (long)floor;
        float g0 = Gradient(cell, seed);
        float g1 = Gradient(cell + 1, seed);
        float a = g0 * f;
        float b = g1 * (f - 1f);
        float u = f * f * f * (f * (f * 6f - 15f) + 10f);
        // Unit gradients peak at ±0.5 between lattice points; double it to fill [−1, 1].
        return 2f * (a + (b - a) * u);
    }

    /// <summary>A well-mixed 32-bit hash of the inputs (a murmur-style finaliser).</summary>
    public static uint Hash(uint a, uint b)
    {
        uint h = a * 0x9E3779B1u ^ b * 0x85EBCA77u;
        h ^= h >> 16;
        h *= 0x7FEB352Du;
        h ^= h >> 15;
        h *= 0x846CA68Bu;
        h ^= h >> 16;
        return h;
    }

    private static float Gradient(long cell, uint seed)
    {
        uint h = Hash((uint)cell ^ (uint)(cell >> 32) * 0x27D4EB2Fu, seed);
        return h * (2f / uint.MaxValue) - 1f;
    }
}
