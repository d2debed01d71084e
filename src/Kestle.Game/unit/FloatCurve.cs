namespace Kestle.Game;

/// <summary>
/// A curve of one float through (time, value) keys, straight between them and flat beyond the ends.
/// Keys are expected in rising time order; an empty curve reads 0.
/// </summary>
public sealed class FloatCurve
{
    public List<Vector2> Keys = [];

    public FloatCurve()
    {
    }

    public FloatCurve(params Vector2[] keys) => Keys = [.. keys];

    /// <summary>Straight from (0, 0) to (1, 1).</summary>
    public static FloatCurve Linear01() => new(Vector2.Zero, Vector2.One);

    public float Evaluate(float time)
    {
        var keys = Keys;
        if (keys == null || keys.Count == 0)
        {
            return 0f;
        }
        if (time <= keys[0].X)
        {
            return keys[0].Y;
        }
        for (int i = 1; i < keys.Count; i++)
        {
            var b = keys[i];
            if (time <= b.X)
            {
                var a = keys[i - 1];
                float span = b.X - a.X;
                return span > 0f ? a.Y + (b.Y - a.Y) * ((time - a.X) / span) : b.Y;
            }
        }
        return keys[^1].Y;
    }
}
