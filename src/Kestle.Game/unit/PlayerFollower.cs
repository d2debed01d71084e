/*
 * Moves its own transform after the player once per tick. Update, LateUpdate and FixedUpdate all
 * lead to follow, but just the one matching the update mode calls it. There, a visible part
 * supplies the axes and rotation, the follow type picks the base point, and the transform steps
 * toward the resulting goal. When the player or the base point is missing, the follower keeps its
 * position and rotation.
 */
using Kestle.Kit.Utility;

namespace Kestle.Game;

/// <summary>
/// Trails the player for the camera: moves toward the player's body (or its point on the path) plus an
/// offset in the axes of the player's visible part, at a bounded speed, and copies that part's rotation.
/// </summary>
public sealed class PlayerFollower : Component
{
    private Player? _player;
    private UpdateModes _updateMode = UpdateModes.PerFrame;
    private float _followSpeed = 100f;
    private PlayerFollowerType _followType = PlayerFollowerType.FollowWithOffset;
    private Vector3 _additionalOffset;

    public PlayerFollowerType FollowType => _followType;

    public Vector3 AdditionalOffset => _additionalOffset;

    public void setFollowType(PlayerFollowerType follorType) => _followType = follorType;

    public void setAdditionalOffset(Vector3 offset) => _additionalOffset = offset;

    protected override void Awake()
    {
        if (_player == null)
        {
            Runtime.Log.Error($"{Transform.Path} ({nameof(PlayerFollower)}): _player is not set; the follower stays where it is.");
        }
        // A negative speed would drive the follower away from its goal, and NaN or infinity would
        // spoil the step length.
        if (!float.IsFinite(_followSpeed) || _followSpeed < 0f)
        {
            Runtime.Log.Error($"{Transform.Path} ({nameof(PlayerFollower)}): _followSpeed {_followSpeed} must be zero or more; using 100.");
            _followSpeed = 100f;
        }
    }

    protected override void Update()
    {
        if (_updateMode == UpdateModes.PerFrame)
        {
            follow(Runtime.Time.DeltaTime);
        }
    }

    protected override void LateUpdate()
    {
        if (_updateMode == UpdateModes.AfterFrame)
        {
            follow(Runtime.Time.DeltaTime);
        }
    }

    protected override void FixedUpdate()
    {
        if (_updateMode == UpdateModes.PhysicsStep)
        {
            follow(Runtime.Time.DeltaTime);
        }
    }

    private void follow(float elapsed)
    {
        if (_player == null || _player.IsDestroyed)
        {
            return;
        }
        // A unit without an animation controller still has the visible part its turner turns.
        var observer = _player.ObserverController;
        // Takes the first that exists: the animation controller's visible part, the movement
        // controller's, then the player's own transform.
        var visual = observer?.AnimationController?.VisualHolder ?? observer?.MovementController?.VisualHolder ?? _player.Transform;
        // The offset turns with the visible part: (0, 2, -5) means 2 along its up axis and 5
        // behind it.
        var offset = visual.Right * _additionalOffset.X + visual.Forward * _additionalOffset.Z + visual.Up * _additionalOffset.Y;
        Vector3 goal;
        switch (_followType)
        {
            case PlayerFollowerType.FollowWithOffset:
                goal = _player.Transform.Position + offset;
                break;
            // The additional offset applies in this mode too; just the base point differs, and it
            // needs a spline follower to exist.
            case PlayerFollowerType.FollowWithoutOffset:
                var follower = _player.ObserverController?.InputController?.SplineInput?.Follower;
                if (follower == null)
                {
                    return;
                }
                goal = follower.PointOnSpline + offset;
                break;
            default:
                return;
        }
        // A NaN or infinite goal written to the transform would carry over into later steps, since
        // each starts from the current position.
        if (!MathUtil.IsFinite(goal))
        {
            return;
        }
        // The step is limited by elapsed time: a speed of 100 over 0.02 seconds allows 2 units.
        // The rotation has no such limit and is copied whole.
        Transform.Position = MathUtil.MoveTowards(Transform.Position, goal, _followSpeed * elapsed);
        Transform.Rotation = visual.Rotation;
    }
}
