namespace Kestle.Game;

/// <summary>An opacity of a <see cref="ColorGradient"/> at a time in 0 … 1.</summary>
public struct GradientAlphaKey : IGradientKey
{
    public float Alpha;
    public float Time;

    readonly float IGradientKey.Time => Time;

    public GradientAlphaKey(float alpha, float time)
    {
        Alpha = alpha;
        Time = time;
    }
}
