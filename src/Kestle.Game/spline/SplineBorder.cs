/*
 * Keeps up to two border objects, one for each side of the road. Awake finds the road mesh
 * generator and settles the material, then Start or an outside call builds the sides named in the
 * border type, each through a SplineBorderBuilder. Awake has to come first, because without a
 * generator the build only logs an error.
 */
using Kestle.Engine.Paths;
using Kestle.Engine.Rendering;
using Kestle.Kit.Utility;

namespace Kestle.Kit.SplineMovement;

/// <summary>Builds side borders beside the road slab on its object, once at start or on command.</summary>
public sealed class SplineBorder : Component
{
    private bool _initializeAtStart = true;
    private bool _removePathAfter = true;
    private bool _removeRoadMeshAfter = true;
    private Transform? _bordersHolder;
    private SplineBorderType _borderType;
    private float _borderWidth = 1f;
    private float _borderThickness = 1f;
    private bool _calculateBorderThickness = true;
    private Vector3 _localOffset;
    private SplineQuadType _quadType;
    private bool _useRoadMaterial = true;
    private Material? _borderMaterial;
    private SceneObject? _leftBorder;
    private SceneObject? _rightBorder;
    private RoadMeshGenerator? _roadMesh;

    public SceneObject? LeftBorder => _leftBorder;

    public SceneObject? RightBorder => _rightBorder;

    /// <summary>
    /// The type is stored, so later calls without an argument build the same sides.
    /// </summary>
    public void manualInitializeBorders(SplineBorderType borderType)
    {
        _borderType = borderType;
        manualInitializeBorders();
    }

    public void manualInitializeBorders()
    {
        if (_roadMesh == null)
        {
            Runtime.Log.Error($"{Transform.Path} ({nameof(SplineBorder)}): no {nameof(RoadMeshGenerator)} on this object; no borders can be built.");
            return;
        }
        // A side whose flag is missing is skipped, not removed: after building both, a call with
        // LeftSide replaces the left border and leaves the right one standing.
        if (_borderType.HasFlag(SplineBorderType.LeftSide))
        {
            _leftBorder = rebuild(_leftBorder, SplineBorderType.LeftSide);
        }
        if (_borderType.HasFlag(SplineBorderType.RightSide))
        {
            _rightBorder = rebuild(_rightBorder, SplineBorderType.RightSide);
        }
    }

    protected override void Awake()
    {
        _roadMesh = GetComponent<RoadMeshGenerator>();
        // An assigned border material is kept only when _useRoadMaterial is off; otherwise the
        // road's underside material replaces it.
        if (_roadMesh != null && (_useRoadMaterial || _borderMaterial == null))
        {
            _borderMaterial = _roadMesh.UndersideMaterial;
        }
    }

    protected override void Start()
    {
        if (_initializeAtStart)
        {
            manualInitializeBorders();
        }
    }

    private SceneObject? rebuild(SceneObject? previous, SplineBorderType side)
    {
        // The side's earlier border is destroyed first, so repeated calls do not pile up borders.
        if (previous != null)
        {
            UtilityMethods.destroy(previous);
        }
        // The caller has already returned if _roadMesh is null; with no holder set, this object's
        // own transform is passed.
        return new SplineBorderBuilder(_roadMesh!, side, _bordersHolder ?? Transform, _borderMaterial, _calculateBorderThickness, _quadType,
            _removePathAfter, _removeRoadMeshAfter, _borderWidth, _borderThickness, _localOffset).build().BorderObject;
    }
}
