using Kestle.Engine.Rendering;

namespace Kestle.Game;

/// <summary>
/// Turns what happens to the unit into its looks: a flinch when an obstacle costs a rank, the ragdoll
/// (pushed back by the hit) or the death animation when a run is lost, the dance when the finish ends
/// the run, and the wind trail while it runs fast.
/// </summary>
public sealed class UnitAnimationReactions : UnitControllerBase
{
    private RagdollPlayerModel? _ragdoll;
    private BlobShadow? _runnerShadow;
    private BlobShadow? _ragdollShadow;
    private float _pushStrength = 7f;
    private float _pushUpStrength = 3.5f;
    private float _windTrailSpeed = 6f;
    private int _lastRank;
    private bool _runEnded;
    private PlayerTrail? _trail;
    private readonly Action _onRankChanged;

    public UnitAnimationReactions() => _onRankChanged = onRankChanged;

    /// <summary>Raised when the run ends in a fall; the trace marks the moment.</summary>
    public SceneEvent FellEvent { get; } = new();

    /// <summary>Raised when the run ends in the dance at the finish.</summary>
    public SceneEvent DanceEvent { get; } = new();

    public override void activate()
    {
        base.activate();
        _runEnded = false;
    }

    public override void deactivate()
    {
        base.deactivate();
        _vfxController?.stopWindTrailPS();
        // The finish and the level controller both stop the unit: the run ends once.
        if (_runEnded || _playerBase is not Player player)
        {
            return;
        }
        if (player.FinishPassed)
        {
            _runEnded = true;
            _animationController?.AdditionalAnimations?.danceAnimation();
            DanceEvent.Invoke();
        }
        else if (player.Rank <= 0 && player.Trail?.RankSettings != null)
        {
            _runEnded = true;
            fall(player);
            FellEvent.Invoke();
        }
    }

    protected override void startVirtual()
    {
        base.startVirtual();
        _trail = (_playerBase as Player)?.Trail;
        _lastRank = (_playerBase as Player)?.Rank ?? 0;
        _trail?.RankChangedEvent.AddListener(_onRankChanged);
    }

    protected override void destroyVirtual()
    {
        base.destroyVirtual();
        _trail?.RankChangedEvent.RemoveListener(_onRankChanged);
    }

    protected override void Update()
    {
        if (_vfxController == null || _playerBase is not Player player)
        {
            return;
        }
        if (_isActive && player.MovementSpeed >= _windTrailSpeed)
        {
            _vfxController.playWindTrailPS();
        }
        else
        {
            _vfxController.stopWindTrailPS();
        }
    }

    private void onRankChanged()
    {
        if (_playerBase is not Player player)
        {
            return;
        }
        int rank = player.Rank;
        if (rank < _lastRank && _isActive && !player.FinishPassed)
        {
            _animationController?.AdditionalAnimations?.hitAnimation();
        }
        _lastRank = rank;
    }

    private void fall(Player player)
    {
        if (_ragdoll == null || _ragdoll.Bodies.Count == 0)
        {
            _animationController?.AdditionalAnimations?.deathAnimation();
            return;
        }
        _ragdoll.activateRagdoll();
        // The shadow goes with the body that falls, not with the spot where the runner stopped.
        if (_runnerShadow != null && _ragdollShadow != null)
        {
            _runnerShadow.Enabled = false;
            _ragdollShadow.Enabled = true;
        }
        var back = -(_animationController?.VisualHolder ?? player.Transform).Forward;
        _ragdoll.addRagdollForce(back, _pushStrength, _pushUpStrength, ForceMode.VelocityChange);
    }
}
