namespace Kestle.Game;

/// <summary>A colour of a <see cref="ColorGradient"/> at a time in 0 … 1 (its opacity comes from the alpha keys).</summary>
public struct GradientColorKey : IGradientKey
{
    public Color Color;
    public float Time;

    readonly float IGradientKey.Time => Time;

    public GradientColorKey(Color color, float time)
    {
        Color = color;
        Time = time;
    }
}
