/*
 * Passes one on or off call to the controllers in the inherited _controllers list, and gives
 * typed, read-only access to the unit's parts. Both calls set this controller's own _isActive
 * first, then walk the list in its order. The game controller is looked up once, on awake, so
 * GameController is null until then.
 */
namespace Kestle.Game;

/// <summary>Switches every other unit controller on and off, in scene order, and leads to each of them.</summary>
public sealed class UnitObserverController : UnitControllerBase
{
    private GameController? _gameController;

    public Player? Player => _playerBase as Player;

    public GameController? GameController => _gameController;

    public UnitVFXController? VFXController => _vfxController;

    public UnitLevelController? LevelController => _levelController;

    public UnitInputController? InputController => _inputController;

    public UnitMovementController? MovementController => _movementController;

    public UnitCollisionController? CollisionController => _collisionController;

    public UnitAnimationController? AnimationController => _animationController;

    public override void activate()
    {
        _isActive = true;
        foreach (var controller in _controllers)
        {
            // Skipping this is what ends the call: activating itself would start the same loop
            // again without end. The pattern also fails on null, so empty entries are passed over
            // like destroyed ones.
            if (controller != this && controller is { IsDestroyed: false })
            {
                controller.activate();
            }
        }
    }

    public override void deactivate()
    {
        _isActive = false;
        foreach (var controller in _controllers)
        {
            if (controller != this && controller is { IsDestroyed: false })
            {
                controller.deactivate();
            }
        }
    }

    protected override void awakeVirtual()
    {
        base.awakeVirtual();
        _gameController = GameController.Instance;
    }
}
