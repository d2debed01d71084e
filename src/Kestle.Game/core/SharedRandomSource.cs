namespace Kestle.Kit.Utility;

/// <summary>The running game's shared random generator, for the game's static helpers; an error when no game runs.</summary>
internal static class SharedRandomSource
{
#pragma warning disable RS0030 // a global helper of the game's design: it has no component to reach the runtime through
    public static SharedRandom Generator => Runtime.Running.Random;
#pragma warning restore RS0030


    public static float Range(float min, float max) => Generator.Range(min, max);

    public static int Range(int min, int max) => Generator.Range(min, max);

    public static float Value => Generator.Value;
}
