using Kestle.Kit.Utility;

namespace Kestle.Game;

/// <summary>
/// Moves objects through a chain of straight moves, each continuing from where the previous one ended,
/// with pauses around every move; the chain repeats as set, after an optional random initial delay.
/// </summary>
public sealed class SegmentedTransformMover : Component
{
    private int _loops = 1;
    private LoopType _loopType = LoopType.Restart;
    private RandomizedFloat _initialDelay = new();
    [ContentLimit(double.MinValue, double.MaxValue, MaxItems = 256)]
    private MovementSegment[]? _segments;
    private SegmentTimeline? _timeline;

    /// <summary>The timeline; none when the list gave nothing to play.</summary>
    public Tween Sequence => _timeline?.Sequence ?? Tween.None;

    public IReadOnlyList<MovementSegment> Segments => _segments ?? [];

    public void play() => _timeline?.Play();

    public void pause() => _timeline?.Pause();

    public MovementSegment? segmentByIndex(int segmentIndex) => SegmentTimeline.ByIndex(this, _segments, segmentIndex);

    public void onSegmentStarted(int segmentIndex) => Runtime.Log.Info($"onSegmentStarted: {segmentIndex}");

    public void onSegmentStopped(int segmentIndex) => Runtime.Log.Info($"onSegmentStopped: {segmentIndex}");

    protected override void Awake()
    {
        _timeline = new SegmentTimeline(this);
        var segments = _segments ?? [];
        Vector3? basePoint = null;
        foreach (var segment in segments)
        {
            int i = SegmentTimeline.IndexOf(segments, segment);
            float d = segment.MovementOffset?.Value ?? 0f;
            if (!_timeline.TryTime(nameof(segment.MovementDuration), i, segment.MovementDuration, out float t)
                || !_timeline.TryTime(nameof(segment.MovementPreDelay), i, segment.MovementPreDelay, out float pre)
                || !_timeline.TryTime(nameof(segment.MovementPostDelay), i, segment.MovementPostDelay, out float post)
                || !_timeline.HasTarget(nameof(segment.MovementTarget), i, segment.MovementTarget))
            {
                continue;
            }
            var target = segment.MovementTarget!;
            var from = basePoint ?? target.Position;
            var axis = segment.MovementSpace == Space.Self ? target.TransformDirection(segment.MovementAxis) : segment.MovementAxis;
            var end = from + d * axis;
            _timeline.Add(i, pre, target.TweenPosition(end, t).SetEase(segment.MovementEase), post,
                segment.SegmentStartedCallback, segment.SegmentStoppedCallback);
            // The next segment carries on from here, even when it moves another object.
            basePoint = end;
        }
        _timeline.Finish(segments.Length, _loops, _loopType, _initialDelay);
    }

    protected override void OnDestroy() => _timeline?.Kill();
}
