namespace Kestle.Engine.Cameras;

/// <summary>
/// Frame-rate independent catch-up: a damping of d seconds closes 99 % of a gap in d seconds, whatever
/// the frame times; 0 closes it at once.
/// </summary>
public static class Damping
{
    private const float LogOneHundred = 4.6051702f;

    /// <summary>The share of the remaining gap to close in a frame of <paramref name="deltaTime"/> seconds.</summary>
    public static float Fraction(float damping, float deltaTime)
    {
        if (!(damping > 0f))
        {
            return 1f;
        }
        if (!(deltaTime > 0f))
        {
            return 0f;
        }
        return 1f - MathF.Exp(-LogOneHundred * deltaTime / damping);
    }
}
