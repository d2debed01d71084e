using Kestle.Kit.Utility;

namespace Kestle.Game;

/// <summary>One straight move of a <see cref="SegmentedTransformMover"/>: what moves, along which axis, how far, how fast, and the pauses around it.</summary>
public sealed class MovementSegment
{
    public Transform? MovementTarget;
    public Space MovementSpace = Space.World;
    public Vector3 MovementAxis;
    public RandomizedFloat MovementOffset = new();
    public Ease MovementEase;
    public RandomizedFloat MovementDuration = new();
    public RandomizedFloat MovementPreDelay = new();
    public RandomizedFloat MovementPostDelay = new();

    /// <summary>Raised with the segment's index each time its move starts.</summary>
    public SceneEvent<int> SegmentStartedCallback { get; } = new();

    /// <summary>Raised with the segment's index each time its move completes.</summary>
    public SceneEvent<int> SegmentStoppedCallback { get; } = new();
}
