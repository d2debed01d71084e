using System.Numerics;
using Kestle.Engine.Scenes;

namespace Kestle.Engine.Paths;

/// <summary>
/// A spline through its points, kept in local space. Between two points it is the cubic Hermite curve
/// of their tangents; a point with a zero tangent takes the Catmull-Rom one, half the chord between its
/// neighbours.
/// </summary>
public sealed class CatmullRomSpline : Component
{
    public List<CatmullRomPoint> Points { get; set; } = [];

    public void SetPoints(IReadOnlyList<CatmullRomPoint> points, PointSpace space)
    {
        Points.Clear();
        foreach (var p in points)
        {
            Points.Add(space == PointSpace.Local ? p : p with
            {
                Position = Transform.InverseTransformPoint(p.Position),
                Tangent = Transform.InverseTransformDirection(p.Tangent),
            });
        }
    }

    public CatmullRomPoint GetPoint(int index, PointSpace space)
    {
        var p = Points[index];
        return space == PointSpace.Local ? p : p with
        {
            Position = Transform.TransformPoint(p.Position),
            Tangent = Transform.TransformDirection(p.Tangent),
        };
    }

    /// <summary>The world point at <paramref name="t"/> from 0 (first point) to 1 (last point).</summary>
    public Vector3 Evaluate(float t)
    {
        if (Points.Count == 0)
        {
            return Transform.Position;
        }
        if (Points.Count == 1 || !float.IsFinite(t))
        {
            return Transform.TransformPoint(Points[0].Position);
        }
        float scaled = Math.Clamp(t, 0f, 1f) * (Points.Count - 1);
        int i = Math.Min((int)scaled, Points.Count - 2);
        float u = scaled - i;
        float u2 = u * u;
        float u3 = u2 * u;
        var local = (2f * u3 - 3f * u2 + 1f) * Points[i].Position
            + (u3 - 2f * u2 + u) * TangentAt(i)
            + (-2f * u3 + 3f * u2) * Points[i + 1].Position
            + (u3 - u2) * TangentAt(i + 1);
        return Transform.TransformPoint(local);
    }

    private Vector3 TangentAt(int i)
    {
        var given = Points[i].Tangent;
        if (given != Vector3.Zero)
        {
            return given;
        }
        var before = Points[Math.Max(i - 1, 0)].Position;
        var after = Points[Math.Min(i + 1, Points.Count - 1)].Position;
        return (after - before) * 0.5f;
    }
}
