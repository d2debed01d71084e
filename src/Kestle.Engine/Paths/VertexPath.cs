using System.Numerics;
using Kestle.Engine.Mathematics;
using Kestle.Engine.Scenes;

namespace Kestle.Engine.Paths;

/// <summary>
/// A curve sampled at even steps of arc length, with the queries a follower and a mesh builder ask:
/// point, direction, normal and rotation at a distance or a time (time = distance / length), and the
/// closest time, distance and point to a world position. Samples live in the path object's local space;
/// answers are in world space through that object's position and rotation (scale does not apply).
/// The normal lies across the path, horizontal in the object's space and pointing to the right of the
/// direction of travel; the rotation looks along the path with its up axis on the normal.
/// </summary>
public sealed class VertexPath
{
    public const float DefaultSpacing = 0.1f;
    public const int MaxPoints = 1_000_000;

    private const int StepsPerSpacing = 8;

    private readonly Vector3[] _points;
    private readonly Vector3[] _tangents;
    private readonly Vector3[] _normals;
    private readonly float[] _distances;
    private readonly SegmentTree _tree;
    private readonly Transform? _transform;

    /// <summary>Samples <paramref name="curve"/> every <paramref name="spacing"/> units of arc length.</summary>
    public VertexPath(BezierCurve curve, float spacing = DefaultSpacing, Transform? transform = null)
    {
        _transform = transform;
        if (curve.NumSegments == 0)
        {
            Spacing = 1f;
            _points = [curve.NumPoints > 0 ? curve[0] : Vector3.Zero];
            _tangents = [Vector3.UnitZ];
            _normals = [Vector3.UnitX];
            _distances = [0f];
            _tree = new SegmentTree(_points);
            return;
        }
        float rough = RoughLength(curve);
        spacing = float.IsFinite(spacing) && spacing > 0f ? spacing : DefaultSpacing;
        Spacing = MathF.Max(spacing, rough / MaxPoints);
        var points = new List<Vector3>((int)MathF.Min(rough / Spacing + 2f, MaxPoints + 2));
        var tangents = new List<Vector3>(points.Capacity);
        var distances = new List<float>(points.Capacity);
        Sample(curve, points, tangents, distances);
        _points = [.. points];
        _tangents = [.. tangents];
        _distances = [.. distances];
        _normals = new Vector3[_points.Length];
        var normal = Vector3.UnitX;
        for (int i = 0; i < _points.Length; i++)
        {
            var across = Vector3.Cross(Vector3.UnitY, _tangents[i]);
            // A vertical run has no horizontal across-direction: keep the last one.
            if (across.LengthSquared() > 1e-10f)
            {
                normal = Vector3.Normalize(across);
            }
            _normals[i] = normal;
        }
        _tree = new SegmentTree(_points);
    }

    /// <summary>Arc length in world units.</summary>
    public float Length => _distances[^1];

    /// <summary>Arc length between neighbouring samples (the last step may be shorter).</summary>
    public float Spacing { get; }

    public int NumPoints => _points.Length;

    public Vector3 LocalPoint(int index) => _points[index];

    public Vector3 LocalTangent(int index) => _tangents[index];

    public Vector3 LocalNormal(int index) => _normals[index];

    public float DistanceAt(int index) => _distances[index];

    public Vector3 GetPoint(int index) => ToWorld(_points[index]);

    public Vector3 GetPointAtDistance(float distance, EndOfPathInstruction rule)
    {
        int i = SegmentAt(MapDistance(distance, rule), out float f);
        return ToWorld(Vector3.Lerp(_points[i], _points[Next(i)], f));
    }

    /// <summary>The unit direction of travel at <paramref name="distance"/>.</summary>
    public Vector3 GetDirectionAtDistance(float distance, EndOfPathInstruction rule)
    {
        int i = SegmentAt(MapDistance(distance, rule), out float f);
        return DirectionToWorld(Blend(_tangents, i, f));
    }

    public Vector3 GetNormalAtDistance(float distance, EndOfPathInstruction rule)
    {
        int i = SegmentAt(MapDistance(distance, rule), out float f);
        return DirectionToWorld(Blend(_normals, i, f));
    }

    public Quaternion GetRotationAtDistance(float distance, EndOfPathInstruction rule)
    {
        int i = SegmentAt(MapDistance(distance, rule), out float f);
        return Rotations.LookRotation(DirectionToWorld(Blend(_tangents, i, f)), DirectionToWorld(Blend(_normals, i, f)));
    }

    public Vector3 GetPointAtTime(float time, EndOfPathInstruction rule) =>
        GetPointAtDistance(MapTime(time, rule) * Length, EndOfPathInstruction.Stop);

