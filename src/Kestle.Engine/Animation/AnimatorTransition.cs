namespace Kestle.Engine.Animation;

/// <summary>
/// A way from one state (or from any state) to the state named <see cref="To"/>: taken when every
/// condition holds and, with <see cref="HasExitTime"/>, once the state has played to <see cref="ExitTime"/>
/// (normalised). The two states are cross-faded over <see cref="Duration"/> seconds; the new state starts at
/// <see cref="Offset"/> (normalised). Triggers among the conditions are cleared when it is taken.
/// </summary>
public sealed class AnimatorTransition
{
    public string To { get; set; } = "";

    public List<AnimatorCondition> Conditions { get; set; } = [];

    public float Duration { get; set; } = 0.15f;

    public bool HasExitTime { get; set; }

    public float ExitTime { get; set; } = 1f;

    public float Offset { get; set; }

    /// <summary>For a transition from any state: whether it may restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; set; }
}
