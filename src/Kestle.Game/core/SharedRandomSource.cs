namespace Kestle.Kit.Utility;

/// <summary>The running game's shared random generator; a fixed-seed stand-in when no game runs (editing tools).</summary>
internal static class SharedRandomSource
{
    private static readonly SharedRandom Fallback = new(0);

    public static SharedRandom Generator => Runtime.Current?.Random ?? Fallback;

    public static float Range(float min, float max) => Generator.Range(min, max);

    public static int Range(int min, int max) => Generator.Range(min, max);

    public static float Value => Generator.Value;
}
