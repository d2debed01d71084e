using Kestle.Kit.Utility;

namespace Kestle.Game;

/// <summary>
/// Turns objects through a chain of rotations, each added to the rotation its target has when it
/// starts, with pauses around every turn; the chain repeats as set, after an optional random initial delay.
/// </summary>
public sealed class SegmentedSwingRotator : Component
{
    private int _loops = 1;
    private LoopType _loopType = LoopType.Restart;
    private RandomizedFloat _initialDelay = new();
    [ContentLimit(double.MinValue, double.MaxValue, MaxItems = 256)]
    private SwingSegment[]? _segments;
    private SegmentTimeline? _timeline;

    public Tween Sequence => _timeline?.Sequence ?? Tween.None;

    public IReadOnlyList<SwingSegment> Segments => _segments ?? [];

    public void play() => _timeline?.Play();

    public void pause() => _timeline?.Pause();

    public SwingSegment? segmentByIndex(int segmentIndex) => SegmentTimeline.ByIndex(this, _segments, segmentIndex);

    public void onSegmentStarted(int segmentIndex) => Runtime.Log.Info($"onSegmentStarted: {segmentIndex}");

    public void onSegmentStopped(int segmentIndex) => Runtime.Log.Info($"onSegmentStopped: {segmentIndex}");

    protected override void Awake()
    {
        _timeline = new SegmentTimeline(this);
        var segments = _segments ?? [];
        foreach (var segment in segments)
        {
            int i = SegmentTimeline.IndexOf(segments, segment);
            float angle = segment.SwingAngle?.Value ?? 0f;
            if (!_timeline.TryTime(nameof(segment.SwingDuration), i, segment.SwingDuration, out float t)
                || !_timeline.TryTime(nameof(segment.SwingPreDelay), i, segment.SwingPreDelay, out float pre)
                || !_timeline.TryTime(nameof(segment.SwingPostDelay), i, segment.SwingPostDelay, out float post)
                || !_timeline.HasTarget(nameof(segment.SwingTarget), i, segment.SwingTarget))
            {
                continue;
            }
            var turn = segment.SwingTarget!.TweenRotateBy(angle * segment.SwingAxis, t, aboutLocalAxes: segment.SwingSpace == Space.Self)
                .SetEase(segment.SwingEase);
            _timeline.Add(i, pre, turn, post, segment.SegmentStartedCallback, segment.SegmentStoppedCallback);
        }
        _timeline.Finish(segments.Length, _loops, _loopType, _initialDelay);
    }

    protected override void OnDestroy() => _timeline?.Kill();
}
