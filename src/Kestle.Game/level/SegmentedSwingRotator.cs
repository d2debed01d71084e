using Kestle.Kit.Utility;

namespace Kestle.Game;

/// <summary>
/// Turns objects through a chain of rotations, each added to the rotation its target has when it
/// starts, with pauses around every turn; the chain repeats as set, after an optional random initial delay.
/// </summary>
public sealed class SegmentedSwingRotator : SegmentedTimelineComponent<SwingSegment>
{
    protected override void Build(SegmentTimeline timeline, SwingSegment[] segments)
    {
        foreach (var segment in segments)
        {
            int i = SegmentTimeline.IndexOf(segments, segment);
            float angle = segment.SwingAngle?.Value ?? 0f;
            if (!timeline.TryTime(nameof(segment.SwingDuration), i, segment.SwingDuration, out float t)
                || !timeline.TryTime(nameof(segment.SwingPreDelay), i, segment.SwingPreDelay, out float pre)
                || !timeline.TryTime(nameof(segment.SwingPostDelay), i, segment.SwingPostDelay, out float post)
                || !timeline.HasTarget(nameof(segment.SwingTarget), i, segment.SwingTarget))
            {
                continue;
            }
            var turn = segment.SwingTarget!.TweenRotateBy(angle * segment.SwingAxis, t, aboutLocalAxes: segment.SwingSpace == Space.Self)
                .SetEase(segment.SwingEase);
            timeline.Add(i, pre, turn, post, segment.SegmentStartedCallback, segment.SegmentStoppedCallback);
        }
    }
}
