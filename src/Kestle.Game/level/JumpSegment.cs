using Kestle.Kit.Utility;

namespace Kestle.Game;

/// <summary>One hop of a <see cref="SegmentedTransformJumper"/>: what hops, how high, where it lands, how fast, and the pauses around it.</summary>
public sealed class JumpSegment
{
    public Transform? MovementTarget;
    public RandomizedFloat JumpHeight = new(1f);

    /// <summary>Where the hop comes down: this object's position when the timeline is built.</summary>
    public Transform? JumpTarget;
    public Ease MovementEase = Ease.Linear;
    public RandomizedFloat MovementDuration = new();
    public RandomizedFloat MovementPreDelay = new();
    public RandomizedFloat MovementPostDelay = new();

    public SceneEvent<int> SegmentStartedCallback { get; } = new();

    public SceneEvent<int> SegmentStoppedCallback { get; } = new();
}
