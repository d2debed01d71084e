/*
 * Checks what is built beside and along a path: borders, end caps, direction markers, and points
 * copied to another spline. The border and cap tests put a road of half-width 2 and thickness 0.5
 * on a path, build from it, and compare world positions with values worked out from those sizes.
 * Borders come either from a SplineBorder component over frames or from SplineBorderBuilder
 * directly, where the remove flags can keep the border's own path for inspection. Marker tests
 * share MarkerRig and spawn by a direct call.
 */
using System.Numerics;
using Kestle.Engine;
using Kestle.Engine.Logging;
using Kestle.Engine.Mathematics;
using Kestle.Engine.Paths;
using Kestle.Engine.Rendering;
using Kestle.Engine.Scenes;
using Kestle.Kit.SplineMovement;
using static Kestle.Game.Tests.spline.SplineScene;

namespace Kestle.Game.Tests.spline;

public sealed class SplineMeshTests
{
    private static readonly Material Underside = new() { Name = "under" };

    /// <summary>
    /// The sizes are set in the initialiser so that they are in place when AddComponent attaches
    /// the generator. It goes on the path's own object, next to the SplineBorder or SplineQuad that
    /// a test adds there.
    /// </summary>
    private static RoadMeshGenerator Road(BezierPath path) =>
        (RoadMeshGenerator)path.Owner.AddComponent(new RoadMeshGenerator { HalfWidth = 2f, Thickness = 0.5f, UndersideMaterial = Underside });

