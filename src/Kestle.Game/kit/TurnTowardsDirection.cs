/*
 * Keeps the model's local yaw in _currentYRotation and, each LateUpdate, moves it toward the
 * provider's direction and writes it back as the whole local rotation. Working in LateUpdate lets
 * providers that compute their direction in Update finish first. The yaw is read again from the
 * model at Awake, on enabling and when the provider changes, so a turn made elsewhere in between
 * is not undone.
 */
namespace Kestle.Kit.Components;

/// <summary>
/// Turns a model about its vertical axis toward a direction provider's direction: at full speed while
/// far off, slowing in proportion inside the fall-off angle, and settling exactly on the direction.
/// </summary>
public sealed class TurnTowardsDirection : Component
{
    private const float DefaultTurnSpeed = 500f;
    private const float DefaultFallOffAngle = 90f;
    private const float MinDirectionLength = 0.001f;

    private Transform? _target;
    private float _turnSpeed = DefaultTurnSpeed;
    private DirectionProvider? _directionProvider;
    private float _fallOffAngle = DefaultFallOffAngle;
    private float _currentYRotation;

    public Vector3 Direction => _directionProvider == null ? Vector3.Zero : _directionProvider.Direction;

    public DirectionProvider? DirectionProvider => _directionProvider;

    /// <summary>The model that turns.</summary>
    public Transform Target => _target ?? Transform;

    public void setDirectionProvider(DirectionProvider? directionProvider)
    {
        _directionProvider = directionProvider;
        _currentYRotation = localYaw();
    }

    public void setTarget(Transform? target) => _target = target ?? Transform;

    /// <summary>Takes the other turner's yaw and faces it at once.</summary>
    public void copy(TurnTowardsDirection ttd)
    {
        _currentYRotation = ttd._currentYRotation;
        Target.LocalRotation = Rotations.Euler(0f, _currentYRotation, 0f);
    }

    protected override void Awake()
    {
        _target ??= Transform;
        _turnSpeed = checkedSetting(_turnSpeed, DefaultTurnSpeed, nameof(_turnSpeed));
        _fallOffAngle = checkedSetting(_fallOffAngle, DefaultFallOffAngle, nameof(_fallOffAngle));
        // Looks on the same object only when none was set. Without a provider LateUpdate does
        // nothing until setDirectionProvider supplies one.
        _directionProvider ??= GetComponent<DirectionProvider>();
        if (_directionProvider == null)
        {
            Runtime.Log.Error($"{Transform.Path} ({nameof(TurnTowardsDirection)}): no DirectionProvider found; add one to this scene object.");
        }
        _currentYRotation = localYaw();
    }

    protected override void OnEnable() => _currentYRotation = localYaw();

    protected override void LateUpdate()
    {
        if (_directionProvider == null)
        {
            return;
        }
        var target = Target;
        var n = target.Parent?.Up ?? Vector3.UnitY;
        var wanted = _directionProvider.Direction;
        // Removes the part along the parent's up axis, because a local yaw can only turn within
        // the plane across it.
        var d = wanted - Vector3.Dot(wanted, n) * n;
        float length = d.Length();
        // Written as a negated comparison so that a NaN length is caught too. A direction that is
        // zero or nearly along the up axis leaves the model as it stands.
        if (!(length >= MinDirectionLength) || !float.IsFinite(length))
        {
            return;
        }
        d /= length;
        var forward = target.Forward;
        float a = unsignedAngle(forward, d);
        // The angle comes without a sign; the cross product against the up axis tells which way is
        // shorter. For an exactly opposite direction it stays positive.
        if (Vector3.Dot(n, Vector3.Cross(forward, d)) < 0f)
        {
            a = -a;
        }
        float factor = Math.Clamp(MathF.Abs(a) / _fallOffAngle, 0f, 1f);
        // With the defaults and a frame of 0.02 s, 90 degrees or more gives a step of 10 degrees,
        // and 45 degrees gives half of that, 5.
        float step = MathF.Sign(a) * factor * _turnSpeed * Runtime.Time.DeltaTime;
        // Stops a long frame from overshooting: at 45 degrees a frame of 0.5 s would give 125,
        // which is cut to 45.
        if ((a < 0f && step < a) || (a > 0f && step > a))
        {
            step = a;
        }
        _currentYRotation += step;
        // A step is never larger than the remaining angle, at most 180 degrees, so taking off one
        // turn is enough: 355 + 10 becomes 5.
        if (_currentYRotation > 360f)
        {
            _currentYRotation -= 360f;
        }
        if (_currentYRotation < -360f)
        {
            _currentYRotation += 360f;
        }
        target.LocalRotation = Rotations.Euler(0f, _currentYRotation, 0f);
    }

    private float localYaw() => Rotations.ToEuler(Target.LocalRotation).Y;

    private float checkedSetting(float value, float fallback, string field)
    {
        // Zero is refused as well, since the fall-off angle is used as a divisor.
        if (float.IsFinite(value) && value > 0f)
        {
            return value;
        }
        Runtime.Log.Error($"{Transform.Path} ({nameof(TurnTowardsDirection)}): {field} {value} must be a positive number; using {fallback}.");
        return fallback;
    }

    /// <summary>Through atan2 rather than acos, so angles of a small fraction of a degree stay exact.</summary>
    private static float unsignedAngle(Vector3 from, Vector3 to) =>
        MathF.Atan2(Vector3.Cross(from, to).Length(), Vector3.Dot(from, to)) * Rotations.Rad2Deg;
}
