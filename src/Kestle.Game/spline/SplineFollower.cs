/*
 * Keeps a distance along the path as its main state and derives the points and directions from it.
 * Taking up a path with setPath measures that distance and the sideways offset from where the
 * target object stands; after that, Update samples the path at the distance, publishes the vectors
 * and then advances by speed times frame time. The target's position is not fed back while
 * running, so a walker that falls behind gets a longer vector, not a slower point. At the end of a
 * stopping path the last vectors may be frozen, so that a walker reading them keeps its heading.
 */
using Kestle.Kit.Utility;
using Kestle.Engine.Paths;

namespace Kestle.Kit.SplineMovement;

/// <summary>
/// Runs a target point along a path at the follow speed and publishes where the target object should
/// head: the path direction, and the horizontal vector from the target object to the look-ahead point
/// shifted sideways by the offset. Only <see cref="placeOnSpline"/> moves the target object; a walker
/// chases the published vector. A path that is missing or invalid leaves the follower standing still.
/// </summary>
public sealed class SplineFollower : Component
{
    private bool _placeOnSplineAtStart;
    private bool _followAtStart = true;
    private float _followSpeed = 10f;
    private Transform? _targetTransform;
    private float _splineOffset;
    private float _nextPointOnPathOffset = 0.1f;
    private BezierPath? _splinePath;
    private EndOfPathInstruction _endOfSplineInstruction = EndOfPathInstruction.Stop;
    private Transform? _rotationTransform;
    private Vector3 _rotationOffset = new(0f, 0f, 90f);
    private bool _continueMovingAtEnd = true;
    private bool _checkoutSplineCollider = true;
    private MeshCollider? _meshCollider;

    private bool _splineEnded;
    private bool _splineInitialized;
    /// <summary>
    /// Set only when the position is measured, to look up the normal and rotation there; running
    /// does not advance it. The SplineTime property works from the distance instead.
    /// </summary>
    private float _splineTime;
    /// <summary>
    /// Not wrapped or capped while running: the end instruction maps it onto the path when a point
    /// is read. At distance 60 on a path of 50, SplineTime is 1.2.
    /// </summary>
    private float _splineDistance;
    private Vector3 _pointOnPath;
    private Vector3 _nextPointOnPath;
    private Vector3 _pointOnPathWithOffset;
    private Vector3 _splineDirection;
    /// <summary>
    /// The previous frame's direction, restored at the end of the path, where the current one
    /// collapses to zero.
    /// </summary>
    private Vector3 _cachedSplineDirection;
    private Vector3 _splineDirectionWithOffset;
    private Vector3 _cachedSplineDirectionWithOffset;
    private Spline? _spline;

    /// <summary>The frame update runs only while this is set.</summary>
    public bool CanFollow;

    /// <summary>Raised once when a stopping path has been run to its end.</summary>
    public SceneEvent<BezierPath> SplineEndEvent { get; } = new();

    /// <summary>Raised when a path is taken up, at start and by <see cref="setPath"/>.</summary>
    public SceneEvent<BezierPath> SplineInitializeEvent { get; } = new();

    public float FollowSpeed => _followSpeed;

    public float SplineOffset => _splineOffset;

    public BezierPath? SplinePath => _splinePath;

    public bool SplineEnded => _splineEnded;

    public bool SplineInitialized => _splineInitialized;

    public float SplineDistance => _splineDistance;

    /// <summary>Distance over length, read fresh each time; 0 on a path without length.</summary>
    public float SplineTime
    {
        get
        {
            float length = _splinePath == null ? 0f : _splinePath.Path.Length;
            return length > 0f ? _splineDistance / length : 0f;
        }
    }

    public Vector3 PointOnSpline => _pointOnPath;

    public Vector3 PointOnSplineWithOffset => _pointOnPathWithOffset;

    public Vector3 SplineDirection => _splineDirection;

    public Vector3 SplineDirectionWithOffset => _splineDirectionWithOffset;

    public Vector3 SplineDirectionToPointOnPath { get; private set; }

    public Spline? Spline => _spline;

    /// <summary>Whether the road collider under the path still has to be rebuilt (done once the physics colliders exist).</summary>
    public bool CheckoutSplineCollider => _checkoutSplineCollider;

