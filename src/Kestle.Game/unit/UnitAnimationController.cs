/*
 * Gathers the models under the model holder at start and shares one array of their animators, in
 * model order, with the two components that write animation parameters. Without a model holder
 * that array is empty. Activation and deactivation set the active flag and switch the input
 * parameter through the additional animations.
 */
using Kestle.Utility.Walker;

namespace Kestle.Game;

/// <summary>
/// The unit's looks: the visual holder turned toward the movement, the models under the model holder,
/// and the two writers of their animators' parameters (the walker-driven movement and the extra states).
/// </summary>
public sealed class UnitAnimationController : UnitControllerBase
{
    private Transform? _visualHolder;
    private Transform? _modelHolder;
    private WalkerAnimatorController? _movementAnimationController;
    private UnitAdditionalAnimations? _playerAdditionalAnimations;
    private PlayerModel[] _playerModels = [];

    public Transform? VisualHolder => _visualHolder;

    public Transform? ModelHolder => _modelHolder;

    public WalkerAnimatorController? MovementAnimator => _movementAnimationController;

    public UnitAdditionalAnimations? AdditionalAnimations => _playerAdditionalAnimations;

    public IReadOnlyList<PlayerModel> PlayerModels => _playerModels;

    public override void activate()
    {
        _isActive = true;
        // Has no visible effect before startVirtual has run, because the additional animations
        // hold no animators until then and return early.
        _playerAdditionalAnimations?.activateInput(true);
    }

    public override void deactivate()
    {
        _isActive = false;
        _playerAdditionalAnimations?.activateInput(false);
    }

    protected override void startVirtual()
    {
        base.startVirtual();
        _playerModels = _modelHolder == null ? [] : [.. _modelHolder.Owner.GetComponentsInChildren<PlayerModel>(includeInactive: true)];
        var animators = new Animator?[_playerModels.Length];
        for (int i = 0; i < _playerModels.Length; i++)
        {
            // The model's own Animator property wins, then a component on the same object. The
            // entry stays null when neither exists, so users of the array must accept nulls.
            animators[i] = _playerModels[i].Animator ?? _playerModels[i].GetComponent<Animator>();
        }
        _playerAdditionalAnimations?.manualInitialization(animators);
        _movementAnimationController?.manualInitializeAnimator(animators);
    }
}
