using System.Numerics;
using Kestle.Engine.Scenes;

namespace Kestle.Engine.Physics;

/// <summary>
/// Walks a capsule body over the ground. Each physics step it asks its input source for a horizontal
/// and a vertical value, moves on the world x and z axes at <see cref="MovementSpeed"/> (the direction
/// limited to length 1), follows slopes, steps up ledges no higher than <see cref="StepHeight"/> and
/// falls with gravity; each frame it asks for the jump flag and jumps at <see cref="JumpSpeed"/> from the
/// ground. Ground that moves or turns (a kinematic platform, a spinner) carries it along. A push from a
/// moving body shoves it aside but never throws it upward faster than its own jump or fall would.
/// Needs a <see cref="RigidBody"/> and a <see cref="CapsuleCollider"/> on its object.
/// </summary>
public sealed class CharacterWalker : Component
{
    private const float Skin = 0.02f;
    private const float JumpGroundLockout = 0.15f;

    private RigidBody? _body;
    private CapsuleCollider? _capsule;
    private bool _jumpRequested;
    private bool _stepped;
    private float _airborneFor;
    private float _sinceJump = float.PositiveInfinity;
    private float _riseLimit;

    /// <summary>The source of the walking direction and the jump flag; taken from the object when not set.</summary>
    public WalkerInputSource? Input { get; set; }

    public float MovementSpeed { get; set; } = 5f;

    public float JumpSpeed { get; set; } = 5f;

    /// <summary>Highest ledge the walker climbs without jumping.</summary>
    public float StepHeight { get; set; } = 0.5f;

    /// <summary>Steepest ground, in degrees, that still counts as ground.</summary>
    public float MaxSlopeAngle { get; set; } = 50f;

    /// <summary>How far below the feet the ground is still followed rather than fallen to.</summary>
    public float GroundSnapDistance { get; set; } = 0.3f;

    /// <summary>Layers that count as ground and as steps.</summary>
    public int GroundMask { get; set; } = PhysicsLayers.AllLayers;

    public Vector3 Velocity => _body?.Velocity ?? Vector3.Zero;

    public bool IsGrounded { get; private set; }

    /// <summary>Normal of the ground under the walker; straight up while airborne.</summary>
    public Vector3 GroundNormal { get; private set; } = Vector3.UnitY;

    /// <summary>The direction asked for in the last step, length at most 1.</summary>
    public Vector3 MoveDirection { get; private set; }

    /// <summary>The body the walker stands on, if the ground is one (a moving platform, a loose box).</summary>
    public RigidBody? Ground { get; private set; }

    /// <summary>Velocity of the kinematic ground under the feet, which the walker takes on while standing there.</summary>
    public Vector3 GroundVelocity { get; private set; }

    /// <summary>
    /// How long the walker must have been off the ground for touching it again to be a landing: stepping up
    /// a stair or over a bump leaves the ground for a frame or two, and that is no landing.
    /// </summary>
    public float MinLandingAirTime { get; set; } = 0.15f;

    /// <summary>Raised on touching ground after being airborne for at least <see cref="MinLandingAirTime"/>, with the velocity at that moment.</summary>
    public event Action<Vector3>? Landed;

    /// <summary>Raised when a jump starts, with the velocity it starts with.</summary>
    public event Action<Vector3>? Jumped;

    protected internal override void Awake()
    {
        Input ??= GetComponent<WalkerInputSource>();
        _body = GetComponent<RigidBody>();
        _capsule = GetComponent<CapsuleCollider>();
        if (_body == null || _capsule == null)
        {
            Runtime.Log.Warning($"CharacterWalker on '{Transform.Path}': needs a RigidBody and a CapsuleCollider on the same object; it will not move.");
            return;
        }
        _body.FreezeRotation = true;
        _capsule.Material ??= new PhysicsMaterial { Name = "walker", Friction = 0f };
    }

    protected internal override void Update()
    {
        if (Input != null && Input.JumpFlag())
        {
            _jumpRequested = true;
        }
    }

