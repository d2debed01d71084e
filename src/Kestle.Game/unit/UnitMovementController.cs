/*
 * Computes one movement speed and passes it on in two forms: unchanged to the spline follower, and
 * multiplied by the body's lag to the walker. Speed changes go through setMovementSpeed, whether
 * they come from the per-frame ramp, a slow-down tween or a stop. A slow-down suspends the ramp
 * when its tween starts; on completion the ramp resumes, either at once under a lowered ceiling or
 * after a delay under the old one. Activation and deactivation also switch the physics body, its
 * colliders and the components that turn the model.
 */
using Kestle.Kit.Components;

namespace Kestle.Game;

/// <summary>
/// Owns the unit's speed: ramps it up after activation, tweens it down for slow-downs and back, and
/// hands it each frame to the spline follower (the target point's speed) and to the character walker
/// (scaled by how far the body lags behind that point). Also switches the body's physics with the unit
/// and chooses what the model turns toward.
/// </summary>
public sealed class UnitMovementController : UnitControllerBase
{
    private Transform? _componentsHolder;
    private TurnTowardsDirection? _turnTowardsDirection;
    private TransformDirectionProvider? _transformDirectionProvider;
    private WalkerDirectionProvider? _walkerDirectionProvider;
    private float _movementSpeed;
    /// <summary>
    /// Ceiling of the ramp. It starts as the settings' MovementSpeed and is replaced by the reached
    /// speed when a slow-down completes without automatic restore.
    /// </summary>
    private float _movementSpeedFromSettings;
    /// <summary>
    /// Position on the speed curve, not a speed: rampStep evaluates the curve here and then moves
    /// it forward with frame time.
    /// </summary>
    private float _movementSpeedDelta;
    /// <summary>
    /// True from the start of a slow-down tween until stopSlowdownTweens. While it is set, the ramp
    /// can be neither started nor stopped through the two methods below.
    /// </summary>
    private bool _slowedDown;
    private bool _increasingMovementSpeedIsActive;
    private RigidBody? _body;
    private readonly List<Collider> _colliders = [];
    private CharacterWalker? _walker;
    private Tween _slowdownSpeedTween;
    private Tween _restoreSpeedTween;
    private SlowdownData _slowDownData;
    private PlayerMovementSettings _settings = new();
    private Action<float>? _onSlowdownValue;
    private Action? _onSlowdownStarted;
    private Action? _onSlowdownCompleted;
    private Action? _onRestore;

    /// <summary>Raised when a slow-down tween starts.</summary>
    public SceneEvent SlowdownStartedEvent { get; } = new();

    /// <summary>Raised when the slow-down tweens are stopped.</summary>
    public SceneEvent SlowdownStoppedEvent { get; } = new();

    /// <summary>The walker speed last set.</summary>
    public float MS { get; private set; }

    public float MovementSpeed => _movementSpeed;

    public CharacterWalker? WalkerController => _walker;

    /// <summary>
    /// Holds the last slow-down that was accepted, and keeps it after that slow-down has ended.
    /// </summary>
    public SlowdownData CurrentSlowDownData => _slowDownData;

    public float WalkerMovementSpeed => _walker == null ? 0f : _walker.Velocity.Length();

    public bool IsGrounded => _walker != null && _walker.IsGrounded;

    /// <summary>
    /// Compares with the settings' speed, not with the ramp's current ceiling, so it stays false
    /// while a lasting slow-down holds the unit below that speed.
    /// </summary>
    public bool IsMaxSpeed => _movementSpeed >= _settings.MovementSpeed;

    /// <summary>The model the turner turns: the unit's visible part.</summary>
    public Transform? VisualHolder => _turnTowardsDirection?.Target;

    public override void activate()
    {
        // Must be set before startIncreasingMovementSpeed, which returns at once on an inactive
        // unit.
        _isActive = true;
        if (_body != null)
        {
            _body.IsKinematic = false;
            _body.CollisionDetection = CollisionDetectionMode.Continuous;
        }
        foreach (var c in _colliders)
        {
            c.Enabled = true;
        }
        startIncreasingMovementSpeed();
        // Makes the walker the source of direction again, so a turn target set before activation
        // is dropped.
        turnTowardsWalker();
    }

