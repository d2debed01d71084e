using Kestle.Game.UI;

namespace Kestle.Game;

/// <summary>A cash coin: taking it adds its amount to the game menu's cash counter with a light pulse, and a coin flies there.</summary>
public sealed class PickableCash : PickableBase
{
    private int _cashAmount = 10;
    private UICash? _uiCash;

    public override PickableType PickableType => PickableType.Cash;

    public int CashAmount => _cashAmount;

    public override void pickedBy(SceneObject go)
    {
        // The cash is in at once (written with the level's next save or on closing), so a level that ends
        // while the coin flies loses nothing: the coin flies from the pick-up to the counter as a sign only.
        _uiCash?.addCash(_cashAmount, saveLater: true);
        _uiCash?.spawnCashWorld((_visualHolder ?? Transform).Position, 1, 0);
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