    protected internal override void FixedUpdate()
    {
        if (_body == null || _capsule == null || _body.IsKinematic || !_capsule.IsInWorld)
        {
            return;
        }
        var world = Runtime.Physics;
        float dt = Runtime.Time.FixedDeltaTime;
        _sinceJump += dt;

        var direction = ReadDirection();
        MoveDirection = direction;
        var horizontal = direction * Sanitize(MovementSpeed);
        var velocity = _body.Velocity;
        bool wasGrounded = IsGrounded;
        var feet = FeetPosition();

        var ground = default(GroundHit);
        IsGrounded = _sinceJump > JumpGroundLockout && ProbeGround(world, feet, out ground);
        GroundNormal = IsGrounded ? ground.Normal : Vector3.UnitY;
        Ground = IsGrounded ? ground.Body : null;
        GroundVelocity = IsGrounded ? ground.Velocity : Vector3.Zero;

        if (IsGrounded && horizontal != Vector3.Zero)
        {
            TryStepUp(world, feet, direction, dt);
        }

        var carry = new Vector3(GroundVelocity.X, 0f, GroundVelocity.Z);
        float vy;
        if (IsGrounded && _jumpRequested)
        {
            vy = MathF.Max(Sanitize(JumpSpeed), 0f) + MathF.Max(GroundVelocity.Y, 0f);
            IsGrounded = false;
            GroundNormal = Vector3.UnitY;
            Ground = null;
            GroundVelocity = Vector3.Zero;
            _sinceJump = 0f;
            _riseLimit = vy;
            _body.UseGravity = true;
            _body.Velocity = new Vector3(horizontal.X + carry.X, vy, horizontal.Z + carry.Z);
            _jumpRequested = false;
            Jumped?.Invoke(_body.Velocity);
            return;
        }
        _jumpRequested = false;
        if (IsGrounded)
        {
            // Run along the ground plane at the ground's own pace, and close any gap to it within the step.
            var n = GroundNormal;
            vy = -(n.X * horizontal.X + n.Z * horizontal.Z) / n.Y - ground.Gap / dt + GroundVelocity.Y;
            // What the ground lifts is not the walker's own rise: stepping off a rising lift is no jump.
            _riseLimit = MathF.Max(vy - GroundVelocity.Y, 0f);
            _body.UseGravity = false;
        }
        else
        {
            // A shove from a moving body may slow a rise or speed a fall, but never throws the walker up.
            _riseLimit += world.Gravity.Y * dt;
            vy = MathF.Min(velocity.Y, MathF.Max(_riseLimit, 0f));
            _body.UseGravity = true;
        }
        _body.Velocity = new Vector3(horizontal.X + carry.X, vy, horizontal.Z + carry.Z);
        // Standing on the ground from the start is not a landing.
        if (IsGrounded && !wasGrounded && _stepped && _airborneFor >= MinLandingAirTime)
        {
            Landed?.Invoke(velocity);
        }
        _airborneFor = IsGrounded ? 0f : _airborneFor + dt;
        _stepped = true;
    }

    private Vector3 ReadDirection()
    {
        if (Input == null)
        {
            return Vector3.Zero;
        }
        var d = new Vector3(Sanitize(Input.HorizontalValue()), 0f, Sanitize(Input.VerticalValue()));
        float length = d.Length();
        return length > 1f ? d / length : d;
    }

    private Vector3 FeetPosition()
    {
        var c = _capsule!;
        var center = Transform.TransformPoint(c.Center);
        return center - Vector3.UnitY * (c.Height * 0.5f * Transform.LossyScale.Y);
    }

    private float Radius => _capsule!.Radius * MathF.Max(MathF.Abs(Transform.LossyScale.X), MathF.Abs(Transform.LossyScale.Z));

    /// <summary>What the ground probe found: how far below the feet, its normal, and the body it belongs to.</summary>
    private readonly record struct GroundHit(float Gap, Vector3 Normal, RigidBody? Body, Vector3 Velocity);

