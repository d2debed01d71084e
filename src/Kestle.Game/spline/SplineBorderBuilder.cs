using Kestle.Engine.Paths;
using Kestle.Engine.Rendering;
using Kestle.Kit.Utility;

namespace Kestle.Kit.SplineMovement;

/// <summary>
/// Builds one side border of a road: a narrower slab whose centre line runs the road's half-width
/// plus the border's half-width beside the road's, so the border starts exactly at the road's edge,
/// with the road's handles and optional end caps.
/// </summary>
public sealed class SplineBorderBuilder
{
    private const float LastTime = 0.9999f;

    private readonly SplineBorderType _splineBorderType;
    private readonly RoadMeshGenerator _roadMesh;
    private readonly Transform _borderHolder;
    private readonly Material? _borderMaterial;
    private readonly bool _removePathAfter;
    private readonly bool _removeRoadMeshAfter;
    private readonly float _borderWidth = 1f;
    private readonly float _borderThickness = 1f;
    private readonly bool _calculateBorderThickness;
    private readonly Vector3 _borderLocalOffset;
    private readonly SplineQuadType _quadType;
    private BezierPath? _borderPath;
    private RoadMeshGenerator? _borderRoadMesh;

    public SplineBorderBuilder(RoadMeshGenerator roadMesh, SplineBorderType borderType, Transform borderHolder, Material? borderMaterial,
        bool calculateBorderThickness, SplineQuadType quadType, bool removePathAfter, bool removeRoadMeshAfter,
        float borderWidth = 1f, float borderThickness = 1f, Vector3 borderLocalOffset = default)
    {
        _roadMesh = roadMesh;
        _splineBorderType = borderType;
        _borderHolder = borderHolder;
        _borderMaterial = borderMaterial;
        _calculateBorderThickness = calculateBorderThickness;
        _quadType = quadType;
        _removePathAfter = removePathAfter;
        _removeRoadMeshAfter = removeRoadMeshAfter;
        _borderWidth = borderWidth;
        _borderThickness = borderThickness;
        _borderLocalOffset = borderLocalOffset;
    }

    public SceneObject? BorderObject { get; private set; }

    public SplineBorderBuilder build()
    {
        var roadPath = _roadMesh.Path;
        var log = _roadMesh.Runtime.Log;
        if (roadPath == null)
        {
            log.Error($"{_roadMesh.Transform.Path} ({nameof(RoadMeshGenerator)}): Path is empty; no {_splineBorderType} border can be built.");
            return this;
        }
        var roadCurve = roadPath.Curve;
        var borderCurve = new BezierCurve(borderAnchors(roadPath), roadCurve.ControlPointMode) { AutoControlLength = roadCurve.AutoControlLength };

        if (BorderObject != null)
        {
            UtilityMethods.destroy(BorderObject);
        }
        var border = _roadMesh.Runtime.CreateObject(_splineBorderType == SplineBorderType.LeftSide ? "LeftSide" : "RightSide");
        border.Transform.Position = roadPath.Transform.Position;
        border.Transform.SetParent(_borderHolder, worldPositionStays: true);
        BorderObject = border;

        log.Debug($"Num points: {roadCurve.NumAnchors}");
        var toLocal = Quaternion.Inverse(roadPath.Transform.Rotation);
        for (int i = 0; i < roadCurve.NumAnchors; i++)
        {
            int anchorIndex = 3 * i;
            log.Debug($"i: {i}, anchorIndex: {anchorIndex}");
            // How far the border's anchor stands from the road's, in the curve's own space.
            var offset = Vector3.Transform(borderCurve[anchorIndex] - Vector3.Transform(roadCurve[anchorIndex], roadPath.Transform.Rotation), toLocal);
            copyHandle(roadCurve, borderCurve, anchorIndex, anchorIndex - 1, offset, log);
            copyHandle(roadCurve, borderCurve, anchorIndex, anchorIndex + 1, offset, log);
        }
        _borderPath = new BezierPath { Spacing = roadPath.Spacing, Curve = borderCurve };
        border.AddComponent(_borderPath);

        // Set up before it wakes, so that waking builds the border once, as it is meant to look.
        var material = _borderMaterial ?? _roadMesh.UndersideMaterial;
        _borderRoadMesh = new RoadMeshGenerator
        {
            AutoUpdate = false,
            Path = _borderPath,
            RoadMaterial = material,
            UndersideMaterial = material,
            HalfWidth = _borderWidth,
            EndOverlap = _roadMesh.EndOverlap,
            Thickness = _calculateBorderThickness ? _roadMesh.Thickness + _borderLocalOffset.Y : _borderThickness,
        };
        border.AddComponent(_borderRoadMesh);
        _borderRoadMesh.MeshHolder?.Transform.SetParent(border.Transform);
        if (_borderRoadMesh.RoadMesh.VertexCount == 0)
        {
            // A border made under a sleeping object has not woken yet: build it now all the same.
            _borderRoadMesh.Rebuild();
        }

        var caps = new SplineQuad();
        border.AddComponent(caps);
        caps.manualInitializeQuads(_quadType);
        UtilityMethods.destroyComponent(caps);

        if (_removePathAfter)
        {
            UtilityMethods.destroyComponent(_borderPath);
        }
        if (_removeRoadMeshAfter)
        {
            UtilityMethods.destroyComponent(_borderRoadMesh);
        }
        return this;
    }

