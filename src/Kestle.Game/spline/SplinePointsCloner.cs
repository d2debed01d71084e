/*
 * Reads the anchors on request and hands them to the target spline in a single call. Both checks
 * come before that call, so an early return leaves the target as it was.
 */
using Kestle.Engine.Paths;

namespace Kestle.Game;

/// <summary>An editing command: copies a Bezier path's anchors into a Catmull-Rom spline.</summary>
public sealed class SplinePointsCloner : Component
{
    private BezierPath? _path;
    private CatmullRomSpline? _targetSpline;

    public void copyPoints()
    {
        if (_path == null || _targetSpline == null)
        {
            Runtime.Log.Warning($"{Transform.Path} ({nameof(SplinePointsCloner)}): {(_path == null ? nameof(_path) : nameof(_targetSpline))} is empty; nothing was copied.");
            return;
        }
        var curve = _path.Curve;
        if (curve.NumAnchors < 2)
        {
            Runtime.Log.Warning($"{Transform.Path} ({nameof(SplinePointsCloner)}): the path has fewer than two anchors; nothing was copied.");
            return;
        }
        // Anchors are turned by the path's rotation, but its position is not added. The result is
        // then read as local to the target spline and carried to world space by its transform,
        // which is why SetPoints is told World.
        var rotation = _path.Transform.Rotation;
        var target = _targetSpline.Transform;
        var points = new List<CatmullRomPoint>(curve.NumAnchors);
        for (int i = 0; i < curve.NumAnchors; i++)
        {
            var position = Vector3.Transform(curve.GetAnchor(i), rotation);
            var tangent = i == 0 ? -curve[1] : Vector3.Transform(curve[3 * i - 1], rotation);
            points.Add(new CatmullRomPoint(target.TransformPoint(position), target.TransformDirection(tangent)));
        }
        _targetSpline.SetPoints(points, PointSpace.World);
    }
}
