/*
 * Checks the queries on a sampled path against a straight line and a quarter circle, whose answers
 * can be worked out by hand. Each test makes a runtime, takes the sampled path from a fixture
 * component and asks for points, directions, normals, rotations or nearest places. On the circle,
 * the distance along the path is the angle times the radius, which links each query to its exact
 * answer. Tolerances there leave room for both the cubic's and the sampling's error.
 */
using System.Numerics;
using Kestle.Engine.Mathematics;
using Kestle.Engine.Paths;
using static Kestle.Engine.Tests.Paths.PathFixtures;

namespace Kestle.Engine.Tests.Paths;

public sealed class VertexPathTests
{
    private static Runtime NewRuntime() => new(new RuntimeOptions { Seed = 1, RethrowErrors = true });

    /// <summary>
    /// On a path of length 10, Stop clamps to the ends. Loop wraps, so 12 becomes 2 and −3 becomes
    /// 7. Reverse runs back and forth with a period of 20: 12 becomes 20 − 12 = 8, −3 becomes 3,
    /// and 23 is 3 into the next round.
    /// </summary>
    [Theory]
    [InlineData(4f, EndOfPathInstruction.Stop, 4f)]
    [InlineData(12f, EndOfPathInstruction.Stop, 10f)]
    [InlineData(-3f, EndOfPathInstruction.Stop, 0f)]
    [InlineData(12f, EndOfPathInstruction.Loop, 2f)]
    [InlineData(-3f, EndOfPathInstruction.Loop, 7f)]
    [InlineData(12f, EndOfPathInstruction.Reverse, 8f)]
    [InlineData(-3f, EndOfPathInstruction.Reverse, 3f)]
    [InlineData(23f, EndOfPathInstruction.Reverse, 3f)]
    public void A_straight_line_answers_distances_under_each_end_rule(float distance, EndOfPathInstruction rule, float expectedAlong)
    {
        using var rt = NewRuntime();
        var vp = Line(rt, Vector3.Zero, new Vector3(0, 0, 10)).Path;
        Assert.Equal(10f, vp.Length, 4);
        AssertNear(new Vector3(0, 0, expectedAlong), vp.GetPointAtDistance(distance, rule), 1e-4f);
        // Time is the fraction of the length, so a distance of 12 is asked as 1.2 and must obey
        // the same end rule.
        AssertNear(new Vector3(0, 0, expectedAlong), vp.GetPointAtTime(distance / 10f, rule), 1e-4f);
        // Direction and normal are the same in every case: on the way back under Reverse they
        // still follow the path's own direction.
        AssertNear(Vector3.UnitZ, vp.GetDirectionAtDistance(distance, rule), 1e-5f);
        AssertNear(Vector3.UnitX, vp.GetNormalAtDistance(distance, rule), 1e-5f);
    }

    [Fact]
    public void A_moved_and_turned_line_answers_in_world_space_and_measures_world_points()
    {
        using var rt = NewRuntime();
        var path = Line(rt, Vector3.Zero, new Vector3(0, 0, 10));
        // The turn of 90° about the vertical carries +z to +x, so the line now runs from x = 5 to
        // x = 15 at height 1.
        path.Transform.Position = new Vector3(5, 1, 0);
        path.Transform.Rotation = Rotations.Euler(0, 90, 0);
        var vp = path.Path;
        AssertNear(new Vector3(9, 1, 0), vp.GetPointAtDistance(4, EndOfPathInstruction.Stop), 1e-4f);
        AssertNear(Vector3.UnitX, vp.GetDirectionAtDistance(4, EndOfPathInstruction.Stop), 1e-5f);
        // The normal points to the right of travel: travelling +x, right is −z.
        AssertNear(-Vector3.UnitZ, vp.GetNormalAtDistance(4, EndOfPathInstruction.Stop), 1e-5f);
        // Only the offset along the line counts: 11.5 − 5 = 6.5. The height and the sideways
        // distance of the query drop out.
        Assert.Equal(6.5f, vp.GetClosestDistanceAlongPath(new Vector3(11.5f, 7, 3)), 3);
        Assert.Equal(0.65f, vp.GetClosestTimeOnPath(new Vector3(11.5f, 7, 3)), 4);
        // Queries beyond either end give that end's distance, not an extrapolated one.
        Assert.Equal(10f, vp.GetClosestDistanceAlongPath(new Vector3(40, 0, 0)), 3);
        Assert.Equal(0f, vp.GetClosestDistanceAlongPath(new Vector3(-40, 0, 0)), 3);
    }

