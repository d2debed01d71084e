namespace Kestle.Game;

/// <summary>
/// Swings a pivot back and forth about its own z axis like a pendulum, forever: from one end of the
/// swing to the other and back, each half taking <c>_duration</c> seconds.
/// </summary>
public sealed class SwingRotator : Component
{
    private Transform? _pivot;
    private float _duration = 1f;
    private float _totalAngle;
    private float _direction = 1f;
    private Ease _animationEase;
    private Quaternion _from = Quaternion.Identity;
    private Quaternion _to = Quaternion.Identity;
    private Tween _rotationSequence;
    private Tween _slowDownCall;
    private Action? _togglePause;

    public Transform? Pivot => _pivot;

    public Quaternion From => _from;

    public Quaternion To => _to;

    public Tween Sequence => _rotationSequence;

    /// <summary>After <paramref name="duration"/> seconds of real time, a running swing stops and a stopped one resumes.</summary>
    public void slowDown(float duration)
    {
        _slowDownCall.Kill();
        _slowDownCall = Runtime.Tweens.DelayedCall(duration, _togglePause!, ignoreTimeScale: true).SetTarget(this);
    }

    protected override void Awake()
    {
        _togglePause = () => _rotationSequence.TogglePause();
        if (_pivot == null)
        {
            Runtime.Log.Warning($"{this}: _pivot is not set; nothing swings.");
            return;
        }
        if (!float.IsFinite(_duration) || _duration < 0f)
        {
            Runtime.Log.Warning($"{this}: _duration {_duration} is not a time of at least 0 seconds; nothing swings.");
            return;
        }
        var euler = Rotations.ToEuler(_pivot.LocalRotation);
        _from = Rotations.Euler(euler with { Z = wrap(euler.Z - _totalAngle / 2f) });
        _to = Rotations.Euler(euler with { Z = wrap(euler.Z + _totalAngle / 2f) });
        bool positiveFirst = _direction == 1f;
        _pivot.LocalRotation = positiveFirst ? _from : _to;
        // Turns by the angle rather than towards the end rotation, so a swing wider than half a turn keeps its way round.
        float first = positiveFirst ? _totalAngle : -_totalAngle;
        _rotationSequence = Runtime.Tweens.CreateSequence()
            .Append(_pivot.TweenRotateBy(new Vector3(0f, 0f, first), _duration).SetEase(_animationEase))
            .Append(_pivot.TweenRotateBy(new Vector3(0f, 0f, -first), _duration).SetEase(_animationEase))
            .SetLoops(-1, LoopType.Restart)
            .SetTarget(this);
    }

    protected override void OnDestroy()
    {
        _slowDownCall.Kill();
        _rotationSequence.Kill();
    }

    private static float wrap(float angle) => angle > 180f ? angle - 360f : angle < -180f ? angle + 360f : angle;
}
