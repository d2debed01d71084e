/*
 * Builds path components on fresh objects for tests that compare against exact answers. The line
 * leaves its handles to the component, while the quarter circle computes its own. The circle
 * helpers give the ideal point and direction for an angle, both to build the arc and to check it.
 */
using System.Numerics;
using Kestle.Engine.Paths;

namespace Kestle.Engine.Tests.Paths;

/// <summary>Paths whose answers are known: a straight line and a quarter circle made of two 45° arcs.</summary>
internal static class PathFixtures
{
    public const float Radius = 10f;

    public static BezierPath Line(Runtime rt, Vector3 from, Vector3 to, string name = "line")
    {
        var obj = rt.CreateObject(name);
        return (BezierPath)obj.AddComponent(new BezierPath { Anchors = [from, to] });
    }

    /// <summary>Anticlockwise seen from above, from (R, 0, 0) to (0, 0, R), centred on the object's origin.</summary>
    public static BezierPath QuarterCircle(Runtime rt, float spacing = VertexPath.DefaultSpacing, string name = "arc")
    {
        var obj = rt.CreateObject(name);
        // The usual handle length for a cubic that follows an arc is 4/3 · tan(angle / 4) ·
        // radius. For 45° that is tan(π/16), giving about 2.65.
        float k = 4f / 3f * MathF.Tan(MathF.PI / 16f) * Radius;
        var anchors = new List<Vector3>();
        var handles = new List<Vector3>();
        for (int i = 0; i < 3; i++)
        {
            anchors.Add(OnCircle(i * MathF.PI / 4f));
        }
        for (int s = 0; s < 2; s++)
        {
            // Each arc adds the handle leaving its start and then the one arriving at its end, so
            // the four handles follow the order of the segments.
            float a = s * MathF.PI / 4f;
            float b = a + MathF.PI / 4f;
            handles.Add(OnCircle(a) + k * Tangent(a));
            handles.Add(OnCircle(b) - k * Tangent(b));
        }
        return (BezierPath)obj.AddComponent(new BezierPath { ControlMode = ControlMode.Free, Anchors = anchors, Handles = handles, Spacing = spacing });
    }

    public static Vector3 OnCircle(float angle) => new(Radius * MathF.Cos(angle), 0f, Radius * MathF.Sin(angle));

    /// <summary>
    /// The direction of growing angle on the circle, already of length one.
    /// </summary>
    public static Vector3 Tangent(float angle) => new(-MathF.Sin(angle), 0f, MathF.Cos(angle));

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
