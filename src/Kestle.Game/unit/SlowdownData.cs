using Kestle.Kit.Utility;

namespace Kestle.Game;

/// <summary>One slow-down: the speed it tweens to, how, for how long, and whether and when the run speeds up again.</summary>
public record struct SlowdownData
{
    public bool SlowDown;
    public float SlowDownTargetSpeed;
    public Ease SlowDownEase;
    public RandomizedFloat? SlowDownDuration;
    public bool SlowDownRestoreAutomatically;
    public float SlowDownRestoreAfter;
}
