namespace Kestle.Engine.Timing;

/// <summary>
/// The runtime's clock: game time scaled by <see cref="TimeScale"/>, real (unscaled) time, the frame
/// delta and the physics step. Only the runtime advances it, so a test moves time by stepping frames.
/// </summary>
public sealed class GameTime
{
    private float _timeScale = 1f;
    private float _fixedDeltaTime = 0.02f;

    /// <summary>Seconds of game time since the run began (scaled).</summary>
    public double TimeAsDouble { get; private set; }

    public float Time => (float)TimeAsDouble;

    /// <summary>Game seconds the current frame covers (scaled). Inside a physics step: the step.</summary>
    public float DeltaTime => InFixedStep ? _fixedDeltaTime : FrameDeltaTime;

    public float FrameDeltaTime { get; private set; }

    public double UnscaledTimeAsDouble { get; private set; }

    public float UnscaledTime => (float)UnscaledTimeAsDouble;

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game time at the start of the current physics step (or of the last one).</summary>
    public double FixedTimeAsDouble { get; internal set; }

    public bool InFixedStep { get; internal set; }

    public long FrameCount { get; private set; }

    /// <summary>The longest real frame the clock accepts; a stalled window (minimised, debugger) does not fast-forward the game.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value >= 0f ? value : 1f;
    }

    /// <summary>Length of one physics step in game seconds.</summary>
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set => _fixedDeltaTime = float.IsFinite(value) && value > 0f ? value : 0.02f;
    }

    /// <summary>
    /// The player paused: frames still run (input, the UI, drawing) but no time passes, game or real,
    /// so nothing moves and no wait or delayed call comes due.
    /// </summary>
    public bool Frozen { get; set; }

    internal void BeginFrame(float realDelta)
    {
        if (!float.IsFinite(realDelta) || realDelta < 0f || Frozen)
        {
            realDelta = 0f;
        }
        realDelta = MathF.Min(realDelta, MaximumDeltaTime);
        UnscaledDeltaTime = realDelta;
        UnscaledTimeAsDouble += realDelta;
        FrameDeltaTime = realDelta * _timeScale;
        TimeAsDouble += FrameDeltaTime;
    }

    internal void EndFrame() => FrameCount++;
}
