/*
 * Eases the local rotation towards the ground's slope while the walker is grounded, building each
 * goal from the rest pose stored in Awake, so tilts do not pile up from frame to frame.
 */
namespace Kestle.Kit.Components;

/// <summary>Tilts a model to match the ground under a character walker, turning from its rest pose at a bounded speed.</summary>
public sealed class TurnTowardsMoverGround : Component
{
    private float _turnSpeed = 50f;
    private CharacterWalker? _mover;
    private Vector3 _additionalAngle = new(0f, 1f, 0f);
    private Quaternion _cachedRotation = Quaternion.Identity;

    public void setAdditionalRotation(float angle) => _additionalAngle = new Vector3(0f, angle, 0f);

    protected override void Awake() => _cachedRotation = Transform.LocalRotation;

    protected override void LateUpdate()
    {
        if (_mover == null || _mover.IsDestroyed || !_mover.IsGrounded)
        {
            return;
        }
        var goal = _cachedRotation * Rotations.Euler(_additionalAngle) * fromUpTo(_mover.GroundNormal);
        float maxDegrees = _turnSpeed * Runtime.Time.DeltaTime;
        if (!MathUtil.IsFinite(goal) || !float.IsFinite(maxDegrees))
        {
            return;
        }
        Transform.LocalRotation = Rotations.RotateTowards(Transform.LocalRotation, goal, MathF.Max(0f, maxDegrees));
    }

    /// <summary>The shortest rotation that turns world up onto <paramref name="normal"/>.</summary>
    private static Quaternion fromUpTo(Vector3 normal)
    {
        float length = normal.Length();
        // The negated test also sends a NaN length to the identity.
        if (!(length > 1e-6f))
        {
            return Quaternion.Identity;
        }
        var n = normal / length;
        var axis = Vector3.Cross(Vector3.UnitY, n);
        float sin = axis.Length();
        // A near-zero cross product gives no axis: the normal points straight up or straight down,
        // and down needs a half turn about X.
        if (sin < 1e-6f)
        {
            return n.Y > 0f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        }
        // For a normal of (0.707, 0.707, 0) the sine and cosine are both 0.707, giving 45 degrees.
        return Quaternion.CreateFromAxisAngle(axis / sin, MathF.Atan2(sin, n.Y));
    }
}
