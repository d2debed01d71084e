/*
 * Each frame callback checks whether the update mode is its own, and the matching one records
 * through addTrailPartData while the trail is active. A sample is taken from the spare stack,
 * tested, put at the front of the history, joined to its predecessor by blended samples, and then
 * the oldest are trimmed back to the spares. Awake must run first, since it fills the spares and
 * seeds the history with the starting pose.
 */
using Kestle.Kit.Utility;

namespace Kestle.Game;

/// <summary>
/// Records the path its target travels as position-and-rotation samples, newest first, while the trail is
/// active. Samples closer than the trail's points gap (top-down) are dropped; dropped and cut-off samples
/// are reused, so a running recording allocates nothing.
/// </summary>
public sealed class PlayerTrailHead : Component
{
    public static int _Capacity = 200;

    private const float DefaultGap = 0.1f;

    private Transform? _target;
    private UpdateModes _updateMode = UpdateModes.PerFrame;
    private int _distribution;
    private PlayerTrail? _trail;
    private List<PlayerTrailFollowData> _history = [];
    private readonly Stack<PlayerTrailFollowData> _spare = new();

    /// <summary>
    /// A live view: a sample trimmed from the end is later overwritten in place, so copy its values
    /// rather than keep the object.
    /// </summary>
    public IReadOnlyList<PlayerTrailFollowData> History => _history;

    public PlayerTrail? Trail => _trail;

    public void setTrail(PlayerTrail? trail) => _trail = trail;

    /// <summary>Records a copy of <paramref name="data"/>, or a sample of the target now when none is given.</summary>
    public void addTrailPartData(PlayerTrailFollowData? data)
    {
        var target = _target ?? Transform;
        // The history holds only samples the head made itself: reusing a dropped one never rewrites the caller's.
        var sample = data == null ? take(target.Position, target.Rotation) : take(data.Position, data.Rotation);
        // A NaN position would pass the gap test below, as comparisons with NaN are false, and
        // would then spread through the blends.
        if (!MathUtil.IsFinite(sample.Position))
        {
            _spare.Push(sample);
            return;
        }
        if (_history.Count > 0)
        {
            var newest = _history[0].Position;
            float gap = _trail?.Settings?.PointsGap ?? DefaultGap;
            gap = isUsableGap(gap) ? gap : DefaultGap;
            // The gap is the sum of the X and Z distances, not the straight line: a move of (0.06,
            // 0.06) counts as 0.12 and passes a gap of 0.1. Height is ignored, and a gap of 0
            // drops nothing.
            if (MathF.Abs(sample.Position.X - newest.X) + MathF.Abs(sample.Position.Z - newest.Z) < gap)
            {
                _spare.Push(sample);
                return;
            }
        }
        _history.Insert(0, sample);
        if (_history.Count >= 2 && _distribution > 0)
        {
            // Held before the inserts below shift it along the list.
            var previous = _history[1];
            for (int k = 1; k <= _distribution; k++)
            {
                // With a distribution of 3, t is 0.25, 0.5 and 0.75, so inserting at k keeps the
                // order newest to oldest.
                float t = k / (float)(_distribution + 1);
                var blended = take(
                    Vector3.Lerp(sample.Position, previous.Position, t),
                    Quaternion.Lerp(sample.Rotation, previous.Rotation, t));
                _history.Insert(k, blended);
            }
        }
        int capacity = Math.Max(1, _Capacity);
        while (_history.Count > capacity)
        {
            int last = _history.Count - 1;
            _spare.Push(_history[last]);
            _history.RemoveAt(last);
        }
    }

    internal static bool isUsableGap(float gap) => float.IsFinite(gap) && gap >= 0f;

    protected override void Awake()
    {
        _target ??= Transform;
        if (_distribution < 0)
        {
            Runtime.Log.Error($"{Transform.Path} ({nameof(PlayerTrailHead)}): _distribution {_distribution} must be 0 or more; using 0.");
            _distribution = 0;
        }
        // The peak before trimming: a full history, the new sample and its blends, such as 200 + 3
        // + 1 = 204. The distribution must already be corrected here.
        int room = Math.Max(1, _Capacity) + _distribution + 1;
        _history = new List<PlayerTrailFollowData>(room);
        for (int i = 0; i < room; i++)
        {
            _spare.Push(new PlayerTrailFollowData(Vector3.Zero, Quaternion.Identity));
        }
        _history.Add(take(_target.Position, _target.Rotation));
    }

    protected override void Update()
    {
        if (_updateMode == UpdateModes.PerFrame)
        {
            record();
        }
    }

    protected override void LateUpdate()
    {
        if (_updateMode == UpdateModes.AfterFrame)
        {
            record();
        }
    }

    protected override void FixedUpdate()
    {
        if (_updateMode == UpdateModes.PhysicsStep)
        {
            record();
        }
    }

    private void record()
    {
        if (_trail != null && _trail.IsActive)
        {
            addTrailPartData(null);
        }
    }

    private PlayerTrailFollowData take(Vector3 position, Quaternion rotation)
    {
        if (_spare.TryPop(out var sample))
        {
            sample.set(position, rotation);
            return sample;
        }
        return new PlayerTrailFollowData(position, rotation);
    }
}
