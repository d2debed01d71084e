using Kestle.Game.UI;

namespace Kestle.Game;

/// <summary>A cash coin: taking it adds its amount to the game menu's cash counter with a light pulse.</summary>
public sealed class PickableCash : PickableBase
{
    private int _cashAmount = 10;
    private UICash? _uiCash;

    public override PickableType PickableType => PickableType.Cash;

    public int CashAmount => _cashAmount;

    public override void pickedBy(SceneObject go)
    {
        _uiCash?.addCash(_cashAmount);
        _gameController?.haptic(HapticType.LightImpact);
        int now = _uiCash?.CurrentCash ?? 0;
        Runtime.Singletons.Get<LocalController>()?.report(new RuleEvent(RuleEventKind.Cash, _cashAmount, now - _cashAmount, now));
    }

    protected override void awakeVirtual()
    {
        base.awakeVirtual();
        _uiCash = _gameController?.UIManagerInstance?.GameMenu?.UICash;
    }
}