    private bool ProbeGround(PhysicsWorld world, Vector3 feet, out GroundHit ground)
    {
        ground = new GroundHit(0f, Vector3.UnitY, null, Vector3.Zero);
        float r = Radius;
        float probe = r * 0.9f;
        // A slightly thinner ball swept down from the capsule's lower end.
        var origin = feet + Vector3.UnitY * r;
        float reach = (r - probe) + GroundSnapDistance + Skin;
        float walkable = MathF.Cos(MaxSlopeAngle * MathF.PI / 180f);
        if (ProbeGroundByRay(world, origin, probe, reach + Skin, walkable, out float travel, out var below))
        {
            ground = GroundOf(MathF.Max(0f, travel - (r - probe)), below.Normal, below.RigidBody, below.Point);
            return true;
        }
        if (!world.SphereCast(origin, probe, -Vector3.UnitY, out var hit, reach + Skin, GroundMask, includeTriggers: false, ignore: _body))
        {
            return false;
        }
        // The sweep's normal is that of the touching point; the surface's own comes from a short ray at it.
        var n = hit.Normal.LengthSquared() > 1e-8f ? Vector3.Normalize(hit.Normal) : Vector3.UnitY;
        if (world.Raycast(hit.Point + Vector3.UnitY * 0.05f, -Vector3.UnitY, out var surface, 0.1f, GroundMask, includeTriggers: false, ignore: _body))
        {
            n = surface.Normal;
        }
        if (n.Y < walkable)
        {
            return false;
        }
        ground = GroundOf(MathF.Max(0f, hit.Distance - (r - probe)), n, hit.RigidBody, hit.Point);
        return true;
    }

    private static GroundHit GroundOf(float gap, Vector3 normal, RigidBody? body, Vector3 point)
    {
        // Only bodies moved by the level carry the walker; a loose box it stands on would feed its own push back.
        var carry = body is { IsKinematic: true } ? PointVelocity(body, point) : Vector3.Zero;
        return new GroundHit(gap, normal, body, carry);
    }

    /// <summary>
    /// The ball's sweep answered by one ray straight down from its centre: over walkable ground that is
    /// flat across the ball's width the ball comes to rest where its centre stands radius / n.y above
    /// the plane the ray meets. A sweep over a road of thousands of triangles costs many times a ray, so
    /// the sweep is left for where the ray finds no walkable ground in reach (edges, steps, the air).
    /// </summary>
    private bool ProbeGroundByRay(PhysicsWorld world, Vector3 origin, float probe, float maxTravel, float walkable, out float travel, out RaycastHit hit)
    {
        travel = 0f;
        if (!world.Raycast(origin, -Vector3.UnitY, out hit, maxTravel + probe / walkable, GroundMask, includeTriggers: false, ignore: _body)
            || !(hit.Normal.Y >= walkable))
        {
            return false;
        }
        travel = hit.Distance - probe / hit.Normal.Y;
        return travel <= maxTravel;
    }

    /// <summary>How fast a point of <paramref name="body"/> moves: its own velocity plus its turn about its centre.</summary>
    private static Vector3 PointVelocity(RigidBody body, Vector3 point)
    {
        var v = body.Velocity + Vector3.Cross(body.AngularVelocity, point - body.Position);
        return JitterMath.IsFinite(v) ? v : Vector3.Zero;
    }

    private void TryStepUp(PhysicsWorld world, Vector3 feet, Vector3 direction, float dt)
    {
        float r = Radius;
        var flat = Vector3.Normalize(direction);
        // Only a wall in the way makes a step: slopes are followed, not climbed by lifting.
        var low = feet + Vector3.UnitY * (Skin * 2f);
        if (!world.Raycast(low, flat, out var wall, r + 0.1f + MovementSpeed * dt, GroundMask, includeTriggers: false, ignore: _body)
            || wall.Normal.Y > 0.5f)
        {
            return;
        }
        float top = StepHeight + Skin;
        var above = feet + flat * (wall.Distance + 0.05f) + Vector3.UnitY * top;
        if (!world.Raycast(above, -Vector3.UnitY, out var tread, top, GroundMask, includeTriggers: false, ignore: _body)
            || tread.Normal.Y < MathF.Cos(MaxSlopeAngle * MathF.PI / 180f)
            || (tread.RigidBody != null && !tread.RigidBody.IsKinematic))
        {
            return;
        }
        float rise = top - tread.Distance;
        if (rise <= Skin || rise > StepHeight)
        {
            return;
        }
        Transform.Position += Vector3.UnitY * (rise + Skin);
    }

    private static float Sanitize(float value) => float.IsFinite(value) ? value : 0f;
}
