using Kestle.Kit.Utility;

namespace Kestle.Game;

/// <summary>
/// Moves objects through a chain of straight moves, each continuing from where the previous one ended,
/// with pauses around every move; the chain repeats as set, after an optional random initial delay.
/// </summary>
public sealed class SegmentedTransformMover : SegmentedTimelineComponent<MovementSegment>
{
    protected override void Build(SegmentTimeline timeline, MovementSegment[] segments)
    {
        Vector3? basePoint = null;
        foreach (var segment in segments)
        {
            int i = SegmentTimeline.IndexOf(segments, segment);
            float d = segment.MovementOffset?.Value ?? 0f;
            if (!timeline.TryTime(nameof(segment.MovementDuration), i, segment.MovementDuration, out float t)
                || !timeline.TryTime(nameof(segment.MovementPreDelay), i, segment.MovementPreDelay, out float pre)
                || !timeline.TryTime(nameof(segment.MovementPostDelay), i, segment.MovementPostDelay, out float post)
                || !timeline.HasTarget(nameof(segment.MovementTarget), i, segment.MovementTarget))
            {
                continue;
            }
            var target = segment.MovementTarget!;
            var from = basePoint ?? target.Position;
            var axis = segment.MovementSpace == Space.Self ? target.TransformDirection(segment.MovementAxis) : segment.MovementAxis;
            var end = from + d * axis;
            timeline.Add(i, pre, target.TweenPosition(end, t).SetEase(segment.MovementEase), post,
                segment.SegmentStartedCallback, segment.SegmentStoppedCallback);
            // The next segment carries on from here, even when it moves another object.
            basePoint = end;
        }
    }
}