    public override void deactivate()
    {
        // Must run while _isActive is still true, because the method does nothing on an inactive
        // unit.
        stopIncreasingMovementSpeed();
        _isActive = false;
        if (_body != null)
        {
            _body.CollisionDetection = CollisionDetectionMode.ContinuousSpeculative;
            _body.IsKinematic = true;
        }
        foreach (var c in _colliders)
        {
            c.Enabled = false;
        }
        setEnabled(_turnTowardsDirection, false);
        setEnabled(_walkerDirectionProvider, false);
        setEnabled(_transformDirectionProvider, false);
    }

    /// <summary>Sets the speed (within 0 and the settings' bound) and the walker's speed from it and the body's lag.</summary>
    public void setMovementSpeed(float speed)
    {
        // NaN would pass through clamp, since both of its comparisons are false, and would then
        // reach the walker.
        if (!float.IsFinite(speed))
        {
            Runtime.Log.Warning($"{Transform.Path} ({nameof(UnitMovementController)}): movement speed {speed} refused; the speed stays {_movementSpeed}.");
            return;
        }
        _movementSpeed = clamp(speed, 0f, _settings.MovementSpeedMax);
        // Without a steering input or follower the lag is zero, so the walker gets speed 0
        // although _movementSpeed is kept.
        var lagVector = _inputController?.SplineInput?.Follower?.SplineDirectionToPointOnPath ?? Vector3.Zero;
        float lag = clamp(lagVector.Length(), 0f, _settings.ClampedMovementDirectionMagnitude);
        // With speed 6 and a lag limit of 1, a lag of 0.5 gives the walker 3, and a lag of 2 is
        // cut to 1 and gives 6. The walker slows as the body nears its point.
        MS = lag * _movementSpeed;
        if (_walker != null)
        {
            _walker.MovementSpeed = MS;
        }
    }

    public void slowDownMovementSpeed() => slowDownMovementSpeed(_settings.DefaultSlowdownData);

    public void slowDownMovementSpeed(SlowdownData slowDownData)
    {
        _slowdownSpeedTween.Kill();
        if (!slowDownData.SlowDown)
        {
            return;
        }
        // Stored because onSlowdownCompleted reads the restore options only when the tween ends.
        _slowDownData = slowDownData;
        // Value is read once, so the finite check and the tween use the same number. A missing,
        // negative or non-finite duration becomes 0.
        float duration = slowDownData.SlowDownDuration?.Value ?? 0f;
        _slowdownSpeedTween = Runtime.Tweens
            .TweenFloat(_movementSpeed, slowDownData.SlowDownTargetSpeed, float.IsFinite(duration) ? MathF.Max(0f, duration) : 0f, _onSlowdownValue!)
            .SetEase(slowDownData.SlowDownEase)
            .SetTarget(this)
            .OnStart(_onSlowdownStarted!)
            .OnComplete(_onSlowdownCompleted!);
    }

    /// <summary>The walker's next jump goes at the trigger's speed (the input controller raises the jump itself).</summary>
    public void jump(JumpTrigger jumpTrigger)
    {
        if (_walker != null)
        {
            _walker.JumpSpeed = jumpTrigger.JumpSpeed;
        }
    }

    /// <summary>The model turns toward the way the walker moves.</summary>
    public void turnTowardsWalker()
    {
        if (_transformDirectionProvider != null)
        {
            _transformDirectionProvider.setTarget(null);
            _transformDirectionProvider.Enabled = false;
        }
        setEnabled(_walkerDirectionProvider, true);
        turnWith(_walkerDirectionProvider);
    }

