using Kestle.Kit.Utility;

namespace Kestle.Game;

/// <summary>
/// Makes objects hop from point to point: each segment is one jump from where its target is to where
/// the segment's landing marker stood when the timeline was built, with pauses around it; the chain
/// repeats as set, after an optional random initial delay.
/// </summary>
public sealed class SegmentedTransformJumper : SegmentedTimelineComponent<JumpSegment>
{
    protected override void Build(SegmentTimeline timeline, JumpSegment[] segments)
    {
        foreach (var segment in segments)
        {
            int i = SegmentTimeline.IndexOf(segments, segment);
            float height = segment.JumpHeight?.Value ?? 0f;
            if (!timeline.TryTime(nameof(segment.MovementDuration), i, segment.MovementDuration, out float t)
                || !timeline.TryTime(nameof(segment.MovementPreDelay), i, segment.MovementPreDelay, out float pre)
                || !timeline.TryTime(nameof(segment.MovementPostDelay), i, segment.MovementPostDelay, out float post)
                || !timeline.HasTarget(nameof(segment.MovementTarget), i, segment.MovementTarget)
                || !timeline.HasTarget(nameof(segment.JumpTarget), i, segment.JumpTarget))
            {
                continue;
            }
            var hop = segment.MovementTarget!.TweenJump(segment.JumpTarget!.Position, height, 1, t).SetEase(segment.MovementEase);
            timeline.Add(i, pre, hop, post, segment.SegmentStartedCallback, segment.SegmentStoppedCallback);
        }
    }
}