    /// <summary>
    /// Bounds are taken in world space, so the object's position and rotation count. The extremes
    /// start reversed so that the first vertex sets both; a mesh without vertices returns them as
    /// they are, with min above max.
    /// </summary>
    private static (Vector3 Min, Vector3 Max) WorldBounds(SceneObject obj, Mesh mesh)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in mesh.Positions)
        {
            var w = obj.Transform.TransformPoint(p);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return (min, max);
    }

    /// <summary>
    /// The mesh holder carries more than one renderer: index 0 is the top surface, and index 1 is
    /// the underside that the border test reads.
    /// </summary>
    private static MeshRenderer TopOf(SceneObject border) =>
        border.Transform.Find(RoadMeshGenerator.MeshHolderName)!.Owner.GetComponents<MeshRenderer>()[0];

    [Fact]
    public void Borders_on_both_sides_start_at_the_road_edges_mirrored_across_it_with_caps_and_no_leftover_builders()
    {
        using var rt = NewRuntime();
        var path = Line(rt, Vector3.Zero, new Vector3(0, 0, 10), "Road");
        var road = Road(path);
        var holder = rt.CreateObject("Borders");
        path.Owner.Add<SplineBorder>(("_bordersHolder", holder.Transform), ("_borderType", SplineBorderType.LeftSide | SplineBorderType.RightSide),
            ("_localOffset", new Vector3(0.5f, 0.2f, 0.3f)), ("_quadType", SplineQuadType.FrontSide | SplineQuadType.BackSide));

        // After two frames the borders must exist and the components that built them must be gone.
        rt.Frame(Frame);
        rt.Frame(Frame);

        Assert.Equal(["LeftSide", "RightSide"], holder.Transform.Children.Select(c => c.Owner.Name));
        var left = holder.Transform.GetChild(0).Owner;
        var right = holder.Transform.GetChild(1).Owner;
        // Road half-width 2 plus border half-width 1, then the offset: x mirrored, y and z not.
        var (leftMin, leftMax) = WorldBounds(TopOf(left).Owner, TopOf(left).Mesh!);
        // The left border's centre line is at -(2 + 1 + 0.5) = -3.5, and its half-width of 1
        // spreads it from -4.5 to -2.5. In z the road's 0 to 10 moves on by 0.3.
        AssertNear(new Vector3(-4.5f, 0.2f, 0.3f), leftMin, 1e-3f);
        AssertNear(new Vector3(-2.5f, 0.2f, 10.3f), leftMax, 1e-3f);
        var (rightMin, rightMax) = WorldBounds(TopOf(right).Owner, TopOf(right).Mesh!);
        AssertNear(new Vector3(2.5f, 0.2f, 0.3f), rightMin, 1e-3f);
        AssertNear(new Vector3(4.5f, 0.2f, 10.3f), rightMax, 1e-3f);
        var under = right.Transform.Find(RoadMeshGenerator.MeshHolderName)!.Owner.GetComponents<MeshRenderer>()[1];
        // Border thickness is the road's 0.5 plus the 0.2 lift, so its underside is level with the road's.
        Assert.Equal(-0.5f, WorldBounds(under.Owner, under.Mesh!).Min.Y, 3);
        Assert.Same(Underside, under.SharedMaterial);
        foreach (var border in new[] { left, right })
        {
            Assert.Null(border.GetComponent<BezierPath>());
            Assert.Null(border.GetComponent<RoadMeshGenerator>());
            Assert.Null(border.GetComponent<SplineQuad>());
            Assert.NotNull(border.Transform.Find("FrontSide"));
            Assert.NotNull(border.Transform.Find("BackSide"));
        }
        // Removing the builders must touch the borders alone: the source road keeps its generator.
        Assert.Same(road, path.GetComponent<RoadMeshGenerator>());
    }

    [Fact]
    public void An_anchor_at_the_very_end_takes_the_normal_just_before_the_end()
    {
        // With Debug on, the builder logs its steps, and those lines are checked at the end.
        using var rt = new Runtime(new RuntimeOptions { Seed = 1, Debug = true });
        var log = new MemoryLogSink();
        rt.Log.AddSink(log);
        var path = QuarterCircle(rt, "Arc");
        var road = Road(path);

        // Both remove flags are false so that the border's path survives the build and its anchors
        // can be read.
        var builder = new SplineBorderBuilder(road, SplineBorderType.RightSide, path.Transform, null, true, SplineQuadType.None,
            removePathAfter: false, removeRoadMeshAfter: false).build();

        var borderPath = builder.BorderObject!.GetComponent<BezierPath>()!;
        // At the end of the arc the outward normal is +z; wrapping time 1 to the start would give +x.
        AssertNear(new Vector3(0, 0, Radius + 3f), borderPath.Curve.GetAnchor(2), 2e-3f);
        // The expected radius of 13 is the arc's 10 plus the road's half-width 2 and the border's
        // half-width 1.
        AssertNear(new Vector3(Radius + 3f, 0, 0), borderPath.Curve.GetAnchor(0), 2e-3f);
        // Three anchors make seven curve points: anchor i is point 3i and its incoming handle is
        // point 3i - 1. Point 6 is thus the last anchor and point 5 its handle, and the difference
        // is the handle relative to the anchor.
        var roadHandle = path.Curve[5] - path.Curve[6];
        // On the outside of the bend the border's handle is the road's, lengthened by the radii's ratio.
        AssertNear(borderPath.Curve.GetAnchor(2) + roadHandle * ((Radius + 3f) / Radius), borderPath.Curve[5], 0.02f);
        Assert.True(log.Contains("Num points: 3"));
        Assert.True(log.Contains("i: 2, anchorIndex: 6"));
        Assert.True(log.Contains($"achor: {path.Curve[6]}, prev: {path.Curve[5]}, offset: {roadHandle}"));
        Assert.Equal(0, log.Entries.Count(e => e.Level >= LogLevel.Warning));
    }

    [Theory]
    [InlineData(SplineBorderType.RightSide)]
    [InlineData(SplineBorderType.LeftSide)]
    public void A_border_keeps_its_distance_from_the_road_all_round_a_bend(SplineBorderType side)
    {
        using var rt = NewRuntime();
        var path = QuarterCircle(rt, "Arc");
        var road = Road(path);
        var builder = new SplineBorderBuilder(road, side, path.Transform, null, true, SplineQuadType.None,
            removePathAfter: false, removeRoadMeshAfter: false).build();
        var border = builder.BorderObject!.GetComponent<BezierPath>()!.Path;
        // The largest deviation over 41 samples is kept, so one bad spot between anchors is enough
        // to fail. The distance has no sign and does not tell on which side the border lies.
        float worst = 0f;
        for (int i = 0; i <= 40; i++)
        {
            // Stop makes the last sample, time 1, the end of the border and not its start again.
            var p = border.GetPointAtTime(i / 40f, EndOfPathInstruction.Stop);
            var onRoad = path.Path.GetClosestPointOnPath(p);
            // Road half-width 2 plus border half-width 1.
            worst = MathF.Max(worst, MathF.Abs(Vector3.Distance(p, onRoad) - 3f));
        }
        Assert.True(worst < 0.02f, $"the border strays {worst} from its place beside the road");
    }

    [Fact]
    public void Release_play_builds_the_border_without_its_handle_lines()
    {
        // Debug is left off, so the same build as in the anchor test must leave the log empty.
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        var log = new MemoryLogSink();
        rt.Log.AddSink(log);
        var path = QuarterCircle(rt, "Arc");
        var builder = new SplineBorderBuilder(Road(path), SplineBorderType.RightSide, path.Transform, null, true, SplineQuadType.None,
            removePathAfter: false, removeRoadMeshAfter: false).build();
        Assert.NotNull(builder.BorderObject);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void Caps_close_the_slab_ends_with_quads_of_its_width_and_thickness_facing_outward()
    {
        using var rt = NewRuntime();
        var path = Line(rt, Vector3.Zero, new Vector3(0, 0, 10), "Road");
        // The caps take their width, thickness and material from this generator, so it is attached
        // before they are built.
        Road(path);
        var caps = path.Owner.Add<SplineQuad>();

        // A direct call builds the quads without running a frame.
        caps.manualInitializeQuads(SplineQuadType.FrontSide | SplineQuadType.BackSide);

        var front = caps.FrontSideQuad!;
        var back = caps.BackSideQuad!;
        Assert.Equal("FrontSide", front.Name);
        Assert.Equal("BackSide", back.Name);
        // A cap's origin is the middle of the slab's end, half the thickness of 0.5 below the
        // path.
        AssertNear(new Vector3(0, -0.25f, 0), front.Transform.Position);
        AssertNear(new Vector3(0, -0.25f, 9.999f), back.Transform.Position, 1e-3f);
        // The back cap is expected at 9.999, just short of the path's end at 10.
        foreach (var (cap, outward, z) in new[] { (front, -Vector3.UnitZ, 0f), (back, Vector3.UnitZ, 9.999f) })
        {
            var renderer = cap.GetComponent<MeshRenderer>()!;
            var (min, max) = WorldBounds(cap, renderer.Mesh!);
            // Min and max share the same z because a cap is flat and square to the road.
            AssertNear(new Vector3(-2, -0.5f, z), min, 1e-3f);
            AssertNear(new Vector3(2, 0, z), max, 1e-3f);
            AssertNear(outward, cap.Transform.TransformDirection(renderer.Mesh!.Normals[0]), 1e-4f);
            var m = renderer.Mesh;
            // The cross product of the first triangle's edges gives the side its winding faces.
            // The positive dot product below requires that side to agree with the stored normal.
            var face = Vector3.Cross(m.Positions[m.Indices[1]] - m.Positions[m.Indices[0]], m.Positions[m.Indices[2]] - m.Positions[m.Indices[0]]);
            Assert.True(Vector3.Dot(face, m.Normals[0]) > 0f);
            Assert.Same(Underside, renderer.SharedMaterial);
        }
    }

    /// <summary>
    /// Sets up a path 10 long, a template and an empty holder, but spawns nothing: the tests call
    /// spawnVisualTemplates themselves. The template's renderer gets a known material so that a
    /// copy can be checked against it.
    /// </summary>
    private static (SplineDirectionRenderer Markers, SceneObject Holder, BezierPath Path) MarkerRig(Runtime rt, float spacing, float fill)
    {
        var path = Line(rt, Vector3.Zero, new Vector3(0, 0, 10), "Road");
        var template = rt.CreateObject("Arrow");
        template.AddComponent<MeshRenderer>().SharedMaterial = Underside;
        var holder = rt.CreateObject("Arrows");
        var markers = path.Owner.Add<SplineDirectionRenderer>(("_visualSpacing", spacing), ("_distanceFillPercent", fill),
            ("_visualHolder", holder), ("_visualTemplate", template));
        return (markers, holder, path);
    }

    /// <summary>
    /// Markers start at distance 0 and stay within fill times length. That is 10 for a fill of 1,
    /// and 5 for a fill of 0.5, which leaves out the markers at 6 and 9.
    /// </summary>
    [Theory]
    [InlineData(3f, 1f, new[] { 0f, 3f, 6f, 9f })]
    [InlineData(3f, 0.5f, new[] { 0f, 3f })]
    public void Markers_are_spaced_along_the_filled_part_of_the_path_standing_upright_and_facing_along_it(float spacing, float fill, float[] expectedZ)
    {
        using var rt = NewRuntime();
        var (markers, holder, _) = MarkerRig(rt, spacing, fill);

        markers.spawnVisualTemplates();

        // Rounding takes out float noise so that the two sequences can be compared exactly.
        Assert.Equal(expectedZ, holder.Transform.Children.Select(c => MathF.Round(c.Position.Z, 3)));
        foreach (var marker in holder.Transform.Children)
        {
            Assert.Equal("Arrow", marker.Owner.Name);
            Assert.Same(Underside, marker.Owner.GetComponent<MeshRenderer>()!.SharedMaterial);
            AssertNear(Vector3.UnitY, marker.Up, 1e-4f);
            AssertNear(Vector3.UnitZ, marker.Forward, 1e-4f);
        }
    }

    [Fact]
    public void A_zero_spacing_becomes_the_minimum_and_is_kept()
    {
        using var rt = NewRuntime();
        var (markers, holder, _) = MarkerRig(rt, 0f, 1f);

        markers.spawnVisualTemplates();

        // The corrected spacing is written back to the component, not just used for this spawn.
        Assert.Equal(0.1f, markers.VisualSpacing);
        Assert.Equal(0.1f, holder.Transform.GetChild(1).Position.Z - holder.Transform.GetChild(0).Position.Z, 4);
    }

    [Fact]
    public void Markers_follow_the_path_when_it_changes_and_are_replaced_on_respawn()
    {
        using var rt = NewRuntime();
        var (markers, holder, path) = MarkerRig(rt, 3f, 1f);
        markers.spawnVisualTemplates();

        // Moving the first anchor back by 10 makes the path 20 long. The four existing markers
        // must move with it at once, without a respawn or a frame, and keep their spacing of 3
        // from the new start.
        path.Curve.SetPoint(0, new Vector3(0, 0, -10));

        Assert.Equal([-10f, -7f, -4f, -1f], holder.Transform.Children.Select(c => MathF.Round(c.Position.Z, 3)));
        markers.spawnVisualTemplates();
        // The count is read after a frame, by which time the replaced markers must have left the
        // holder. The new ones stand at distances 0, 3 and so on up to 18.
        rt.Frame(Frame);
        // The old four are gone; the path, now 20 long, holds seven.
        Assert.Equal(7, holder.Transform.ChildCount);
    }

    [Fact]
    public void Copying_points_gives_the_other_spline_the_turned_anchors_and_their_incoming_handles()
    {
        using var rt = NewRuntime();
        var pathObject = rt.CreateObject("Road");
        // This position must not show in the result: copied points take on the path's rotation but
        // not its place, and are then read as local to the target.
        pathObject.Transform.Position = new Vector3(100, 0, 0);
        pathObject.Transform.Rotation = Rotations.Euler(0, 90, 0);
        var path = (BezierPath)pathObject.AddComponent(new BezierPath { Anchors = [Vector3.Zero, new Vector3(0, 0, 10), new Vector3(5, 0, 20)] });
        var targetObject = rt.CreateObject("Smooth");
        targetObject.Transform.Position = new Vector3(1, 2, 3);
        targetObject.Transform.Rotation = Rotations.Euler(0, 30, 0);
        var target = targetObject.AddComponent<CatmullRomSpline>();
        var cloner = rt.CreateObject("Cloner").Add<SplinePointsCloner>(("_path", path), ("_targetSpline", target));

        cloner.copyPoints();

        var turn = pathObject.Transform.Rotation;
        Assert.Equal(3, target.Points.Count);
        for (int i = 0; i < 3; i++)
        {
            var point = target.GetPoint(i, PointSpace.World);
            AssertNear(targetObject.Transform.TransformPoint(Vector3.Transform(path.Curve.GetAnchor(i), turn)), point.Position, 1e-3f);
            // Anchor 0 has no incoming handle, so its expected tangent is point 1 negated, without
            // the turn. The others use point 3i - 1 with the turn: point 2 for i = 1 and point 5
            // for i = 2.
            var tangent = i == 0 ? -path.Curve[1] : Vector3.Transform(path.Curve[3 * i - 1], turn);
            AssertNear(targetObject.Transform.TransformDirection(tangent), point.Tangent, 1e-3f);
            Assert.Equal(1f, point.Size);
        }
    }
}
