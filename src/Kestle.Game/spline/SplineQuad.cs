/*
 * Finds the road generator on its own object when it wakes, then has a SplineQuadBuilder make each
 * cap asked for, either at start or when called by hand. Waking must come first, since it supplies
 * the road, the holder and the material. The caps are separate objects under the holder, so they
 * do not depend on this component staying.
 */
using Kestle.Engine.Paths;
using Kestle.Engine.Rendering;
using Kestle.Kit.Utility;

namespace Kestle.Kit.SplineMovement;

/// <summary>Closes the front and back faces of the road slab on its object with caps.</summary>
public sealed class SplineQuad : Component
{
    private bool _initializeAtStart;
    private Transform? _quadsHolder;
    private SplineQuadType _quadType;
    private bool _useRoadMaterial = true;
    private Material? _quadMaterial;
    private SceneObject? _frontSideQuad;
    private SceneObject? _backSideQuad;
    private RoadMeshGenerator? _roadMesh;

    public SceneObject? FrontSideQuad => _frontSideQuad;

    public SceneObject? BackSideQuad => _backSideQuad;

    public void manualInitializeQuads(SplineQuadType quadType)
    {
        _quadType = quadType;
        manualInitializeQuads();
    }

    public void manualInitializeQuads()
    {
        if (_roadMesh == null)
        {
            Runtime.Log.Error($"{Transform.Path} ({nameof(SplineQuad)}): no {nameof(RoadMeshGenerator)} on this object; no caps can be built.");
            return;
        }
        // The sides are flags, so one call can build both; a side not asked for keeps the cap it
        // has.
        if (_quadType.HasFlag(SplineQuadType.FrontSide))
        {
            _frontSideQuad = rebuild(_frontSideQuad, SplineQuadType.FrontSide);
        }
        if (_quadType.HasFlag(SplineQuadType.BackSide))
        {
            _backSideQuad = rebuild(_backSideQuad, SplineQuadType.BackSide);
        }
    }

    protected override void Awake()
    {
        _roadMesh = GetComponent<RoadMeshGenerator>();
        _quadsHolder ??= Transform;
        // The road's underside material replaces an assigned one unless _useRoadMaterial is off
        // and a material is set.
        if (_roadMesh != null && (_useRoadMaterial || _quadMaterial == null))
        {
            _quadMaterial = _roadMesh.UndersideMaterial;
        }
    }

    protected override void Start()
    {
        if (_initializeAtStart)
        {
            manualInitializeQuads();
        }
    }

    private SceneObject? rebuild(SceneObject? previous, SplineQuadType side)
    {
        // Removes the old cap first so repeated calls do not stack caps. If the road has no path,
        // the builder returns no object and the field becomes null.
        if (previous != null)
        {
            UtilityMethods.destroy(previous);
        }
        return new SplineQuadBuilder(_roadMesh!, side, _quadsHolder!, _quadMaterial).build().QuadObject;
    }
}
