namespace Kestle.Game;

/// <summary>Random points the props throw and spin with, drawn from the runtime's shared generator.</summary>
internal static class RandomDirections
{
    /// <summary>A uniformly random point on the sphere of <paramref name="radius"/> about the origin.</summary>
    public static Vector3 OnSphere(SharedRandom random, float radius)
    {
        // Uniform on the sphere: a uniform height and a uniform angle around it.
        float z = random.Range(-1f, 1f);
        float angle = random.Range(0f, MathF.Tau);
        float ring = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(ring * MathF.Cos(angle), ring * MathF.Sin(angle), z) * radius;
    }
}
