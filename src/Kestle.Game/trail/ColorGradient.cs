namespace Kestle.Game;

/// <summary>
/// Colours over 0 … 1: colour keys and alpha keys, each blended linearly between its neighbours and held
/// flat before the first and after the last. Keys may come in any order; without keys it is opaque white.
/// </summary>
public sealed class ColorGradient
{
    public GradientColorKey[] ColorKeys = [];
    public GradientAlphaKey[] AlphaKeys = [];

    public ColorGradient()
    {
    }

    public ColorGradient(Color from, Color to)
    {
        SetKeys(from, to);
    }

    /// <summary>Exactly two colour keys, <paramref name="from"/> at 0 and <paramref name="to"/> at 1, fully opaque.</summary>
    public void SetKeys(Color from, Color to)
    {
        ColorKeys = [new GradientColorKey(from, 0f), new GradientColorKey(to, 1f)];
        AlphaKeys = [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f)];
    }

    public Color Evaluate(float time)
    {
        float t = float.IsFinite(time) ? Math.Clamp(time, 0f, 1f) : 0f;
        return EvaluateColor(t).WithAlpha(EvaluateAlpha(t));
    }

    private Color EvaluateColor(float t)
    {
        var keys = ColorKeys;
        if (keys == null || keys.Length == 0)
        {
            return Color.White;
        }
        var (below, above, blend) = Bracket(keys, t);
        return Color.Lerp(keys[below].Color, keys[above].Color, blend);
    }

    private float EvaluateAlpha(float t)
    {
        var keys = AlphaKeys;
        if (keys == null || keys.Length == 0)
        {
            return 1f;
        }
        var (below, above, blend) = Bracket(keys, t);
        return keys[below].Alpha + (keys[above].Alpha - keys[below].Alpha) * blend;
    }

    /// <summary>The keys on either side of <paramref name="t"/> (the same one past the ends) and how far between them it lies.</summary>
    private static (int Below, int Above, float Blend) Bracket<T>(T[] keys, float t) where T : struct, IGradientKey
    {
        int below = -1;
        int above = -1;
        for (int i = 0; i < keys.Length; i++)
        {
            float k = keys[i].Time;
            if (k <= t && (below < 0 || k > keys[below].Time))
            {
                below = i;
            }
            if (k >= t && (above < 0 || k < keys[above].Time))
            {
                above = i;
            }
        }
        if (below < 0 || above < 0)
        {
            int only = below < 0 ? above : below;
            return (only, only, 0f);
        }
        float span = keys[above].Time - keys[below].Time;
        return (below, above, span > 0f ? (t - keys[below].Time) / span : 0f);
    }
}
