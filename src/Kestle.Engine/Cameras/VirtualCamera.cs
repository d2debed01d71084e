using System.Numerics;
using Kestle.Engine.Mathematics;
using Kestle.Engine.Scenes;

namespace Kestle.Engine.Cameras;

/// <summary>
/// A framing the real camera can take. While enabled it is live; the most recently enabled live camera
/// is the one the <see cref="CameraBrain"/> shows. Each frame it is shown, it stands at
/// <see cref="Follow"/>'s position plus <see cref="FollowOffset"/> (in the target's axes or the world's,
/// see <see cref="FollowSpace"/>) and turns to face <see cref="LookAt"/> plus <see cref="LookAtOffset"/>
/// (in that target's axes), both caught up with damping. Without a follow target it keeps its own place;
/// without a look-at target, its own rotation. When it goes live it jumps straight to its framing, so
/// damping never starts from a stale pose. Noise from a <see cref="CameraNoise"/> on the same object
/// is added on top and never fed back into the damping.
/// </summary>
public sealed class VirtualCamera : Component
{
    private CameraNoise? _noise;
    private bool _snap = true;
    private bool _warnedFieldOfView;
    private bool _warnedDamping;

    public Transform? Follow { get; set; }

    public Transform? LookAt { get; set; }

    public Vector3 FollowOffset { get; set; } = new(0f, 5f, -10f);

    public FollowSpace FollowSpace { get; set; } = FollowSpace.Target;

    /// <summary>Seconds to close 99 % of a gap to the follow goal, per axis of the follow space; 0 is rigid.</summary>
    public Vector3 PositionDamping { get; set; }

    public Vector3 LookAtOffset { get; set; }

    /// <summary>Seconds to close 99 % of a turn toward the look-at goal; 0 is rigid.</summary>
    public float RotationDamping { get; set; }

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>What the camera showed in the last frame it was updated, noise included.</summary>
    public CameraState State { get; private set; }

    /// <summary>The noise on this object, if any.</summary>
    public CameraNoise? Noise => _noise is { IsDestroyed: false } ? _noise : _noise = GetComponent<CameraNoise>();

    public bool IsLive => IsActiveAndEnabled && Runtime.VirtualCameras.Contains(this);

    /// <summary>Forgets the damping history: the next update jumps straight to the framing.</summary>
    public void Snap() => _snap = true;

    /// <summary>Moves the camera toward its framing for a frame of <paramref name="deltaTime"/> seconds and refreshes <see cref="State"/>.</summary>
    public void UpdateCamera(float deltaTime)
    {
        var t = Transform;
        if (Alive(Follow) is { } follow)
        {
            t.Position = FollowPosition(follow, t.Position, deltaTime);
        }
        if (Alive(LookAt) is { } look)
        {
            var goal = look.Position + look.TransformDirection(LookAtOffset) - t.Position;
            if (goal.LengthSquared() > 1e-10f)
            {
                var wanted = Rotations.LookRotation(goal, Vector3.UnitY);
                float k = _snap ? 1f : Damping.Fraction(Check(RotationDamping), deltaTime);
                t.Rotation = k >= 1f ? wanted : Quaternion.Normalize(Quaternion.Slerp(t.Rotation, wanted, k));
            }
        }
        _snap = false;
        var position = t.Position;
        var rotation = t.Rotation;
        if (Noise is { } noise && noise.IsActiveAndEnabled)
        {
            noise.Advance(deltaTime);
            noise.Sample(out var shift, out var turn);
            position += Vector3.Transform(shift, rotation);
            rotation = Quaternion.Normalize(rotation * Rotations.Euler(turn));
        }
        State = new CameraState(position, rotation, CheckedFieldOfView());
    }

    private Vector3 FollowPosition(Transform follow, Vector3 current, float deltaTime)
    {
        var space = FollowSpace == FollowSpace.Target ? follow.Rotation : Quaternion.Identity;
        var goal = follow.Position + Vector3.Transform(FollowOffset, space);
        if (_snap)
        {
            return goal;
        }
        var damping = PositionDamping;
        var k = new Vector3(
            Damping.Fraction(Check(damping.X), deltaTime),
            Damping.Fraction(Check(damping.Y), deltaTime),
            Damping.Fraction(Check(damping.Z), deltaTime));
        var gap = Vector3.Transform(goal - current, Quaternion.Conjugate(space));
        var moved = current + Vector3.Transform(gap * k, space);
        return MathUtil.IsFinite(moved) ? moved : goal;
    }

    private float Check(float damping)
    {
        if (float.IsFinite(damping) && damping >= 0f)
        {
            return damping;
        }
        if (!_warnedDamping)
        {
            _warnedDamping = true;
            Runtime.Log.Warning($"VirtualCamera on \"{Transform.Path}\": damping {damping} is not a finite number of seconds of at least 0; using 0.");
        }
        return 0f;
    }

    private float CheckedFieldOfView()
    {
        float fov = FieldOfView;
        if (float.IsFinite(fov) && fov > 0f && fov < 180f)
        {
            return fov;
        }
        if (!_warnedFieldOfView)
        {
            _warnedFieldOfView = true;
            Runtime.Log.Warning($"VirtualCamera on \"{Transform.Path}\": FieldOfView {fov} is outside (0, 180) degrees; it is held inside.");
        }
        return float.IsFinite(fov) ? Math.Clamp(fov, 1f, 179f) : 60f;
    }

    private static Transform? Alive(Transform? t) => t != null && !t.Owner.IsDestroyed ? t : null;

    protected internal override void OnEnable()
    {
        Runtime.VirtualCameras.Enable(this);
        _snap = true;
    }

    protected internal override void OnDisable() => Runtime.VirtualCameras.Disable(this);
}