    /// <summary>
    /// Measures the target's nearest place on the path, then moves it there with the current offset
    /// kept. Compare recalculateDistance, which keeps the target still and changes the offset.
    /// </summary>
    public void placeOnSpline()
    {
        _targetTransform ??= Transform;
        _rotationTransform ??= Transform;
        if (!HasUsablePath())
        {
            return;
        }
        var path = _splinePath!.Path;
        _spline = _splinePath.GetComponent<Spline>();
        var w = _targetTransform.Position;
        _splineTime = path.GetClosestTimeOnPath(w);
        _splineDistance = path.GetClosestDistanceAlongPath(w);
        samplePoints(path);
        var n = Vector3.Normalize(path.GetNormal(_splineTime, EndOfPathInstruction.Loop));
        _pointOnPathWithOffset = _pointOnPath + n * _splineOffset;
        _splineDirection = normalizedOrZero(_nextPointOnPath - _pointOnPath);
        // Taken before the target moves and before the height is replaced, so it holds the full
        // step from the old position, height included.
        _splineDirectionWithOffset = _pointOnPathWithOffset - w;
        var r = Quaternion.Normalize(path.GetRotation(_splineTime, EndOfPathInstruction.Loop)) * Rotations.Euler(_rotationOffset);
        // The target keeps its own height; only x and z come from the path.
        _pointOnPathWithOffset.Y = w.Y;
        _targetTransform.Position = _pointOnPathWithOffset;
        _rotationTransform.LocalRotation = r;
    }

    /// <summary>
    /// Fits the follower to where the target stands without moving it. An offset given earlier
    /// through setOffset is overwritten when the path is usable.
    /// </summary>
    public void recalculateDistance()
    {
        _targetTransform ??= Transform;
        if (!HasUsablePath())
        {
            return;
        }
        var path = _splinePath!.Path;
        var w = _targetTransform.Position;
        _splineTime = path.GetClosestTimeOnPath(w);
        _splineDistance = path.GetClosestDistanceAlongPath(w);
        samplePoints(path);
        var n = Vector3.Normalize(path.GetNormal(_splineTime, EndOfPathInstruction.Loop));
        // Projects the target's displacement onto the path normal. With normal (1, 0, 0), path
        // point (0, 0, 5) and target (2, 0, 5), the offset is 2; on the other side it would be -2.
        _splineOffset = Vector3.Dot(n, w - _pointOnPath);
        _pointOnPathWithOffset = _pointOnPath + n * _splineOffset;
        _splineDirection = normalizedOrZero(_nextPointOnPath - _pointOnPath);
        _splineDirectionWithOffset = _pointOnPathWithOffset - w;
    }

    /// <summary>
    /// Re-measures before raising the event, so listeners see the distance and offset of the new
    /// path. A null path is accepted: measuring and the event are skipped, and Update stands still
    /// even if canFollow is set.
    /// </summary>
    public void setPath(BezierPath? path, bool canFollow)
    {
        _splinePath = path;
        _splineEnded = false;
        _spline = path?.GetComponent<Spline>();
        if (_spline == null)
        {
            Runtime.Log.Warning($"Can't find Spline component: {path?.ToString() ?? "None"}");
        }
        recalculateDistance();
        if (_checkoutSplineCollider)
        {
            rebuildSplineCollider();
        }
        CanFollow = canFollow;
        _splineInitialized = true;
        if (path != null)
        {
            SplineInitializeEvent.Invoke(path);
        }
    }

    /// <summary>
    /// Swaps the path only: distance, offset and ended flag stay as they were and no event is
    /// raised. Use setPath to start afresh on a path.
    /// </summary>
    public void assignPath(BezierPath? path) => _splinePath = path;

    public void setSpeed(float speed) => _followSpeed = speed;

    public void setOffset(float offset) => _splineOffset = offset;

    /// <summary>
    /// Takes the other follower's path and running state, but not its speed or distance; the
    /// distance is measured from this follower's own target.
    /// </summary>
    public void copy(SplineFollower follower) => setPath(follower._splinePath, follower.CanFollow);