    [Fact]
    public void The_rotation_looks_along_the_path_with_its_up_axis_on_the_normal()
    {
        using var rt = NewRuntime();
        var vp = QuarterCircle(rt).Path;
        // The angles run from 0.1 to 1.3 and so stay clear of both ends of the arc.
        for (float angle = 0.1f; angle < MathF.PI / 2f; angle += 0.3f)
        {
            var r = vp.GetRotationAtDistance(angle * Radius, EndOfPathInstruction.Stop);
            AssertNear(Tangent(angle), Vector3.Transform(Vector3.UnitZ, r), 2e-3f);
            // The rotation's up axis is the outward normal and not the world's up, so an object
            // given this rotation lies on its side on a flat path.
            AssertNear(OnCircle(angle) / Radius, Vector3.Transform(Vector3.UnitY, r), 2e-3f);
        }
    }

    [Fact]
    public void A_quarter_circle_has_its_known_length_points_normals_and_closest_points()
    {
        using var rt = NewRuntime();
        var vp = QuarterCircle(rt).Path;
        // A quarter of the circumference, about 15.71.
        Assert.Equal(MathF.PI / 2f * Radius, vp.Length, 2);
        for (float angle = 0f; angle <= MathF.PI / 2f; angle += MathF.PI / 20f)
        {
            float d = angle * Radius;
            AssertNear(OnCircle(angle), vp.GetPointAtDistance(d, EndOfPathInstruction.Stop), 2e-3f);
            AssertNear(Tangent(angle), vp.GetDirectionAtDistance(d, EndOfPathInstruction.Stop), 2e-3f);
            // Travelling anticlockwise, the right-hand normal points away from the centre.
            AssertNear(OnCircle(angle) / Radius, vp.GetNormalAtDistance(d, EndOfPathInstruction.Stop), 2e-3f);
            foreach (float reach in new[] { 0.3f, 1.7f, 2.5f })
            {
                // The reach scales the radius, which puts one query inside the circle and two
                // outside, all 3 above it. Each shares its angle with the point it must find.
                var q = OnCircle(angle) * reach + new Vector3(0, 3, 0);
                var found = vp.GetClosestPointOnPath(q);
                // The gap has a radial part and a height of 3. A reach of 1.7 gives √(7² + 3²),
                // about 7.62.
                float trueDistance = MathF.Sqrt(MathF.Pow((reach - 1f) * Radius, 2) + 9f);
                Assert.InRange(Vector3.Distance(q, found), trueDistance - 1e-3f, trueDistance + 1e-3f);
                // Within 1 % of the 0.1 spacing, along the path as well as across it.
                Assert.InRange(vp.GetClosestDistanceAlongPath(q), d - 1e-3f, d + 1e-3f);
                AssertNear(OnCircle(angle), found, 1e-3f);
            }
        }
    }

    [Fact]
    public void Samples_lie_evenly_along_the_curve_and_the_last_one_on_the_end()
    {
        using var rt = NewRuntime();
        var vp = QuarterCircle(rt, spacing: 0.25f).Path;
        // The last sample is left out because it sits on the path's end, and the stretch before it
        // is whatever length remains.
        for (int i = 1; i < vp.NumPoints - 1; i++)
        {
            Assert.Equal(i * 0.25f, vp.DistanceAt(i), 3);
            // This is the straight chord, slightly shorter than the 0.25 of arc: on a radius of 10
            // it is about 0.24999.
            Assert.InRange(Vector3.Distance(vp.LocalPoint(i - 1), vp.LocalPoint(i)), 0.2499f, 0.2501f);
        }
        AssertNear(OnCircle(MathF.PI / 2f), vp.GetPoint(vp.NumPoints - 1), 1e-4f);
        // The comparison is exact: the last sample must carry the very length the path reports.
        Assert.Equal(vp.Length, vp.DistanceAt(vp.NumPoints - 1));
    }
}
