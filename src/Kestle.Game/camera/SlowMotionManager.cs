using Kestle.Kit.Components;

namespace Kestle.Utility;

/// <summary>
/// Slows the whole game at once and lets it return to normal speed along a curve, counted in real time,
/// with the physics step kept in proportion to the time scale.
/// </summary>
public sealed class SlowMotionManager : KestleBehaviour
{
    private const float NormalPhysicsStep = 0.02f;

    private float _slowMotionDuration = 1f;
    private float _startSlowMotionValue = 0.5f;
    private Ease _slowMotionEase = Ease.Linear;
    private Tween _slowMotionTween;
    private Action<float>? _onValue;
    private Action? _onNormalSpeed;

    protected override void awakeVirtual()
    {
        base.awakeVirtual();
        initializeComponents();
        setTimeScale(1f);
    }

    private void initializeComponents()
    {
        _onValue = setTimeScale;
        _onNormalSpeed = normalSpeed;
    }

    public void slowMotion() => slowMotion(_slowMotionDuration, _startSlowMotionValue, _slowMotionEase, 0f);

    public void slowMotion(float duration, float startValue, Ease ease, float delay)
    {
        _slowMotionTween.Kill();
        if (!float.IsFinite(startValue) || startValue < 0f)
        {
            Runtime.Log.Warning($"SlowMotionManager on \"{Transform.Path}\": start value {startValue} is not a time scale of at least 0; using {_startSlowMotionValue}.");
            startValue = float.IsFinite(_startSlowMotionValue) && _startSlowMotionValue >= 0f ? _startSlowMotionValue : 0.5f;
        }
        _slowMotionTween = Runtime.Tweens.TweenFloat(startValue, 1f, duration, _onValue ??= setTimeScale)
            .SetEase(ease)
            .SetDelay(delay)
            .SetIgnoreTimeScale()
            .OnComplete(_onNormalSpeed ??= normalSpeed)
            .SetTarget(this);
    }

    /// <summary>Whatever the curve's last step rounded to, an effect ends at exactly normal speed.</summary>
    private void normalSpeed() => setTimeScale(1f);

    private void setTimeScale(float value)
    {
        var time = Runtime.Time;
        time.TimeScale = value;
        // A frozen game takes no physics steps, and a zero step would never end one: keep the last step.
        if (time.TimeScale > 0f)
        {
            time.FixedDeltaTime = time.TimeScale * NormalPhysicsStep;
        }
    }

    protected override void destroyVirtual()
    {
        base.destroyVirtual();
        if (_slowMotionTween.IsActive)
        {
            // Leaving in the middle of an effect must not leave the rest of the game slowed.
            _slowMotionTween.Kill();
            normalSpeed();
        }
    }
}
