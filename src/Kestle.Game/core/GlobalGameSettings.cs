namespace Kestle.Game;

/// <summary>A small component of the main scene that knows the game controller.</summary>
public sealed class GlobalGameSettings : Component
{
    private GameController? _gameController;

    public GameController? GameController => _gameController;

    public void initializeManually() => _gameController = Game.GameController.Instance;

    public void updateShopItemModels()
    {
    }

    public void updateLocalShopItemModels(Transform holder)
    {
        _ = holder;
    }
}
