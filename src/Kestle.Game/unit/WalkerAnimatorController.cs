/*
 * Copies the walker's motion into a set of animators by two paths. Update polls velocity and
 * grounded state each frame, while landing and jumping arrive as events and go out as triggers
 * through fire. Both paths do nothing until manualInitializeAnimator has supplied the animators.
 * Each write first checks that the animator has the parameter, so models with different
 * controllers can share one array.
 */
using Kestle.Kit.Utility;

namespace Kestle.Utility.Walker;

/// <summary>
/// Drives the models' movement parameters from the character walker every frame: vertical speed,
/// smoothed horizontal speed (and its signed x), grounded state, and the land and jump triggers.
/// </summary>
public sealed class WalkerAnimatorController : Component
{
    private static readonly int VerticalSpeedId = Animator.StringToHash("VerticalSpeed");
    private static readonly int HorizontalSpeedId = Animator.StringToHash("HorizontalSpeed");
    private static readonly int HorizontalSpeedSignedId = Animator.StringToHash("HorizontalSpeedSigned");
    private static readonly int IsGroundedId = Animator.StringToHash("IsGrounded");
    private static readonly int OnLandId = Animator.StringToHash("OnLand");
    private static readonly int OnJumpId = Animator.StringToHash("OnJump");

    private CharacterWalker? _controller;
    private float _smoothingFactor = 0.8f;
    private Vector3 _cachedMovementVelocity;
    private Animator?[]? _animators;
    /// <summary>
    /// Held in fields because OnDisable must remove the same delegate that OnEnable added; a fresh
    /// lambda would not match and the handler would stay subscribed.
    /// </summary>
    private readonly Action<Vector3> _onLand;
    private readonly Action<Vector3> _onJump;

    public WalkerAnimatorController()
    {
        _onLand = _ => fire(OnLandId);
        _onJump = _ => fire(OnJumpId);
    }

    public Vector3 CachedMovementVelocity => _cachedMovementVelocity;

    /// <summary>
    /// Keeps the given array itself, not a copy, and replaces the earlier set. Null switches off
    /// both Update and fire.
    /// </summary>
    public void manualInitializeAnimator(Animator?[]? animators) => _animators = animators;

    protected override void OnEnable()
    {
        if (_controller != null)
        {
            _controller.Landed += _onLand;
            _controller.Jumped += _onJump;
        }
    }

    protected override void OnDisable()
    {
        if (_controller != null)
        {
            _controller.Landed -= _onLand;
            _controller.Jumped -= _onJump;
        }
    }

    protected override void Update()
    {
        if (_controller == null || _animators == null)
        {
            return;
        }
        if (_controller.IsActiveAndEnabled)
        {
            var up = Transform.Up;
            var v = _controller.Velocity;
            // Splits velocity along the object's own up. With up (0,1,0) and v (3,-2,0),
            // horizontal is (3,0,0) and vertical is (0,-2,0).
            var horizontal = v - up * Vector3.Dot(v, up);
            var vertical = v - horizontal;
            // Closes a fixed share of the gap on each call: at 0.8, a target of 5 is approached
            // from 0 as 4, 4.8, 4.96. The clamp keeps a factor above 1 from overshooting.
            _cachedMovementVelocity += (horizontal - _cachedMovementVelocity) * Math.Clamp(_smoothingFactor, 0f, 1f);
            float verticalLength = vertical.Length();
            // Length alone loses the direction, so the dot product with up restores the sign:
            // falling at 2 gives -2. The threshold avoids dividing by a zero length.
            float verticalSpeed = verticalLength > 1e-6f ? verticalLength * Vector3.Dot(vertical / verticalLength, up) : 0f;
            float horizontalSpeed = _cachedMovementVelocity.Length();
            foreach (var animator in _animators)
            {
                setFloat(animator, VerticalSpeedId, verticalSpeed);
                setFloat(animator, HorizontalSpeedId, horizontalSpeed);
                setFloat(animator, HorizontalSpeedSignedId, _cachedMovementVelocity.X);
            }
        }
        else
        {
            // A disabled walker's velocity is not read, and zero is written directly, without
            // smoothing.
            foreach (var animator in _animators)
            {
                setFloat(animator, VerticalSpeedId, 0f);
                setFloat(animator, HorizontalSpeedId, 0f);
            }
        }
        bool grounded = _controller.IsGrounded;
        foreach (var animator in _animators)
        {
            if (UtilityMethods.hasAnimatorParameter(animator, IsGroundedId))
            {
                animator!.SetBool(IsGroundedId, grounded);
            }
        }
    }

    private void fire(int id)
    {
        if (_animators == null)
        {
            return;
        }
        foreach (var animator in _animators)
        {
            if (UtilityMethods.hasAnimatorParameter(animator, id))
            {
                animator!.SetTrigger(id);
            }
        }
    }

    private static void setFloat(Animator? animator, int id, float value)
    {
        // The null-forgiving call below relies on this check returning false for a null animator.
        if (UtilityMethods.hasAnimatorParameter(animator, id))
        {
            animator!.SetFloat(id, value);
        }
    }
}
