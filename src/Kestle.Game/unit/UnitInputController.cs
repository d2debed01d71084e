using Kestle.Kit.SplineMovement;

namespace Kestle.Game;

/// <summary>
/// Connects the unit to its steering input and spline follower: seats the player on the level's first
/// spline, switches steering with the unit, passes on follow targets and speeds, forwards presses and
/// releases, and reports the player's progress over the whole road.
/// </summary>
public sealed class UnitInputController : UnitControllerBase
{
    private MouseSplineInput? _splineInput;
    private SplinesController? _splinesController;
    private Action? _onMousePressed;
    private Action? _onMouseReleased;

    public SceneEvent MousePressed { get; } = new();

    public SceneEvent MouseReleased { get; } = new();

    public MouseSplineInput? SplineInput => _splineInput;

    public bool MouseIsPressed => _splineInput?.MouseIsPressed ?? false;

    public float SplineTime => follower?.SplineTime ?? 0f;

    public float SplineDistance => follower?.SplineDistance ?? 0f;

    /// <summary>Progress over the whole road, 0 at its start and 1 at the end of its last counted spline.</summary>
    public float TotalSplineTime
    {
        get
        {
            var f = follower;
            return f == null || _splinesController == null ? 0f : _splinesController.splineTime(f.Spline, f.SplineDistance);
        }
    }

    private SplineFollower? follower => _splineInput?.Follower;

    public override void activate()
    {
        base.activate();
        recalculateSplineDistance();
        _splineInput?.activate(true);
    }

    public override void deactivate()
    {
        base.deactivate();
        _splineInput?.activate(false);
    }

    public void placeOnSpline() => follower?.placeOnSpline();

    public void recalculateSplineDistance() => follower?.recalculateDistance();

    public void setFollowSpeed(float speed) => _splineInput?.setFollowerSpeed(speed);

    /// <summary>Makes the steering input report a jump; the movement controller gives the walker the trigger's speed.</summary>
    public void jump(JumpTrigger jumpTrigger) => _splineInput?.jump();

    /// <summary>Heads for <paramref name="target"/> instead of along the path; none returns to the path.</summary>
    public void setFollowTarget(Transform? target) => _splineInput?.setFollowerTarget(target);

    protected override void awakeVirtual()
    {
        base.awakeVirtual();
        _onMousePressed = MousePressed.Invoke;
        _onMouseReleased = MouseReleased.Invoke;
        if (Owner.Scene != null)
        {
            var found = new List<SplinesController>(1);
            Owner.Scene.FindAll(found, includeInactive: false);
            _splinesController = found.Count > 0 ? found[0] : null;
        }
        if (_splineInput == null)
        {
            Runtime.Log.Error($"{Transform.Path} ({nameof(UnitInputController)}): _splineInput is not set; the unit cannot steer.");
        }
    }

    protected override void startVirtual()
    {
        base.startVirtual();
        var f = follower;
        if (f == null || f.SplinePath != null)
        {
            return;
        }
        var first = _splinesController?.FirstSpline?.Path;
        if (first == null)
        {
            Runtime.Log.Error($"{Transform.Path} ({nameof(UnitInputController)}): no SplinesController with a first spline in the scene; the player is not seated on a road.");
            return;
        }
        f.setPath(first, false);
        placeOnSpline();
    }

    protected override void enableVirtual()
    {
        base.enableVirtual();
        if (_splineInput != null)
        {
            _splineInput.MousePressed.AddListener(_onMousePressed!);
            _splineInput.MouseReleased.AddListener(_onMouseReleased!);
        }
    }

    protected override void disableVirtual()
    {
        base.disableVirtual();
        if (_splineInput != null)
        {
            _splineInput.MousePressed.RemoveListener(_onMousePressed!);
            _splineInput.MouseReleased.RemoveListener(_onMouseReleased!);
        }
    }

    protected override void Update()
    {
        if (_DEBUG && follower != null)
        {
            Runtime.DebugLines.Set("Offset", $"Offset: {follower.SplineOffset}");
        }
    }
}
