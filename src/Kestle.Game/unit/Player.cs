namespace Kestle.Game;

/// <summary>
/// Root of the player's unit. Level objects reach the unit's controllers through it; the level's
/// controller activates and deactivates it.
/// </summary>
public sealed class Player : PlayerBase
{
    private PlayerSettings? _settings;
    private PlayerFollower? _follower;
    private bool _finishPassed;
    private VCAMController? _vcamController;

    /// <summary>The trail is not part of the unit yet; until it is, the camera takes the first rank's view.</summary>
    private const CameraManager.VCAMType NoTrailView = CameraManager.VCAMType.Rank2View;

    public PlayerSettings? Settings => _settings;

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

    /// <summary>Starts the run: every unit controller, then the camera on the follower in the trail's view.</summary>
    public override void activate()
    {
        base.activate();
        if (_vcamController == null)
        {
            Runtime.Log.Warning($"{Transform.Path} ({nameof(Player)}): no VCAMController in the scene; the camera does not follow the player.");
            return;
        }
        _vcamController.setTarget(_follower?.Transform);
        _vcamController.switchToVcam(NoTrailView);
    }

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
