namespace Kestle.Engine.Timing;

/// <summary>What a timed routine yields to pause: game seconds, one frame, or until a condition holds.</summary>
public abstract class Wait
{
    private Wait()
    {
    }

    /// <summary>Resume after <paramref name="seconds"/> of game time (scaled by the time scale).</summary>
    public static Wait ForSeconds(float seconds) => new Seconds(seconds, realTime: false);

    /// <summary>Resume after <paramref name="seconds"/> of real time, whatever the time scale.</summary>
    public static Wait ForRealSeconds(float seconds) => new Seconds(seconds, realTime: true);

    /// <summary>Resume on the next frame.</summary>
    public static Wait NextFrame { get; } = new Frame();

    /// <summary>Resume on the first frame in which <paramref name="condition"/> holds.</summary>
    public static Wait Until(Func<bool> condition) => new Condition(condition);

    internal sealed class Seconds(float duration, bool realTime) : Wait
    {
        public float Duration { get; } = duration;

        public bool RealTime { get; } = realTime;
    }

    internal sealed class Frame : Wait
    {
    }

    internal sealed class Condition(Func<bool> predicate) : Wait
    {
        public Func<bool> Predicate { get; } = predicate;
    }
}
