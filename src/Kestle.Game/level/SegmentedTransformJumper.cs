using Kestle.Kit.Utility;

namespace Kestle.Game;

/// <summary>
/// Makes objects hop from point to point: each segment is one jump from where its target is to where
/// the segment's landing marker stood when the timeline was built, with pauses around it; the chain
/// repeats as set, after an optional random initial delay.
/// </summary>
public sealed class SegmentedTransformJumper : Component
{
    private int _loops = 1;
    private LoopType _loopType = LoopType.Restart;
    private RandomizedFloat _initialDelay = new();
    [ContentLimit(double.MinValue, double.MaxValue, MaxItems = 256)]
    private JumpSegment[]? _segments;
    private SegmentTimeline? _timeline;

    public Tween Sequence => _timeline?.Sequence ?? Tween.None;

    public IReadOnlyList<JumpSegment> Segments => _segments ?? [];

    public void play() => _timeline?.Play();

    public void pause() => _timeline?.Pause();

    public JumpSegment? segmentByIndex(int segmentIndex) => SegmentTimeline.ByIndex(this, _segments, segmentIndex);

    public void onSegmentStarted(int segmentIndex) => Runtime.Log.Info($"onSegmentStarted: {segmentIndex}");

    public void onSegmentStopped(int segmentIndex) => Runtime.Log.Info($"onSegmentStopped: {segmentIndex}");

    protected override void Awake()
    {
        _timeline = new SegmentTimeline(this);
        var segments = _segments ?? [];
        foreach (var segment in segments)
        {
            int i = SegmentTimeline.IndexOf(segments, segment);
            float height = segment.JumpHeight?.Value ?? 0f;
            if (!_timeline.TryTime(nameof(segment.MovementDuration), i, segment.MovementDuration, out float t)
                || !_timeline.TryTime(nameof(segment.MovementPreDelay), i, segment.MovementPreDelay, out float pre)
                || !_timeline.TryTime(nameof(segment.MovementPostDelay), i, segment.MovementPostDelay, out float post)
                || !_timeline.HasTarget(nameof(segment.MovementTarget), i, segment.MovementTarget)
                || !_timeline.HasTarget(nameof(segment.JumpTarget), i, segment.JumpTarget))
            {
                continue;
            }
            var hop = segment.MovementTarget!.TweenJump(segment.JumpTarget!.Position, height, 1, t).SetEase(segment.MovementEase);
            _timeline.Add(i, pre, hop, post, segment.SegmentStartedCallback, segment.SegmentStoppedCallback);
        }
        _timeline.Finish(segments.Length, _loops, _loopType, _initialDelay);
    }

    protected override void OnDestroy() => _timeline?.Kill();
}