    /// <summary>The model turns toward <paramref name="target"/>.</summary>
    public void turnTowardsTarget(Transform? target)
    {
        setEnabled(_walkerDirectionProvider, false);
        if (_transformDirectionProvider != null)
        {
            _transformDirectionProvider.setTarget(target);
            _transformDirectionProvider.Enabled = true;
        }
        turnWith(_transformDirectionProvider);
    }

    protected override void awakeVirtual()
    {
        // The base call comes first because it finds _playerBase, from which the settings are read
        // below.
        base.awakeVirtual();
        _onSlowdownValue = setMovementSpeed;
        _onSlowdownStarted = onSlowdownStarted;
        _onSlowdownCompleted = onSlowdownCompleted;
        _onRestore = onRestore;
        if (_componentsHolder != null)
        {
            _body = _componentsHolder.Owner.GetComponent<RigidBody>();
            // Takes only the colliders on the holder's own object. Activation enables every one of
            // them, whatever its state was before.
            _componentsHolder.Owner.GetComponents(_colliders);
            _walker = _componentsHolder.Owner.GetComponent<CharacterWalker>();
        }
        else
        {
            Runtime.Log.Error($"{Transform.Path} ({nameof(UnitMovementController)}): _componentsHolder is not set; the unit has no body to move.");
        }
        if ((_playerBase as Player)?.Settings?.MovementSettings is { } settings)
        {
            _settings = settings;
        }
        else
        {
            Runtime.Log.Error($"{Transform.Path} ({nameof(UnitMovementController)}): the player has no PlayerSettings with MovementSettings; default movement settings are used.");
        }
        // Runs after the settings are chosen, so the defaults are checked too.
        checkSettings();
        _movementSpeedFromSettings = _settings.MovementSpeed;
    }

    protected override void destroyVirtual()
    {
        base.destroyVirtual();
        // Stops the callbacks into a destroyed unit without raising SlowdownStoppedEvent, unlike
        // stopSlowdownTweens.
        _slowdownSpeedTween.Kill();
        _slowdownSpeedTween = Tween.None;
        _restoreSpeedTween.Kill();
        _restoreSpeedTween = Tween.None;
    }

    protected override void Update()
    {
        if (_DEBUG)
        {
            Runtime.DebugLines.Set("Speed", $"Speed: {_movementSpeed}");
            Runtime.DebugLines.Set("WSpeed", $"WSpeed: {WalkerMovementSpeed}");
        }
        if (!_isActive)
        {
            return;
        }
        // The flag stays set after the ceiling is reached, so setMovementSpeed still runs each
        // frame and keeps the walker's speed in step with the changing lag.
        if (_increasingMovementSpeedIsActive)
        {
            rampStep();
        }
        // Comes after the ramp step so that the follower gets this frame's speed.
        _inputController?.SplineInput?.setFollowerSpeed(_movementSpeed);
    }

    private void rampStep()
    {
        float a = _settings.MovementSpeedCurve?.Evaluate(_movementSpeedDelta) ?? 0f;
        _movementSpeedDelta += _settings.MovementSpeedCurveDelta * Runtime.Time.DeltaTime;
        // The step is added to the current speed and cut at the ceiling: 5.9 plus a step of 0.2
        // under a ceiling of 6 gives 6. A missing curve adds 0, which leaves a speed within the
        // ceiling unchanged.
        setMovementSpeed(clamp(a * _settings.MovementSpeedDelta + _movementSpeed, 0f, _movementSpeedFromSettings));
    }

    private void startIncreasingMovementSpeed()
    {
        // A restore that fires after the unit was deactivated starts no ramp here.
        if (!_isActive || _slowedDown)
        {
            return;
        }
        _increasingMovementSpeedIsActive = true;
        _movementSpeedDelta = _settings.MovementSpeedCurveInitialTime;
    }

    private void stopIncreasingMovementSpeed()
    {
        if (!_isActive || _slowedDown)
        {
            return;
        }
        _increasingMovementSpeedIsActive = false;
        _movementSpeedDelta = _settings.MovementSpeedCurveInitialTime;
        // Also kills a slow-down tween that was created but has not started, so it cannot
        // overwrite the minimum speed set next.
        stopSlowdownTweens();
        setMovementSpeed(_settings.MovementSpeedMin);
    }

