/*
 * Gives each unit controller direct references to its siblings and a shared on/off flag. On awake
 * it looks up the player above it, lists the unit controllers below that player and stores the
 * first one of each kind. Derived controllers override activate and deactivate to add their own
 * work, and reach one another through the stored fields, which are null when no such controller
 * was found.
 */
using Kestle.Kit.Components;

namespace Kestle.Game;

/// <summary>
/// Base of the unit's controllers: each finds the player root above it and every unit controller under
/// that root, so controllers reach one another without a registry.
/// </summary>
public abstract class UnitControllerBase : KestleBehaviour
{
    protected bool _DEBUG;
    protected bool _isActive;
    protected PlayerBase? _playerBase;
    protected UnitLevelController? _levelController;
    protected UnitInputController? _inputController;
    protected UnitMovementController? _movementController;
    protected UnitCollisionController? _collisionController;
    protected UnitObserverController? _observerController;
    protected UnitVFXController? _vfxController;
    protected UnitAnimationController? _animationController;
    protected readonly List<UnitControllerBase> _controllers = [];

    public bool IsActive => _isActive;

    public PlayerBase? PlayerBase => _playerBase;

    public UnitObserverController? ObserverController => _observerController;

    public virtual void activate() => _isActive = true;

    public virtual void deactivate() => _isActive = false;

    protected override void awakeVirtual()
    {
        // Overrides in derived classes call this base method before they use _playerBase or a
        // sibling field, since those are filled here.
        base.awakeVirtual();
        wireControllers();
    }

    private void wireControllers()
    {
        _playerBase = GetComponentInParent<PlayerBase>();
        // With no player above, the search starts at this controller's own object, so it finds
        // only controllers there and below.
        _controllers.Clear();
        (_playerBase?.Owner ?? Owner).GetComponentsInChildren(_controllers);
        _vfxController = first<UnitVFXController>();
        _levelController = first<UnitLevelController>();
        _inputController = first<UnitInputController>();
        _movementController = first<UnitMovementController>();
        _collisionController = first<UnitCollisionController>();
        _animationController = first<UnitAnimationController>();
        _observerController = first<UnitObserverController>();
    }

    /// <summary>
    /// The type test also accepts derived types, and with several matches the earliest in the list
    /// wins.
    /// </summary>
    private T? first<T>() where T : UnitControllerBase
    {
        foreach (var controller in _controllers)
        {
            if (controller is T found)
            {
                return found;
            }
        }
        return null;
    }
}