    public Vector3 GetDirection(float time, EndOfPathInstruction rule) =>
        GetDirectionAtDistance(MapTime(time, rule) * Length, EndOfPathInstruction.Stop);

    public Vector3 GetNormal(float time, EndOfPathInstruction rule) =>
        GetNormalAtDistance(MapTime(time, rule) * Length, EndOfPathInstruction.Stop);

    public Quaternion GetRotation(float time, EndOfPathInstruction rule) =>
        GetRotationAtDistance(MapTime(time, rule) * Length, EndOfPathInstruction.Stop);

    public float GetClosestDistanceAlongPath(Vector3 worldPoint)
    {
        var (s, f) = Nearest(ToLocal(worldPoint));
        return _points.Length < 2 ? 0f : _distances[s] + f * (_distances[s + 1] - _distances[s]);
    }

    public float GetClosestTimeOnPath(Vector3 worldPoint)
    {
        float length = Length;
        return length > 0f ? GetClosestDistanceAlongPath(worldPoint) / length : 0f;
    }

    public Vector3 GetClosestPointOnPath(Vector3 worldPoint)
    {
        var (s, f) = Nearest(ToLocal(worldPoint));
        return ToWorld(Vector3.Lerp(_points[s], _points[Next(s)], f));
    }

    /// <summary>
    /// The nearest chord point, slid to where the blended tangent stands at a right angle to the line
    /// from it to <paramref name="q"/>. Chords cut inside the curve, so the bare chord answer snaps toward
    /// sample points; the slide puts it where the true curve's foot point lies.
    /// </summary>
    private (int Segment, float Fraction) Nearest(Vector3 q)
    {
        var (s, f) = _tree.Nearest(q);
        if (_points.Length < 2 || !MathUtil.IsFinite(q))
        {
            return (s, f);
        }
        if (TryFoot(s, q, out float foot))
        {
            return (s, foot);
        }
        if (f < 0.5f && s > 0 && TryFoot(s - 1, q, out foot))
        {
            return (s - 1, foot);
        }
        if (f >= 0.5f && s + 2 < _points.Length && TryFoot(s + 1, q, out foot))
        {
            return (s + 1, foot);
        }
        return (s, f);
    }

    /// <summary>
    /// Where on chord <paramref name="s"/> the blended tangent is at a right angle to the way to
    /// <paramref name="q"/>: the root in [0, 1] of a quadratic, found when the lean changes sign there.
    /// </summary>
    private bool TryFoot(int s, Vector3 q, out float fraction)
    {
        fraction = 0f;
        var a = _points[s];
        var chord = _points[s + 1] - a;
        var ta = _tangents[s];
        var turn = _tangents[s + 1] - ta;
        var r = q - a;
        // lean(f) = (r − f·chord) · (ta + f·turn) = c0 + c1·f + c2·f², positive while q lies ahead.
        float c0 = Vector3.Dot(r, ta);
        float c1 = Vector3.Dot(r, turn) - Vector3.Dot(chord, ta);
        float c2 = -Vector3.Dot(chord, turn);
        if (c0 < 0f || c0 + c1 + c2 > 0f)
        {
            return false;
        }
        float root;
        if (MathF.Abs(c2) <= 1e-6f * (MathF.Abs(c1) + MathF.Abs(c0)))
        {
            root = c1 != 0f ? -c0 / c1 : 0f;
        }
        else
        {
            float disc = MathF.Max(0f, c1 * c1 - 4f * c2 * c0);
            // The cancellation-free pair of roots; the one in [0, 1] is the foot.
            float half = -0.5f * (c1 + MathF.CopySign(MathF.Sqrt(disc), c1));
            float r1 = half / c2;
            float r2 = half != 0f ? c0 / half : r1;
            root = r1 is >= 0f and <= 1f ? r1 : r2;
        }
        fraction = Math.Clamp(float.IsFinite(root) ? root : 0f, 0f, 1f);
        return true;
    }

    private int Next(int i) => Math.Min(i + 1, _points.Length - 1);

    private int SegmentAt(float distance, out float fraction)
    {
        fraction = 0f;
        int last = _points.Length - 2;
        if (last < 0)
        {
            return 0;
        }
        int i = Math.Clamp((int)(distance / Spacing), 0, last);
        // Samples sit at whole multiples of the spacing, so the guess is right or one off near the end.
        while (i < last && _distances[i + 1] < distance)
        {
            i++;
        }
        while (i > 0 && _distances[i] > distance)
        {
            i--;
        }
        float span = _distances[i + 1] - _distances[i];
        fraction = span > 0f ? Math.Clamp((distance - _distances[i]) / span, 0f, 1f) : 0f;
        return i;
    }

