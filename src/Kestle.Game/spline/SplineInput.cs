using Kestle.Utility.Walker;

namespace Kestle.Kit.SplineMovement;

/// <summary>
/// Steers along a spline follower: each physics step it adds the frame's sideways step to the
/// follower's offset (within ±<see cref="SplineInputSettings.ClampOffset"/>) and answers the walker
/// with the world x and z of the follower's direction to its shifted point, or of the way to
/// <see cref="setFollowerTarget"/>'s target when one is set.
/// </summary>
public abstract class SplineInput : WalkerInput
{
    private SplineFollower? _splineFollower;
    private SplineInputSettings? _inputSettings;
    protected bool _debug;
    protected bool _debugInput;
    protected bool _debugDirection;
    protected bool _calculateScreenInput;
    protected float _horizontalMovement;
    protected Transform? _targetToFollow;

    public SplineFollower? Follower => _splineFollower;

    public SplineInputSettings? Settings => _inputSettings;

    public override void activate(bool state)
    {
        if (_splineFollower != null)
        {
            _splineFollower.CanFollow = state;
        }
        _isActive = state;
        _calculateScreenInput = state;
    }

    public void calculateScreenInput(bool state) => _calculateScreenInput = state;

    public void setFollowerSpeed(float speed) => _splineFollower?.setSpeed(speed);

    /// <summary>Head straight for <paramref name="target"/>; none returns to steering along the path.</summary>
    public void setFollowerTarget(Transform? target) => _targetToFollow = target;

    public virtual void prepareInput()
    {
    }

    public override float horizontalValue()
    {
        if (!_isActive)
        {
            return 0f;
        }
        if (_targetToFollow != null)
        {
            return directionToTarget().X;
        }
        if (_splineFollower == null || _inputSettings == null)
        {
            return 0f;
        }
        float bound = clampBound();
        _splineFollower.setOffset(Math.Clamp(_splineFollower.SplineOffset + _horizontalMovement, -bound, bound));
        return answer(_splineFollower.SplineDirectionWithOffset).X;
    }

    public override float verticalValue()
    {
        if (!_isActive)
        {
            return 0f;
        }
        if (_targetToFollow != null)
        {
            return directionToTarget().Z;
        }
        return _splineFollower == null || _inputSettings == null ? 0f : answer(_splineFollower.SplineDirectionWithOffset).Z;
    }

    /// <summary>Catches offsets written by re-measuring and a range narrowed since the last step.</summary>
    protected override void LateUpdate()
    {
        if (!_isActive || _splineFollower == null || _inputSettings == null)
        {
            return;
        }
        float bound = clampBound();
        float offset = _splineFollower.SplineOffset;
        if (offset > bound || offset < -bound)
        {
            _splineFollower.setOffset(Math.Clamp(offset, -bound, bound));
        }
    }

    private float clampBound()
    {
        float bound = _inputSettings!.ClampOffset;
        return bound >= 0f ? bound : 0f;
    }

    private Vector3 answer(Vector3 direction) =>
        _inputSettings!.NormalizeInputDirection ? normalizedOrZero(direction) : direction;

    private Vector3 directionToTarget()
    {
        var v = _targetToFollow!.Position - Transform.Position;
        return normalizedOrZero(new Vector3(v.X, 0f, v.Z));
    }

    private static Vector3 normalizedOrZero(Vector3 v)
    {
        float length = v.Length();
        return length > 1e-9f ? v / length : Vector3.Zero;
    }
}
