/*
 * Checks how a Bezier path component reports bad content, follows edits and places its handles.
 * The component tests build a runtime, add a path to an object and read results from its log and
 * from the sampled path it exposes; the handle tests work on a bare curve with no runtime. Curve
 * points are indexed with anchors at multiples of three and the two handles of a segment between
 * them, so a two-anchor path ends at point 3.
 */
using System.Numerics;
using Kestle.Engine.Logging;
using Kestle.Engine.Paths;
using static Kestle.Engine.Tests.Paths.PathFixtures;

namespace Kestle.Engine.Tests.Paths;

public sealed class BezierPathTests
{
    /// <summary>
    /// Each row holds a case name that becomes part of the object's name, the anchors, and the text
    /// the error must contain. The coincident row repeats a point at indices 1 and 2, so the
    /// message has to name that pair and not the first one.
    /// </summary>
    public static TheoryData<string, Vector3[], string> BadAnchors => new()
    {
        { "none", [], "Anchors has 0 anchor(s)" },
        { "one", [new(1, 2, 3)], "Anchors has 1 anchor(s)" },
        { "coincident", [Vector3.Zero, new(0, 0, 5), new(0, 0, 5), new(3, 0, 9)], "Anchors[1] and Anchors[2] coincide" },
        { "not a number", [Vector3.Zero, new(float.NaN, 0, 5)], "Anchors[1] is not a finite point" },
    };

    [Theory]
    [MemberData(nameof(BadAnchors))]
    public void A_bad_path_is_reported_with_its_object_and_field_and_answers_without_NaN(string caseName, Vector3[] anchors, string problem)
    {
        // The sink must be attached before the component is added, or a report made while adding
        // it would be missed.
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        var log = new MemoryLogSink();
        rt.Log.AddSink(log);
        var level = rt.CreateObject("Level");
        var obj = rt.CreateObject("Road " + caseName, level.Transform);
        var path = (BezierPath)obj.AddComponent(new BezierPath { Anchors = [.. anchors] });

        Assert.False(path.IsValid);
        // Exactly one error may exist at this point, so a path that reports the same problem twice
        // fails here.
        var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains($"Level/Road {caseName} (BezierPath): {problem}", error.Message, StringComparison.Ordinal);
        var vp = path.Path;
        Assert.Equal(0f, vp.Length);
        // The distances lie before the start, on it, past a path of length zero, and nowhere at
        // all. Dividing by that zero length would give NaN or infinity, which the finite checks
        // would catch under every end rule.
        foreach (float d in new[] { -1f, 0f, 3f, float.NaN })
        {
            foreach (var rule in Enum.GetValues<EndOfPathInstruction>())
            {
                Assert.True(IsFinite(vp.GetPointAtDistance(d, rule)));
                Assert.True(IsFinite(vp.GetNormalAtDistance(d, rule)));
                Assert.True(IsFinite(vp.GetDirectionAtDistance(d, rule)));
                Assert.True(IsFinite(vp.GetPointAtTime(d, rule)));
            }
        }
        Assert.Equal(0f, vp.GetClosestTimeOnPath(new Vector3(4, 4, 4)));
        Assert.Equal(0f, vp.GetClosestDistanceAlongPath(new Vector3(float.NaN, 0, 0)));
    }

    [Fact]
    public void Editing_the_curve_raises_the_change_notice_and_later_queries_see_the_new_shape()
    {
        // The notice is counted by a handler attached after the path is built, so only later edits
        // count.
        using var rt = new Runtime(new RuntimeOptions { RethrowErrors = true });
        var path = Line(rt, Vector3.Zero, new Vector3(0, 0, 10));
        int notices = 0;
        path.PathUpdated += () => notices++;
        Assert.Equal(10f, path.Path.Length, 3);

        // Point 3 is the end anchor. Moving it from z = 10 to z = 20 keeps the line straight, so
        // the length doubles.
        path.Curve.SetPoint(3, new Vector3(0, 0, 20));

        Assert.Equal(1, notices);
        Assert.Equal(20f, path.Path.Length, 3);
        // Replacing the whole anchor list counts as one change, however many points it moves,
        // which brings the count to two.
        path.Anchors = [Vector3.Zero, new Vector3(4, 0, 0)];
        Assert.Equal(2, notices);
        Assert.Equal(4f, path.Path.Length, 3);
    }