    /// <summary>Gives the path's first child (its road mesh) one fresh mesh collider, once per follower.</summary>
    private void rebuildSplineCollider()
    {
        // Returns with the flag still set, so a later setPath can try again once the path has a
        // child.
        if (_splinePath == null || _splinePath.Transform.ChildCount == 0)
        {
            return;
        }
        var holder = _splinePath.Transform.GetChild(0).Owner;
        foreach (var old in holder.GetComponents<MeshCollider>())
        {
            UtilityMethods.destroyComponent(old);
        }
        _meshCollider = holder.AddComponent<MeshCollider>();
        // The road's collision mesh belongs only on the object that the road generator names as
        // its mesh holder; another first child gets a collider with no mesh assigned here.
        if (_splinePath.GetComponent<RoadMeshGenerator>() is { } road && holder == road.MeshHolder)
        {
            _meshCollider.SharedMesh = road.CollisionMesh;
        }
        _checkoutSplineCollider = false;
    }

    protected override void Awake()
    {
        _targetTransform ??= Transform;
        if (_checkoutSplineCollider)
        {
            rebuildSplineCollider();
        }
        if (_followAtStart)
        {
            CanFollow = true;
        }
    }

    protected override void Start()
    {
        if (_splinePath == null)
        {
            return;
        }
        if (_placeOnSplineAtStart)
        {
            placeOnSpline();
        }
        _splineInitialized = true;
        SplineInitializeEvent.Invoke(_splinePath);
    }

    protected override void Update()
    {
        if (!CanFollow || !HasUsablePath())
        {
            return;
        }
        var path = _splinePath!.Path;
        float d = _splineDistance;
        _pointOnPath = path.GetPointAtDistance(d, _endOfSplineInstruction);
        _nextPointOnPath = path.GetPointAtDistance(d + _nextPointOnPathOffset, _endOfSplineInstruction);
        _splineDirection = normalizedOrZero(_nextPointOnPath - _pointOnPath);
        var n = path.GetNormalAtDistance(d, _endOfSplineInstruction);
        // Built on the look-ahead point, not the current one, so a walker standing on the path
        // still has a vector pointing forward.
        _pointOnPathWithOffset = _nextPointOnPath + n * _splineOffset;
        var target = _targetTransform!.Position;
        // Height is dropped so the vector steers on the ground plane only.
        var v = new Vector3(_pointOnPathWithOffset.X - target.X, 0f, _pointOnPathWithOffset.Z - target.Z);
        _splineDirectionWithOffset = v;
        SplineDirectionToPointOnPath = v;
        // Advances after sampling, so this frame's points belong to the old distance. At speed 10
        // and a frame of 0.02 seconds, the step is 0.2.
        _splineDistance = d + _followSpeed * Runtime.Time.DeltaTime;
        // Tests the distance sampled this frame, not the advanced one; the ended flag keeps the
        // event from repeating until setPath clears it.
        if (!_splineEnded && d >= path.Length && _endOfSplineInstruction == EndOfPathInstruction.Stop)
        {
            // Continuing means that Update stops and the last moving vectors stay published, so a
            // walker goes straight on. Otherwise Update keeps running and draws the walker to the
            // end point.
            CanFollow = !_continueMovingAtEnd;
            if (_continueMovingAtEnd)
            {
                _splineDirection = _cachedSplineDirection;
                _splineDirectionWithOffset = _cachedSplineDirectionWithOffset;
            }
            _splineEnded = true;
            SplineEndEvent.Invoke(_splinePath);
        }
        _cachedSplineDirection = _splineDirection;
        _cachedSplineDirectionWithOffset = _splineDirectionWithOffset;
    }

    private bool HasUsablePath() => _splinePath != null && !_splinePath.IsDestroyed && _splinePath.IsValid;

    private void samplePoints(VertexPath path)
    {
        _pointOnPath = path.GetPointAtDistance(_splineDistance, _endOfSplineInstruction);
        _nextPointOnPath = path.GetPointAtDistance(_splineDistance + _nextPointOnPathOffset, _endOfSplineInstruction);
    }

    /// <summary>
    /// The threshold avoids dividing by zero when both sampled points coincide, as they do at the
    /// end of a stopping path.
    /// </summary>
    private static Vector3 normalizedOrZero(Vector3 v)
    {
        float length = v.Length();
        return length > 1e-9f ? v / length : Vector3.Zero;
    }
}
