/*
 * Compares the closest-point search with slower searches that need no tree. Random road curves are
 * sampled into vertex paths, and query points are placed around them by distance along, to the
 * side and above. One property checks the tree against a loop over the same chords, so it covers
 * the search alone; the other checks the public answer against the true cubic, so it also covers
 * the sampling error. Both compare distances and not positions, because two places on a road can
 * be equally near.
 */
using System.Numerics;
using CsCheck;
using Kestle.Engine.Paths;

namespace Kestle.Engine.Tests.Paths;

/// <summary>The tree search against exhaustive searches, on random smooth roads and random query points.</summary>
public sealed class ClosestPointProperties
{
    /// <summary>
    /// Steps in the first scan of each cubic. They must be fine enough for the best step to land
    /// beside the true minimum, as the later narrowing looks no further than one step either way.
    /// </summary>
    private const int CoarseStepsPerSegment = 2_000;

    /// <summary>A road-like curve: a random walk of anchors 4 to 20 apart that turns at most 45° at each.</summary>
    private static readonly Gen<BezierCurve> RoadCurve =
        Gen.Select(Gen.Float[4f, 20f].Array[2, 8], Gen.Float[-45f, 45f].Array[8], Gen.Float[-1f, 1f].Array[8])
            .Select((lengths, turns, climbs) =>
            {
                // Two to eight lengths give three to nine anchors. Turns and climbs have eight
                // entries each, so index i fits whatever the number of lengths.
                var anchors = new List<Vector3> { Vector3.Zero };
                float heading = 0f;
                for (int i = 0; i < lengths.Length; i++)
                {
                    // Turns add up, so each one is relative to the previous stretch. Heading 0 is
                    // +z, and a positive turn swings towards +x.
                    heading += turns[i] * MathF.PI / 180f;
                    var step = new Vector3(MathF.Sin(heading), 0f, MathF.Cos(heading)) * lengths[i];
                    anchors.Add(anchors[^1] + step + new Vector3(0f, climbs[i], 0f));
                }
                return new BezierCurve(anchors);
            });

    /// <summary>
    /// Along is a fraction of the path length and runs a tenth past both ends, so some queries are
    /// taken at the clamped end points.
    /// </summary>
    private static readonly Gen<(float Along, float Side, float Up)> Query =
        Gen.Select(Gen.Float[-0.1f, 1.1f], Gen.Float[-6f, 6f], Gen.Float[-2f, 2f]);

    [Fact]
    public void The_tree_search_finds_the_same_chord_distance_as_trying_every_segment()
    {
        Gen.Select(RoadCurve, Gen.Float[0.05f, 0.5f], Query).Sample((curve, spacing, query) =>
        {
            var vp = new VertexPath(curve, spacing);
            var points = new Vector3[vp.NumPoints];
            for (int i = 0; i < points.Length; i++)
            {
                // Local points are compared with queries from the path's world-space calls. The
                // two agree here because the path is built from a bare curve with no object to
                // move it.
                points[i] = vp.LocalPoint(i);
            }
            var q = QueryPoint(vp, query);
            // The fraction runs from the segment's first point to its second, so it serves
            // directly as the Lerp weight.
            var (segment, fraction) = new SegmentTree(points).Nearest(q);
            float found = Vector3.Distance(q, Vector3.Lerp(points[segment], points[segment + 1], fraction));
            float best = float.PositiveInfinity;
            for (int i = 0; i + 1 < points.Length; i++)
            {
                best = MathF.Min(best, DistanceToSegment(q, points[i], points[i + 1]));
            }
            // The tolerance grows with the distance, as float rounding does: a best distance of 6
            // allows 7e-5.
            return MathF.Abs(found - best) <= 1e-5f * (1f + best);
        }, iter: 300);
    }

    [Fact]
    public void The_closest_point_is_within_one_percent_of_the_spacing_of_the_true_curve_answer()
    {
        Gen.Select(RoadCurve, Gen.Float[0.05f, 0.2f], Query).Sample((curve, spacing, query) =>
        {
            var vp = new VertexPath(curve, spacing);
            var q = QueryPoint(vp, query);
            var found = vp.GetClosestPointOnPath(q);
            float trueBest = float.PositiveInfinity;
            for (int s = 0; s < curve.NumSegments; s++)
            {
                // The reference is measured on the cubics themselves, so it carries no error from
                // the path's spacing.
                trueBest = MathF.Min(trueBest, NearestOnSegmentCurve(curve, s, q));
            }
            float error = MathF.Abs(Vector3.Distance(q, found) - trueBest);
            // The distance along the path must lead back to the same point, which ties the two
            // closest-point queries together.
            bool distanceMatches = Vector3.Distance(vp.GetPointAtDistance(vp.GetClosestDistanceAlongPath(q), EndOfPathInstruction.Stop), found) <= 1e-3f;
            // With a spacing of 0.1 the allowed error is 0.001.
            return error <= 0.01f * spacing && distanceMatches;
        }, iter: 60);
    }

    /// <summary>A coarse scan of the true cubic, then a ternary search around its best step.</summary>
    private static float NearestOnSegmentCurve(BezierCurve curve, int segment, Vector3 q)
    {
        var (p0, p1, p2, p3) = curve.GetSegment(segment);
        // The parameter stays a double while the interval shrinks and is rounded to float only for
        // the evaluation.
        float Distance(double t) => Vector3.Distance(q, CubicBezier.Point(p0, p1, p2, p3, (float)t));
        int bestStep = 0;
        for (int k = 1; k <= CoarseStepsPerSegment; k++)
        {
            // The strict comparison keeps the earliest of equally near steps; step 0 is the
            // starting candidate, so the loop begins at 1.
            if (Distance((double)k / CoarseStepsPerSegment) < Distance((double)bestStep / CoarseStepsPerSegment))
            {
                bestStep = k;
            }
        }
        // The bracket reaches one step to each side and is cut off at the curve's ends. A best
        // step of 0 gives 0 to 1/2000.
        double lo = Math.Max(0, bestStep - 1) / (double)CoarseStepsPerSegment;
        double hi = Math.Min(CoarseStepsPerSegment, bestStep + 1) / (double)CoarseStepsPerSegment;
        // Each round keeps two thirds of the bracket, so 60 rounds shrink it by a factor of about
        // 3e-11. Dropping a third is sound as long as the distance has a single minimum inside the
        // bracket.
        for (int i = 0; i < 60; i++)
        {
            double a = lo + (hi - lo) / 3;
            double b = hi - (hi - lo) / 3;
            if (Distance(a) < Distance(b))
            {
                hi = b;
            }
            else
            {
                lo = a;
            }
        }
        return Distance((lo + hi) / 2);
    }

    private static Vector3 QueryPoint(VertexPath vp, (float Along, float Side, float Up) query)
    {
        // Stop clamps distances outside the path, so point and normal are both taken at the same
        // end there.
        float d = query.Along * vp.Length;
        return vp.GetPointAtDistance(d, EndOfPathInstruction.Stop)
            + vp.GetNormalAtDistance(d, EndOfPathInstruction.Stop) * query.Side
            + Vector3.UnitY * query.Up;
    }

    private static float DistanceToSegment(Vector3 q, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        // The projection is clamped to the segment, so a query beyond an end measures to that end.
        // The points a and b must differ, or this divides zero by zero.
        float t = Math.Clamp(Vector3.Dot(q - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector3.Distance(q, a + ab * t);
    }
}
