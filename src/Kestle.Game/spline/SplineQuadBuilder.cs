/*
 * Makes a flat rectangle from the road's half-width and thickness and stands it across one end of
 * the path. The constructor only stores its inputs; build does the work and leaves the result in
 * QuadObject, which stays null when the road has no path. Sizes are read at build time, so a road
 * changed later needs a new build.
 */
using Kestle.Engine.Paths;
using Kestle.Engine.Rendering;
using Kestle.Kit.Utility;

namespace Kestle.Kit.SplineMovement;

/// <summary>Builds one end cap of a road slab: a quad of the road's width and thickness closing its front or back face.</summary>
public sealed class SplineQuadBuilder
{
    /// <summary>
    /// Just short of 1, because the point is read with Loop, which could carry the very end round
    /// to the start.
    /// </summary>
    private const float BackTime = 0.9999f;

    private readonly SplineQuadType _splineQuadType;
    private readonly RoadMeshGenerator _roadMesh;
    private readonly Material? _quadMaterial;
    private readonly Transform _quadHolder;

    public SplineQuadBuilder(RoadMeshGenerator roadMesh, SplineQuadType quadType, Transform quadHolder, Material? quadMaterial)
    {
        _roadMesh = roadMesh;
        _splineQuadType = quadType;
        _quadHolder = quadHolder;
        _quadMaterial = quadMaterial;
    }

    public SceneObject? QuadObject { get; private set; }

    public SplineQuadBuilder build()
    {
        var path = _roadMesh.Path;
        if (path == null)
        {
            _roadMesh.Runtime.Log.Error($"{_roadMesh.Transform.Path} ({nameof(RoadMeshGenerator)}): Path is empty; no {_splineQuadType} cap can be built.");
            return this;
        }
        if (QuadObject != null)
        {
            UtilityMethods.destroy(QuadObject);
        }
        bool back = _splineQuadType == SplineQuadType.BackSide;
        var quad = _roadMesh.Runtime.CreateObject(back ? "BackSide" : "FrontSide", _quadHolder);
        var vertexPath = path.Path;
        float t = back ? BackTime : 0f;
        float w = _roadMesh.HalfWidth;
        float h = _roadMesh.Thickness;
        // The quad faces its local −z; the rotation below turns that backward at the front and forward at the back.
        var normal = -Vector3.UnitZ;
        var mesh = new Mesh { Name = quad.Name };
        // With a half-width of 2 and a thickness of 0.4, corners lie at x ±2 and y ±0.2. The two
        // triangles share the diagonal between corners 1 and 2 and wind the same way, so both face
        // along the normal.
        mesh.Set(
            [new(-w, -h / 2f, 0f), new(-w, h / 2f, 0f), new(w, -h / 2f, 0f), new(w, h / 2f, 0f)],
            [normal, normal, normal, normal],
            [new(0f, 0f), new(0f, 1f), new(1f, 0f), new(1f, 1f)],
            [0, 1, 2, 3, 2, 1]);
        // The mesh is centred on its object, so it is lowered by half the thickness to bring its
        // top edge level with the path.
        quad.Transform.Position = vertexPath.GetPointAtTime(t, EndOfPathInstruction.Loop) - new Vector3(0f, h / 2f, 0f);
        // Read from the right: the half turn for the back comes first, then the 90 degree roll,
        // then the path's own rotation. Changing the order would change the facing.
        quad.Transform.Rotation = vertexPath.GetRotation(t, EndOfPathInstruction.Stop)
            * Rotations.Euler(0f, 0f, 90f)
            * Rotations.Euler(0f, back ? 180f : 0f, 0f);
        var renderer = quad.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = _quadMaterial ?? _roadMesh.UndersideMaterial;
        QuadObject = quad;
        return this;
    }
}
