using Kestle.Kit.Utility;
using Kestle.Engine.Paths;

namespace Kestle.Kit.SplineMovement;

/// <summary>
/// Sits beside a level path: whether it counts toward the road's length, the trigger that switches
/// the player onto it, and the road-mesh generator whose mesh holder carries the road collider.
/// </summary>
public sealed class Spline : Component
{
    private bool _useInCalculation = true;
    private ChangeSplineTrigger? _pathTrigger;
    private BezierPath? _path;
    private RoadMeshGenerator? _roadMesh;
    private PhysicsMaterial? _splineMeshPhysicMaterial;
    private MeshCollider? _meshCollider;

    public bool UseInCalculation => _useInCalculation;

    public ChangeSplineTrigger? SplineTrigger => _pathTrigger;

    /// <summary>The path on the same object (looked up on first use, so siblings may wake in any order).</summary>
    public BezierPath? Path => _path ??= GetComponent<BezierPath>();

    public RoadMeshGenerator? RoadMesh => _roadMesh ??= GetComponent<RoadMeshGenerator>();

    public MeshCollider? MeshCollider => _meshCollider;

    protected override void Awake()
    {
        _path ??= GetComponent<BezierPath>();
        _roadMesh ??= GetComponent<RoadMeshGenerator>();
    }

    protected override void Start() => rebuildSplineCollider();

    /// <summary>Replaces the mesh colliders on the road mesh's holder with one built from the road's collision mesh.</summary>
    private void rebuildSplineCollider()
    {
        var holder = RoadMesh?.MeshHolder;
        if (holder == null)
        {
            return;
        }
        foreach (var old in holder.GetComponents<MeshCollider>())
        {
            UtilityMethods.destroyComponent(old);
        }
        _meshCollider = holder.AddComponent<MeshCollider>();
        _meshCollider.SharedMesh = RoadMesh!.CollisionMesh;
        if (_splineMeshPhysicMaterial != null)
        {
            _meshCollider.Material = _splineMeshPhysicMaterial;
        }
    }
}