    private void stopSlowdownTweens()
    {
        _slowedDown = false;
        _slowdownSpeedTween.Kill();
        _slowdownSpeedTween = Tween.None;
        _restoreSpeedTween.Kill();
        _restoreSpeedTween = Tween.None;
        // Raised on every call, even when no slow-down was running, and after the flag is cleared,
        // so listeners already see the normal state.
        SlowdownStoppedEvent.Invoke();
    }

    private void onSlowdownStarted()
    {
        _slowedDown = true;
        _increasingMovementSpeedIsActive = false;
        SlowdownStartedEvent.Invoke();
    }

    private void onSlowdownCompleted()
    {
        // During the wait _slowedDown stays true, which keeps the ramp off until onRestore runs.
        if (_slowDownData.SlowDownRestoreAutomatically)
        {
            _restoreSpeedTween.Kill();
            float after = _slowDownData.SlowDownRestoreAfter;
            _restoreSpeedTween = Runtime.Tweens.DelayedCall(float.IsFinite(after) ? MathF.Max(0f, after) : 0f, _onRestore!, ignoreTimeScale: true).SetTarget(this);
            return;
        }
        // Lowers the ceiling to the speed just reached. After slowing from 6 to 2, the restarted
        // ramp is capped at 2, so the unit keeps that speed.
        _movementSpeedFromSettings = _movementSpeed;
        stopSlowdownTweens();
        startIncreasingMovementSpeed();
    }

    private void onRestore()
    {
        // Must come before the restart, because startIncreasingMovementSpeed refuses while
        // _slowedDown is set.
        stopSlowdownTweens();
        startIncreasingMovementSpeed();
    }

    private void turnWith(DirectionProvider? provider)
    {
        if (_turnTowardsDirection == null)
        {
            return;
        }
        _turnTowardsDirection.setDirectionProvider(provider);
        // Needed because deactivate switches the turner off.
        _turnTowardsDirection.Enabled = true;
    }

    /// <summary>Bounds that cannot hold (a negative maximum, say) are reported once and read as 0.</summary>
    private void checkSettings()
    {
        // Only logs and leaves the settings as they are. A negative maximum triggers this warning
        // and the error below; a maximum of 0 triggers only the warning.
        if (_settings.MovementSpeed <= 0f || _settings.MovementSpeedMax <= 0f)
        {
            Runtime.Log.Warning($"{_settings} (PlayerMovementSettings): MovementSpeed {_settings.MovementSpeed} and MovementSpeedMax {_settings.MovementSpeedMax} must both be above 0, or the unit never reaches the finish.");
        }
        if (_settings.MovementSpeedMax < 0f)
        {
            Runtime.Log.Error($"{_settings} (PlayerMovementSettings): MovementSpeedMax {_settings.MovementSpeedMax} is negative; the unit will not move.");
        }
        if (_settings.ClampedMovementDirectionMagnitude < 0f)
        {
            Runtime.Log.Error($"{_settings} (PlayerMovementSettings): ClampedMovementDirectionMagnitude {_settings.ClampedMovementDirectionMagnitude} is negative; the walker will not move.");
        }
        // The pattern also matches a null curve, which rampStep reads as 0.
        if (_settings.MovementSpeedCurve is not { Keys.Count: > 0 })
        {
            Runtime.Log.Error($"{_settings} (PlayerMovementSettings): MovementSpeedCurve has no keys; the speed ramp adds nothing.");
        }
    }

    private static void setEnabled(Component? component, bool enabled)
    {
        if (component != null)
        {
            component.Enabled = enabled;
        }
    }

    /// <summary>Like Math.Clamp, but an upper bound below the lower one gives the lower one instead of throwing.</summary>
    private static float clamp(float value, float min, float max) => value < min ? min : value > max ? MathF.Max(max, min) : value;
}
