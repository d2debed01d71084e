/*
 * Runs an endless back-and-forth tween on the anchored position between OnEnable and OnDisable.
 * Awake records the rest position, which centres the swing and is restored on disable.
 */
using Kestle.Engine.UI;

namespace Kestle.Game.UI;

/// <summary>Swings its rectangle from side to side while it is on screen: the hand of the swipe hint.</summary>
public sealed class UISwipeHintHand : Component
{
    private float _distance = 220f;
    private float _halfSwingDuration = 0.8f;
    private RectTransform? _rect;
    private Vector2 _restPosition;
    private Tween _swing;
    private Action<Vector2>? _apply;

    protected override void Awake()
    {
        _rect = GetComponent<RectTransform>();
        _restPosition = _rect?.AnchoredPosition ?? Vector2.Zero;
        _apply = apply;
    }

    protected override void OnEnable()
    {
        _swing.Kill();
        if (_rect == null)
        {
            return;
        }
        // With a rest x of 0 and a distance of 220 the swing runs from -220 to 220, taking 0.8
        // seconds each way.
        var from = _restPosition - new Vector2(_distance, 0f);
        var to = _restPosition + new Vector2(_distance, 0f);
        // Ignoring the time scale keeps the hand moving while game time is slowed or stopped.
        _swing = Runtime.Tweens.TweenVector2(from, to, _halfSwingDuration, _apply!)
            .SetEase(Ease.InOutSine)
            .SetLoops(-1, LoopType.Yoyo)
            .SetIgnoreTimeScale();
    }

    protected override void OnDisable()
    {
        _swing.Kill();
        if (_rect != null)
        {
            _rect.AnchoredPosition = _restPosition;
        }
    }

    private void apply(Vector2 position)
    {
        if (_rect != null)
        {
            _rect.AnchoredPosition = position;
        }
    }
}
