using System.Numerics;
using Kestle.Engine.Paths;

namespace Kestle.LevelMaker;

/// <summary>One spline of the road as it is written to the scene, sampled as the game samples it.</summary>
internal sealed class RoadSpline
{
    public const float Spacing = 0.8f;

    public RoadSpline(string name, Vector3[] anchors, Vector3[] handles)
    {
        Name = name;
        Anchors = anchors;
        Handles = handles;
        // Built as the game's path component builds a curve with handles of its own.
        var curve = new BezierCurve(anchors) { ControlPointMode = ControlMode.Free };
        for (int s = 0; s < anchors.Length - 1; s++)
        {
            curve.SetPoint(3 * s + 1, handles[2 * s]);
            curve.SetPoint(3 * s + 2, handles[2 * s + 1]);
        }
        Path = new VertexPath(curve, Spacing);
    }

    public string Name { get; }

    public Vector3[] Anchors { get; }

    /// <summary>Two a segment: the outgoing handle of its first anchor, the incoming one of its last.</summary>
    public Vector3[] Handles { get; }

    public VertexPath Path { get; }

    public float Length => Path.Length;

    /// <summary>Counts toward the road's length and progress (one lane of a split does not).</summary>
    public bool Counted { get; init; } = true;

    public float HalfWidth { get; init; } = RoadLayout.HalfWidth;

    /// <summary>The lane this spline is ("A-", "A+"), or null on the main road.</summary>
    public string? Lane { get; init; }

    /// <summary>The road's distance where this spline begins.</summary>
    public float Start { get; set; }

    public Vector3 PointAt(float distance, float offset) =>
        Path.GetPointAtDistance(distance, EndOfPathInstruction.Stop) + Path.GetNormalAtDistance(distance, EndOfPathInstruction.Stop) * offset;

    /// <summary>The yaw, in degrees, that turns an object's +z onto the road's direction at <paramref name="distance"/>.</summary>
    public float YawAt(float distance)
    {
        var d = Path.GetDirectionAtDistance(distance, EndOfPathInstruction.Stop);
        return MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
    }
}
