/*
 * Builds one endless tween sequence in Awake and afterwards only pauses, resumes or kills it.
 * Segment 0 is the way out and segment 1 the way back, and their events are raised by the tweens
 * themselves. A start delay pauses the fresh sequence and lets a second tween call play.
 */
namespace Kestle.Kit.Components;

/// <summary>
/// Moves its object back and forth along a world axis forever: out to the far point, a pause, back to
/// the start, a pause. Each way raises a started and a stopped event. A start delay counts real time.
/// </summary>
public sealed class TransformMover : Component
{
    private bool _randomize;
    private Vector3 _axis;
    private float _offset = 1f;
    private float _durationForward = 1f;
    private float _durationBack = 1f;
    private float _startDelay;
    private float _upPauseDelay;
    private float _downPauseDelay;
    private Ease _movementEase = Ease.Linear;
    /// <summary>
    /// Follows pause and play only, so it is also true during the start delay.
    /// </summary>
    private bool _stopped;
    private Tween _delayTween;
    private Tween _moverSequence;

    public SceneEvent Segment_0_StartedCallback { get; } = new();

    public SceneEvent Segment_0_StoppedCallback { get; } = new();

    public SceneEvent Segment_1_StartedCallback { get; } = new();

    public SceneEvent Segment_1_StoppedCallback { get; } = new();

    public bool Stopped => _stopped;

    public Tween Sequence => _moverSequence;

    public void pause()
    {
        _stopped = true;
        _moverSequence.Pause();
    }

    public void play()
    {
        _stopped = false;
        _moverSequence.Play();
    }

    protected override void Awake()
    {
        if (_randomize)
        {
            _durationForward = stretch(_durationForward);
            _durationBack = stretch(_durationBack);
            _startDelay = stretch(_startDelay);
            _upPauseDelay = stretch(_upPauseDelay);
            _downPauseDelay = stretch(_downPauseDelay);
        }
        // Checked after the random stretch, so the values tested are the ones used. The first bad
        // time ends the check with one warning, and no sequence is built.
        if (!checkTime(nameof(_durationForward), _durationForward) || !checkTime(nameof(_durationBack), _durationBack)
            || !checkTime(nameof(_upPauseDelay), _upPauseDelay) || !checkTime(nameof(_downPauseDelay), _downPauseDelay)
            || !checkTime(nameof(_startDelay), _startDelay))
        {
            return;
        }
        // The world position at Awake is the fixed base of both ways: from y = 1 with axis (0, 1,
        // 0) and offset 2, the object travels to y = 3 and back to 1.
        var start = Transform.Position;
        // The way back is part of the sequence, so a restart begins where the last cycle ended,
        // without a jump. One cycle lasts both durations plus both pauses, 2 s with the defaults.
        _moverSequence = Runtime.Tweens.CreateSequence()
            .Append(Transform.TweenPosition(start + _axis * _offset, _durationForward).SetEase(_movementEase)
                .OnStart(Segment_0_StartedCallback.Invoke).OnComplete(Segment_0_StoppedCallback.Invoke))
            .AppendInterval(_upPauseDelay)
            .Append(Transform.TweenPosition(start, _durationBack).SetEase(_movementEase)
                .OnStart(Segment_1_StartedCallback.Invoke).OnComplete(Segment_1_StoppedCallback.Invoke))
            .AppendInterval(_downPauseDelay)
            .SetLoops(-1, LoopType.Restart)
            .SetAutoKill(false)
            .SetTarget(this);
        if (_startDelay > 0f)
        {
            pause();
            _delayTween = Runtime.Tweens.DelayedCall(_startDelay, play, ignoreTimeScale: true).SetTarget(this);
        }
    }

    protected override void OnDestroy()
    {
        // Both tweens act on this component, so neither may outlive it.
        _delayTween.Kill();
        _moverSequence.Kill();
    }

    /// <summary>
    /// Lengthens a time by up to half: 2 s becomes something from 2 to 3 s, and 0 stays 0.
    /// </summary>
    private float stretch(float value) => Runtime.Random.Range(value, 1.5f * value);

    private bool checkTime(string field, float seconds)
    {
        // Zero is allowed; NaN and infinity are turned away along with negative times.
        if (float.IsFinite(seconds) && seconds >= 0f)
        {
            return true;
        }
        Runtime.Log.Warning($"{this}: {field} is {seconds} seconds; a time cannot be negative, so it does not move.");
        return false;
    }
}
