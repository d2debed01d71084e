using Kestle.Kit.Utility;

namespace Kestle.Game;

/// <summary>One turn of a <see cref="SegmentedSwingRotator"/>: what turns, about which axes, how far, how fast, and the pauses around it.</summary>
public sealed class SwingSegment
{
    public Transform? SwingTarget;
    public Space SwingSpace = Space.World;
    public Vector3 SwingAxis;

    /// <summary>Degrees, scaling <see cref="SwingAxis"/> into the Euler angles of the turn.</summary>
    public RandomizedFloat SwingAngle = new();
    public Ease SwingEase;
    public RandomizedFloat SwingDuration = new();
    public RandomizedFloat SwingPreDelay = new();
    public RandomizedFloat SwingPostDelay = new();

    public SceneEvent<int> SegmentStartedCallback { get; } = new();

    public SceneEvent<int> SegmentStoppedCallback { get; } = new();
}
