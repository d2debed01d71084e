using Kestle.Kit.Components;

namespace Kestle.Game;

/// <summary>
/// The finish line and the climb behind it. Entering the finish takes over steering (towards the last
/// checkpoint), marks the player finished, switches to the end view and hides the progress bar; each
/// checkpoint passed raises the multiplier, which becomes the end-level menu's reward; the climb ends
/// at the last checkpoint or when the trail is used up, and the end-level menu follows.
/// </summary>
public sealed class Finish : KestleBehaviour
{
    private bool _deactivatePlayerInput = true;
    private PlayerFollowerType _followType = PlayerFollowerType.FollowWithoutOffset;
    private StairsBuilder? _stairBuilder;
    private Transform? _checkpointsHolder;
    private int _scoreInitial = 1;
    private int _scoreMultiplier = 1;
    private CameraManager.VCAMType _endLevelVcamType = CameraManager.VCAMType.EndLevelView;
    private CameraManager.VCAMType _endLevel2VcamType = CameraManager.VCAMType.EndLevelView;
    private Player? _player;
    private VCAMController? _vcams;
    private GameController? _gameController;
    private bool _ended;
    private int _multiplierReached = 1;
    private readonly List<FinishCheckpoint> _checkpoints = [];

    /// <summary>
    /// How many piles ahead of the unit stand in the physics. The others are only drawn until the unit
    /// comes near: a level loads without hundreds of still bodies it may never reach, and the piles
    /// nearest the unit are there for the blocks of a burst one to hit.
    /// </summary>
    public const int PilesInPhysicsAhead = 2;

    /// <summary>During play: the multiplier of the last checkpoint passed.</summary>
    public int ScoreMultiplier => _scoreMultiplier;

    /// <summary>The multiplier of the last checkpoint passed; 1 (the end-level menu's own reward) before any.</summary>
    public int MultiplierReached => _multiplierReached;

    public Player? Player => _player;

    /// <summary>The climb has ended (it may end again; the level is won either way).</summary>
    public bool Ended => _ended;

    /// <summary>The player entered the finish.</summary>
    public SceneEvent FinishEvent { get; } = new();

    /// <summary>A checkpoint was passed, with its multiplier.</summary>
    public SceneEvent<int> CheckpointEvent { get; } = new();

    /// <summary>The climb ended, with the multiplier reached.</summary>
    public SceneEvent<int> ClimbEndedEvent { get; } = new();

    private Transform? LastCheckpoint => _stairBuilder?.LastCheckpointBlock?.Checkpoint?.Transform;

    protected override void awakeVirtual()
    {
        base.awakeVirtual();
        _gameController = Runtime.Singletons.Get<GameController>();
        if (Owner.Scene != null)
        {
            var found = new List<VCAMController>(1);
            Owner.Scene.FindAll(found, includeInactive: false);
            _vcams = found.Count > 0 ? found[0] : null;
        }
        if (_stairBuilder == null)
        {
            Runtime.Log.Error($"{this}: _stairBuilder is not set; the unit is not steered up a staircase.");
        }
    }

    protected override void startVirtual()
    {
        base.startVirtual();
        giveMultipliers();
    }

    /// <summary>The k-th checkpoint from the bottom (k from 0) reads (_scoreInitial + k) × _scoreMultiplier.</summary>
    private void giveMultipliers()
    {
        if (_checkpointsHolder == null)
        {
            Runtime.Log.Error($"{this}: _checkpointsHolder is not set; the checkpoints keep their multipliers.");
            return;
        }
        long k = _scoreInitial;
        _checkpoints.Clear();
        foreach (var child in _checkpointsHolder.Children)
        {
            if (child.Owner.GetComponent<StairBlockWithCheckpoint>()?.Checkpoint is not { } checkpoint)
            {
                continue;
            }
            checkpoint.setMultiplier((int)Math.Clamp(k * _scoreMultiplier, int.MinValue, int.MaxValue), 1f);
            _checkpoints.Add(checkpoint);
            k++;
        }
        int waiting = 0;
        foreach (var checkpoint in _checkpoints)
        {
            if (checkpoint.Pile is { InPhysics: false } pile)
            {
                waiting += pile.Bodies.Count;
            }
        }
        // What the piles' bodies need to join the physics is made now, while the level loads.
        Runtime.Physics.ReserveBodies(waiting);
    }

    /// <summary>Brings the piles up to <paramref name="end"/> (exclusive) into the physics.</summary>
    private void pilesIntoPhysics(int end)
    {
        for (int i = 0; i < Math.Min(end, _checkpoints.Count); i++)
        {
            _checkpoints[i].Pile?.enterPhysics();
        }
    }

    /// <summary>Bound to the finish zone's trigger.</summary>
    public void onEnterFinish(TriggerCollisionBase triggerCollisionBase, SceneObject go)
    {
        _ = triggerCollisionBase;
        if (go.GetComponent<Player>() is not { } player)
        {
            return;
        }
        _player = player;
        player.Follower?.setFollowType(_followType);
        if (_deactivatePlayerInput)
        {
            steerToLastCheckpoint(player);
        }
        player.finish();
        pilesIntoPhysics(PilesInPhysicsAhead);
        _vcams?.switchToVcam(_endLevelVcamType);
        _gameController?.UIManagerInstance?.GameMenu?.UIProgressBar?.hide();
        FinishEvent.Invoke();
    }

    public void checkpointPassed(FinishCheckpoint checkpoint, Player player)
    {
        _player ??= player;
        _scoreMultiplier = checkpoint.Multiplier;
        _multiplierReached = checkpoint.Multiplier;
        pilesIntoPhysics(_checkpoints.IndexOf(checkpoint) + 1 + PilesInPhysicsAhead);
        _gameController?.UIManagerInstance?.EndLevelMenu?.updateClaimBonus(_scoreMultiplier);
        CheckpointEvent.Invoke(_scoreMultiplier);
        if (player.Rank <= 0)
        {
            finish();
        }
    }

    public void checkpointNotPassed(FinishCheckpoint checkpoint, Player player)
    {
        _ = checkpoint;
        _player ??= player;
        finish();
    }

    /// <summary>Stops the unit, empties the trail, faces the top and asks for the end-level menu (after the level controller's delay).</summary>
    private void finish()
    {
        var player = _player;
        if (player == null)
        {
            return;
        }
        _ended = true;
        player.deactivate();
        player.setRank(0);
        steerToLastCheckpoint(player);
        _vcams?.switchToVcam(_endLevel2VcamType);
        player.ObserverController?.LevelController?.nextLevel();
        ClimbEndedEvent.Invoke(_multiplierReached);
    }

    private void steerToLastCheckpoint(Player player)
    {
        if (LastCheckpoint is { } target)
        {
            player.ObserverController?.InputController?.setFollowTarget(target);
        }
    }
}
