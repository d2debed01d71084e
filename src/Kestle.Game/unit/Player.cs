namespace Kestle.Game;

/// <summary>
/// Root of the player's unit. Level objects reach the unit's controllers through it; the level's
/// controller activates and deactivates it. It holds the cube trail and forwards rank changes to it.
/// </summary>
public sealed class Player : PlayerBase
{
    private PlayerSettings? _settings;
    private PlayerTrail? _trail;
    private PlayerFollower? _follower;
    private bool _finishPassed;
    private VCAMController? _vcamController;

    /// <summary>The view the camera takes on activation when the trail has no rank settings.</summary>
    private const CameraManager.VCAMType NoTrailView = CameraManager.VCAMType.Rank2View;

    public PlayerSettings? Settings => _settings;

    public PlayerTrail? Trail => _trail;

    /// <summary>The trail's rank (its value is 2^rank); 0 without a trail or before it has rank settings.</summary>
    public int Rank => _trail?.RankSettings?.Rank ?? 0;

    /// <summary>The value the trail shows (2, 4 … 2048 …); 0 without a trail or before it has rank settings.</summary>
    public int Value => _trail?.RankSettings?.Rank2048 ?? 0;

    public PlayerFollower? Follower => _follower;

    public VCAMController? VCAMController => _vcamController;

    /// <summary>The finish has been entered: obstacles no longer end the run.</summary>
    public bool FinishPassed => _finishPassed;

    /// <summary>The unit is running: its controllers are active.</summary>
    public bool IsActive => ObserverController?.IsActive ?? false;

    /// <summary>The unit's movement speed, the speed at which its target point runs along the road.</summary>
    public float MovementSpeed => ObserverController?.MovementController?.MovementSpeed ?? 0f;

    /// <summary>The sideways offset of the unit's target point from the road's centre line.</summary>
    public float SplineOffset => ObserverController?.InputController?.SplineInput?.Follower?.SplineOffset ?? 0f;

    /// <summary>Progress over the whole road, 0 to 1.</summary>
    public float Progress => ObserverController?.InputController?.TotalSplineTime ?? 0f;

    /// <summary>Starts the run: every unit controller and the trail, then the camera on the follower in the trail's view.</summary>
    public override void activate()
    {
        base.activate();
        _trail?.activate();
        if (_vcamController == null)
        {
            Runtime.Log.Warning($"{Transform.Path} ({nameof(Player)}): no VCAMController in the scene; the camera does not follow the player.");
            return;
        }
        _vcamController.setTarget(_follower?.Transform);
        _vcamController.switchToVcam(_trail?.RankSettings?.VCAM ?? NoTrailView);
    }

    /// <summary>Stops the run: every unit controller and the trail. The camera stays as it is.</summary>
    public override void deactivate()
    {
        base.deactivate();
        _trail?.deactivate();
    }

    public void setRank(int rank) => _trail?.setRank(rank);

    public void setRank2048(int rank2048) => _trail?.setRank2048(rank2048);

    /// <summary>One rank up from the rank the trail was last asked for.</summary>
    public void increaseTrailRank() => _trail?.setRank(_trail.Rank + 1);

    /// <summary>One rank down, with no floor: callers test for a rank of zero or less.</summary>
    public void decreaseTrailRank() => _trail?.setRank(_trail.Rank - 1);

    public void finish() => _finishPassed = true;

    protected override void awakeVirtual()
    {
        base.awakeVirtual();
        if (Owner.Scene != null)
        {
            var found = new List<VCAMController>(1);
            Owner.Scene.FindAll(found, includeInactive: false);
            _vcamController = found.Count > 0 ? found[0] : null;
        }
    }
}