    [Fact]
    public void Automatic_handles_keep_a_straight_run_straight_and_turn_smoothly_through_a_corner()
    {
        var straight = new BezierCurve([Vector3.Zero, new Vector3(0, 0, 4), new Vector3(0, 0, 10)]);
        // Three anchors give seven points, handles included. A handle pushed sideways would show
        // as a non-zero X.
        for (int i = 0; i < straight.NumPoints; i++)
        {
            Assert.Equal(0f, straight[i].X);
        }
        var corner = new BezierCurve([Vector3.Zero, new Vector3(0, 0, 10), new Vector3(10, 0, 10)]);
        // Point 3 is the middle anchor; points 2 and 4 are its handles.
        var incoming = corner[3] - corner[2];
        var outgoing = corner[4] - corner[3];
        // The handles of the middle anchor lie on one line along the bisector, 0.3 of the way to each neighbour.
        AssertNear(Vector3.Normalize(incoming), Vector3.Normalize(outgoing), 1e-5f);
        // The road arrives along +z and leaves along +x, so the shared direction is their sum, (1,
        // 0, 1).
        AssertNear(Vector3.Normalize(new Vector3(1, 0, 1)), Vector3.Normalize(outgoing), 1e-5f);
        // The next anchor is 10 away, and 0.3 of that is 3.
        Assert.Equal(3f, outgoing.Length(), 4);
    }

    /// <summary>
    /// Aligned keeps the partner's own length, 12 − 10 = 2. Mirrored copies the length of the moved
    /// handle, which goes from (0, 0, 10) to (−3, 0, 6) and so measures 5.
    /// </summary>
    [Theory]
    [InlineData(ControlMode.Aligned, 2f)]
    [InlineData(ControlMode.Mirrored, 5f)]
    public void Moving_a_handle_turns_its_partner_across_the_anchor(ControlMode mode, float partnerLength)
    {
        // Free mode lets both handles be placed without one moving the other; the mode under test
        // is set once they stand at length 2.
        var curve = new BezierCurve([Vector3.Zero, new Vector3(0, 0, 10), new Vector3(0, 0, 20)], ControlMode.Free);
        curve.SetPoint(2, new Vector3(0, 0, 8));
        curve.SetPoint(4, new Vector3(0, 0, 12));
        curve.ControlPointMode = mode;

        curve.SetPoint(2, new Vector3(-3, 0, 6));

        // The moved handle points along (−3, 0, −4), so its partner points the opposite way.
        // Aligned then expects (1.2, 0, 11.6) and Mirrored (3, 0, 14).
        var expectedDirection = Vector3.Normalize(new Vector3(3, 0, 4));
        AssertNear(curve[3] + expectedDirection * partnerLength, curve[4], 1e-4f);
    }

    [Fact]
    public void Content_handles_with_the_wrong_count_are_reported_and_placed_automatically()
    {
        using var rt = new Runtime();
        var log = new MemoryLogSink();
        rt.Log.AddSink(log);
        var obj = rt.CreateObject("Road");
        // Two anchors make one segment, which needs two handles, but the content gives one. The
        // path stays valid, with a warning in place of an error.
        var path = (BezierPath)obj.AddComponent(new BezierPath
        {
            ControlMode = ControlMode.Free,
            Anchors = [Vector3.Zero, new Vector3(0, 0, 10)],
            Handles = [new Vector3(0, 0, 1)],
        });
        Assert.True(path.IsValid);
        Assert.True(log.Contains("Road (BezierPath): Handles has 1 points where 2", LogLevel.Warning));
        // A length of 10 shows that the replacement handles lie on the straight line between the
        // anchors.
        Assert.Equal(10f, path.Path.Length, 3);
    }
}
