using Kestle.Engine.UI;

namespace Kestle.Game.UI;

/// <summary>
/// One flying coin of a cash counter: it flies from where it was spawned into the counter and pays its
/// share on arrival. Coins are pooled, so each keeps its own callbacks and a flight allocates nothing.
/// </summary>
public sealed class UICashCoin : Component
{
    private RectTransform? _rect;
    private UICash? _cash;
    private int _amount;
    private Tween _flight;
    private Action<Vector2>? _move;
    private Action? _arrive;

    /// <summary>Whether the coin is flying now.</summary>
    public bool IsFlying => _flight.IsActive;

    /// <summary>The cash the coin adds when it lands.</summary>
    public int Amount => _amount;

    internal void fly(UICash cash, Vector2 from, Vector2 to, float duration, int amount)
    {
        _rect ??= GetComponent<RectTransform>();
        if (_rect == null)
        {
            return;
        }
        _cash = cash;
        _amount = amount;
        _rect.AnchorMin = Vector2.Zero;
        _rect.AnchorMax = Vector2.Zero;
        _rect.AnchoredPosition = from;
        _flight.Kill();
        _flight = Runtime.Tweens.TweenVector2(from, to, duration, _move ??= move)
            .SetEase(Ease.InBack)
            .SetTarget(this)
            .OnComplete(_arrive ??= arrive);
    }

    /// <summary>Stops the flight without paying (the counter is being reset).</summary>
    internal void land()
    {
        _flight.Kill();
        _flight = Tween.None;
        _cash = null;
    }

    protected override void OnDestroy() => _flight.Kill();

    private void move(Vector2 p)
    {
        if (_rect != null)
        {
            _rect.AnchoredPosition = p;
        }
    }

    private void arrive()
    {
        _flight = Tween.None;
        var cash = _cash;
        _cash = null;
        cash?.coinArrived(this);
    }
}