    private List<Vector3> borderAnchors(BezierPath roadPath)
    {
        float side = _splineBorderType == SplineBorderType.LeftSide ? -1f : 1f;
        var curve = roadPath.Curve;
        var vertexPath = roadPath.Path;
        var rotation = roadPath.Transform.Rotation;
        var shift = new Vector3(side * _borderLocalOffset.X, _borderLocalOffset.Y, _borderLocalOffset.Z);
        var anchors = new List<Vector3>(curve.NumAnchors);
        for (int i = 0; i < curve.NumAnchors; i++)
        {
            var q = Vector3.Transform(curve.GetAnchor(i), rotation);
            var p = roadPath.Transform.Position + q;
            float t = vertexPath.GetClosestTimeOnPath(p);
            if (t >= 1f)
            {
                t = LastTime;
            }
            var n = vertexPath.GetNormal(t, EndOfPathInstruction.Loop);
            anchors.Add(q + side * (_roadMesh.HalfWidth + _borderWidth) * n + shift);
        }
        return anchors;
    }

    /// <summary>
    /// The border's handle follows the road's, lengthened on the outside of a bend and shortened on the
    /// inside by the ratio of the two radii, so the border keeps its distance from the road's edge all
    /// along the bend instead of opening a gap on one side and cutting into the road on the other.
    /// </summary>
    private static void copyHandle(BezierCurve road, BezierCurve border, int anchorIndex, int handleIndex, Vector3 anchorOffset, Log log)
    {
        if (handleIndex < 0 || handleIndex >= road.NumPoints)
        {
            return;
        }
        var anchor = road[anchorIndex];
        var handle = road[handleIndex];
        var offset = handle - anchor;
        log.Debug($"achor: {anchor}, prev: {handle}, offset: {offset}");
        float stretch = Math.Clamp(1f - Vector3.Dot(curvature(road, anchorIndex, handleIndex), anchorOffset), 0.1f, 3f);
        border.SetPoint(handleIndex, border[anchorIndex] + offset * stretch);
    }

    /// <summary>The road's curvature vector at an anchor, on the side of <paramref name="handleIndex"/>: toward the bend's centre, one over its radius long.</summary>
    private static Vector3 curvature(BezierCurve road, int anchorIndex, int handleIndex)
    {
        int step = handleIndex > anchorIndex ? 1 : -1;
        int far = anchorIndex + 3 * step;
        if (far < 0 || far >= road.NumPoints)
        {
            return Vector3.Zero;
        }
        // At the end of a cubic segment: the first derivative along the handle, the second from the three nearest points.
        var d1 = 3f * (road[handleIndex] - road[anchorIndex]);
        var d2 = 6f * (road[anchorIndex] - 2f * road[handleIndex] + road[anchorIndex + 2 * step]);
        float speed2 = d1.LengthSquared();
        if (speed2 < 1e-10f)
        {
            return Vector3.Zero;
        }
        // The part of the second derivative across the path, over the squared speed.
        var across = d2 - d1 * (Vector3.Dot(d2, d1) / speed2);
        return across / speed2;
    }
}