    private float MapDistance(float distance, EndOfPathInstruction rule) => Map(distance, Length, rule);

    private static float MapTime(float time, EndOfPathInstruction rule) => Map(time, 1f, rule);

    private static float Map(float value, float end, EndOfPathInstruction rule)
    {
        if (!float.IsFinite(value) || end <= 0f)
        {
            return 0f;
        }
        switch (rule)
        {
            case EndOfPathInstruction.Loop:
                float wrapped = value % end;
                return wrapped < 0f ? wrapped + end : wrapped;
            case EndOfPathInstruction.Reverse:
                float bounced = value % (2f * end);
                bounced = bounced < 0f ? bounced + 2f * end : bounced;
                return bounced > end ? 2f * end - bounced : bounced;
            default:
                return Math.Clamp(value, 0f, end);
        }
    }

    private Vector3 Blend(Vector3[] directions, int i, float f)
    {
        var v = Vector3.Lerp(directions[i], directions[Next(i)], f);
        float length = v.Length();
        return length > 1e-6f ? v / length : directions[i];
    }

    private Vector3 ToWorld(Vector3 local) =>
        _transform == null ? local : _transform.Position + Vector3.Transform(local, _transform.Rotation);

    private Vector3 DirectionToWorld(Vector3 local) =>
        _transform == null ? local : Vector3.Transform(local, _transform.Rotation);

    private Vector3 ToLocal(Vector3 world) =>
        _transform == null ? world : Vector3.Transform(world - _transform.Position, Quaternion.Conjugate(_transform.Rotation));

    private static float RoughLength(BezierCurve curve)
    {
        float length = 0f;
        for (int s = 0; s < curve.NumSegments; s++)
        {
            var (p0, p1, p2, p3) = curve.GetSegment(s);
            length += (p1 - p0).Length() + (p2 - p1).Length() + (p3 - p2).Length();
        }
        return length;
    }

    private void Sample(BezierCurve curve, List<Vector3> points, List<Vector3> tangents, List<float> distances)
    {
        var (a0, a1, a2, a3) = curve.GetSegment(0);
        points.Add(a0);
        tangents.Add(TangentAt(a0, a1, a2, a3, 0f, Vector3.UnitZ));
        distances.Add(0f);
        double travelled = 0;
        for (int s = 0; s < curve.NumSegments; s++)
        {
            var (p0, p1, p2, p3) = curve.GetSegment(s);
            float hull = (p1 - p0).Length() + (p2 - p1).Length() + (p3 - p2).Length();
            int steps = (int)Math.Clamp(MathF.Ceiling(hull / Spacing * StepsPerSpacing), StepsPerSpacing, 1 << 24);
            var previous = p0;
            float previousT = 0f;
            for (int k = 1; k <= steps; k++)
            {
                float t = (float)k / steps;
                var current = CubicBezier.Point(p0, p1, p2, p3, t);
                float step = Vector3.Distance(previous, current);
                double target = distances.Count * (double)Spacing;
                while (step > 0f && travelled + step >= target)
                {
                    float u = previousT + (float)((target - travelled) / step) * (t - previousT);
                    points.Add(CubicBezier.Point(p0, p1, p2, p3, u));
                    tangents.Add(TangentAt(p0, p1, p2, p3, u, tangents[^1]));
                    distances.Add((float)target);
                    target = distances.Count * (double)Spacing;
                }
                travelled += step;
                previous = current;
                previousT = t;
            }
        }
        var (e0, e1, e2, e3) = curve.GetSegment(curve.NumSegments - 1);
        var endTangent = TangentAt(e0, e1, e2, e3, 1f, tangents[^1]);
        // A sample that landed on the very end is replaced, so no step between samples is near zero.
        if (points.Count > 1 && travelled - distances[^1] < Spacing * 1e-3)
        {
            points.RemoveAt(points.Count - 1);
            tangents.RemoveAt(tangents.Count - 1);
            distances.RemoveAt(distances.Count - 1);
        }
        points.Add(e3);
        tangents.Add(endTangent);
        distances.Add((float)Math.Max(travelled, distances[^1]));
    }

    private static Vector3 TangentAt(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t, Vector3 fallback)
    {
        var d = CubicBezier.Derivative(p0, p1, p2, p3, t);
        if (d.LengthSquared() < 1e-12f)
        {
            // A handle on its anchor makes the derivative vanish there: take the chord next to it.
            d = CubicBezier.Point(p0, p1, p2, p3, Math.Min(t + 1e-3f, 1f)) - CubicBezier.Point(p0, p1, p2, p3, Math.Max(t - 1e-3f, 0f));
        }
        return d.LengthSquared() < 1e-12f ? fallback : Vector3.Normalize(d);
    }
}
