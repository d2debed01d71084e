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

    public PlayerSettings? Settings => _settings;

    public PlayerFollower? Follower => _follower;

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

    public void finish() => _finishPassed = true;
}
