namespace Kestle.Game;

/// <summary>On a crumble piece: after a wait it shrinks to its target scale, then removes itself.</summary>
public sealed class CrumbleObjectScaleDown : Component
{
    private float _scaleDownDelay = 1f;
    private float _scaleDownDuration = 1f;
    private float _scaleDownTargetScale = 1f;
    private Ease _scaleDownEase = Ease.Linear;
    private Tween _sequence;

    protected override void Awake()
    {
        _sequence = Runtime.Tweens.CreateSequence()
            .AppendInterval(_scaleDownDelay)
            .Append(Transform.TweenScale(_scaleDownTargetScale, _scaleDownDuration).SetEase(_scaleDownEase))
            .AppendCallback(() => Runtime.Destroy(Owner));
    }

    protected override void OnDestroy() => _sequence.Kill();
}
