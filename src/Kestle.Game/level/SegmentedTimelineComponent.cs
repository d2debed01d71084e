using Kestle.Kit.Utility;

namespace Kestle.Game;

/// <summary>
/// What the segmented movers share: a list of segments from content, built on waking into one timeline
/// with pauses around every segment, repeated as set after an optional random initial delay, played
/// and paused from scene events, and killed with the object.
/// </summary>
public abstract class SegmentedTimelineComponent<TSegment> : Component where TSegment : class
{
    private int _loops = 1;
    private LoopType _loopType = LoopType.Restart;
    private RandomizedFloat _initialDelay = new();
    [ContentLimit(double.MinValue, double.MaxValue, MaxItems = 256)]
    private TSegment[]? _segments;
    private SegmentTimeline? _timeline;

    /// <summary>The timeline; none when the list gave nothing to play.</summary>
    public Tween Sequence => _timeline?.Sequence ?? Tween.None;

    public IReadOnlyList<TSegment> Segments => _segments ?? [];

    public void play() => _timeline?.Play();

    public void pause() => _timeline?.Pause();

    public TSegment? segmentByIndex(int segmentIndex) => SegmentTimeline.ByIndex(this, _segments, segmentIndex);

    public void onSegmentStarted(int segmentIndex) => Runtime.Log.Info($"onSegmentStarted: {segmentIndex}");

    public void onSegmentStopped(int segmentIndex) => Runtime.Log.Info($"onSegmentStopped: {segmentIndex}");

    /// <summary>Adds each segment that can play to <paramref name="timeline"/>, in the list's order.</summary>
    protected abstract void Build(SegmentTimeline timeline, TSegment[] segments);

    protected override void Awake()
    {
        _timeline = new SegmentTimeline(this);
        var segments = _segments ?? [];
        Build(_timeline, segments);
        _timeline.Finish(segments.Length, _loops, _loopType, _initialDelay);
    }

    protected override void OnDestroy() => _timeline?.Kill();
}
