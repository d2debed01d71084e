using System.Numerics;
using Kestle.Engine.Scenes;

namespace Kestle.Engine.Cameras;

/// <summary>
/// Moves its object after <see cref="Target"/> in late update: to the target's position plus
/// <see cref="Offset"/> (in the target's axes when it follows the rotation, else the world's), and,
/// with <see cref="FollowRotation"/>, to the target's rotation. Smoothing is in seconds to close 99 %
/// of a gap; 0 keeps it glued to the target. Without a target it stays where it is.
/// </summary>
public sealed class FollowTarget : Component
{
    private bool _warned;

    public Transform? Target { get; set; }

    public Vector3 Offset { get; set; }

    public bool FollowRotation { get; set; } = true;

    public float PositionSmoothing { get; set; }

    public float RotationSmoothing { get; set; }

    /// <summary>Jumps to the target at once, whatever the smoothing.</summary>
    public void SnapToTarget() => Follow(0f, snap: true);

    protected internal override void LateUpdate() => Follow(Runtime.Time.DeltaTime, snap: false);

    private void Follow(float deltaTime, bool snap)
    {
        var target = Target;
        if (target == null || target.Owner.IsDestroyed || target == Transform)
        {
            return;
        }
        var t = Transform;
        var targetRotation = target.Rotation;
        var offset = FollowRotation ? Vector3.Transform(Offset, targetRotation) : Offset;
        var goal = target.Position + offset;
        float k = snap ? 1f : Damping.Fraction(Checked(PositionSmoothing, nameof(PositionSmoothing)), deltaTime);
        var position = k >= 1f ? goal : Vector3.Lerp(t.Position, goal, k);
        if (!FollowRotation)
        {
            t.Position = position;
            return;
        }
        float r = snap ? 1f : Damping.Fraction(Checked(RotationSmoothing, nameof(RotationSmoothing)), deltaTime);
        var rotation = r >= 1f ? targetRotation : Quaternion.Normalize(Quaternion.Slerp(t.Rotation, targetRotation, r));
        t.SetPositionAndRotation(position, rotation);
    }

    private float Checked(float seconds, string field)
    {
        if (float.IsFinite(seconds) && seconds >= 0f)
        {
            return seconds;
        }
        if (!_warned)
        {
            _warned = true;
            Runtime.Log.Warning($"FollowTarget on \"{Transform.Path}\": {field} {seconds} is not a finite number of seconds of at least 0; using 0.");
        }
        return 0f;
    }
}
