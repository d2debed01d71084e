/*
 * Checks that a template can be copied again and again, with each copy independent and its
 * references pointing into itself. Load writes one template file and returns it with its folder,
 * and the tests then call Instantiate repeatedly or place the template twice in a scene. Cube is
 * the shared example, and BuildInCode makes the same objects by hand as the yardstick for the
 * allocation test. Spans covers fields whose values are structs.
 */
using System.Numerics;
using Kestle.Engine.Content;
using Kestle.Engine.Scenes;

namespace Kestle.Engine.Tests.Content;

/// <summary>
/// Holds the same struct directly, in a list and as a nullable, since a struct is copied on
/// assignment and a change to a copy would be lost unless written back.
/// </summary>
public sealed class Spans : Component
{
    public Span _one;
    public List<Span> _many = [];
    public Span? _maybe;

    public struct Span
    {
        public float From;
        public float To;
    }
}

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, so this class takes
/// turns with whatever else joins the collection.
/// </summary>
[Collection(AllocationCollection.Name)]
public sealed class TemplatePlanTests
{
    /// <summary>
    /// BuildInCode repeats this content by hand. Change both together, or the allocation test
    /// compares different objects.
    /// </summary>
    private const string Cube = """
        {"version":1,"template":{"name":"Cube","position":[0,1,0],
          "components":[{"type":"Speedometer","fields":{"_laps":5,"_marks":[1,2],"_range":{"Max":4},
             "_next":{"ref":"Cube/Label"},"_links":[{"name":"label","target":{"ref":"Cube/Label"}}],
             "onLap":[{"ref":"Cube/Label","component":"Speedometer","method":"hear"}]}}],
          "children":[{"name":"Label","components":[{"type":"Speedometer","fields":{"_laps":1}}]}]}}
        """;

    /// <summary>
    /// The caller must dispose the returned folder, which also owns the runtime that the copies
    /// live in. A file that does not load as a Template fails here, at the cast or at its first
    /// use.
    /// </summary>
    private static (ContentFolder Folder, Template Template) Load(string json = Cube)
    {
        var c = new ContentFolder();
        c.Write("templates/cube.json", json);
        var template = (Template)c.Library().LoadAsset("templates/cube.json", c.Runtime)!;
        return (c, template);
    }

    [Fact]
    public void Every_copy_gets_its_own_lists_plain_values_and_references_into_itself()
    {
        var (c, template) = Load();
        using var _ = c;
        var a = template.Instantiate(c.Runtime)!.GetComponent<Speedometer>()!;
        var b = template.Instantiate(c.Runtime)!.GetComponent<Speedometer>()!;

        Assert.NotSame(a._marks, b._marks);
        Assert.NotSame(a._range, b._range);
        Assert.NotSame(a._links[0], b._links[0]);
        // Changes the first copy and then reads the second: a shared list would show three marks,
        // and a shared range would show 40 instead of 4.
        a._marks.Add(3);
        a._range.Max = 40;
        Assert.Equal([1f, 2f], b._marks);
        Assert.Equal(4f, b._range.Max);
        Assert.Same(b.Owner.Transform.Find("Label")!.Owner.GetComponent<Speedometer>(), b._next);
        Assert.Same(b.Owner.Transform.Find("Label"), b._links[0].target);
        // Only the label of b may hear the call. A binding that still led to another copy would
        // leave b's list empty or fill a's.
        b.onLap.Invoke(2);
        Assert.Equal(["lap 2"], b._next!.Heard);
        Assert.Empty(a._next!.Heard);
        Assert.Equal((5, 1), (b._laps, b._next._laps));
    }

    [Fact]
    public void A_template_folded_twice_into_a_scene_points_each_copy_at_its_own_objects()
    {
        using var c = new ContentFolder();
        // Before stands ahead of both copies, so an object's place in the scene differs from its
        // place in the template, and Left and Right differ from each other too.
        c.Scenes("Main").Write("templates/cube.json", Cube).Write("scenes/Main.json", """
            {"version":1,"objects":[
              {"name":"Before"},
              {"name":"Left","template":"templates/cube.json","position":[-1,0,0],
               "components":[{"type":"Speedometer","fields":{"_laps":8}}]},
              {"name":"Right","template":"templates/cube.json","position":[1,0,0]},
              {"name":"Reader","components":[{"type":"Speedometer","fields":{"_next":{"ref":"Right/Label"}}}]}
            ]}
            """);
        Assert.True(c.Load(0));
        Assert.Empty(c.Errors);
        var left = c.Runtime.Scenes.FindObject("Left")!;
        var right = c.Runtime.Scenes.FindObject("Right")!;
        var leftMeter = left.GetComponent<Speedometer>()!;
        var rightMeter = right.GetComponent<Speedometer>()!;
        Assert.Single(left.GetComponents<Speedometer>());
        // Left's 8 comes from the scene and Right's 5 from the template, so an override on one
        // copy must not reach the other.
        Assert.Equal((8, 5), (leftMeter._laps, rightMeter._laps));
        Assert.Equal(new Vector3(-1, 0, 0), left.Transform.LocalPosition);
        Assert.Same(left.Transform.Find("Label")!.Owner.GetComponent<Speedometer>(), leftMeter._next);
        Assert.Same(right.Transform.Find("Label")!.Owner.GetComponent<Speedometer>(), rightMeter._next);
        Assert.Same(right.Transform.Find("Label")!.Owner.GetComponent<Speedometer>(),
            c.Runtime.Scenes.FindObject("Reader")!.GetComponent<Speedometer>()!._next);
        rightMeter.onLap.Invoke(1);
        Assert.Equal(["lap 1"], rightMeter._next!.Heard);
        Assert.Empty(leftMeter._next!.Heard);
    }

    [Fact]
    public void Plain_struct_values_are_set_in_every_copy_before_and_after_their_setters_are_compiled()
    {
        var (c, template) = Load("""
            {"version":1,"template":{"name":"Spans","components":[{"type":"Spans","fields":{
              "_one":{"To":3},"_many":[{"From":1,"To":2},{"To":5}],"_maybe":{"From":4}}}]}}
            """);
        using var _ = c;
        // Makes four times CompileAfter copies, so that the same assertions run on both sides of
        // that threshold.
        for (int i = 0; i < 4 * MemberAccess.CompileAfter; i++)
        {
            var spans = template.Instantiate(c.Runtime)!.GetComponent<Spans>()!;
            // From is not in the JSON and stays at the struct's 0. The second list item, {"To":5},
            // likewise gives (0, 5).
            Assert.Equal((0f, 3f), (spans._one.From, spans._one.To));
            Assert.Equal([(1f, 2f), (0f, 5f)], spans._many.Select(s => (s.From, s.To)));
            Assert.Equal(4f, spans._maybe!.Value.From);
        }
        Assert.Empty(c.Errors);
    }

    [Fact]
    public void An_asset_written_in_place_is_a_new_instance_for_every_copy()
    {
        var (c, template) = Load("""
            {"version":1,"template":{"name":"Cube","components":[{"type":"Speedometer","fields":{"_tuning":{"type":"Tuning","fields":{"_steps":9}}}}]}}
            """);
        using var _ = c;
        // ToList fixes the three instances. Without it, each later pass over the query would
        // instantiate new copies and the comparisons would mean nothing.
        var copies = Enumerable.Range(0, 3).Select(_ => template.Instantiate(c.Runtime)!.GetComponent<Speedometer>()!._tuning!).ToList();
        // An asset written inside a template has no file of its own, so its ContentPath is that of
        // the template.
        Assert.All(copies, t => Assert.Equal((9, -9.81f, "templates/cube.json"), (t._steps, t._gravity, t.ContentPath)));
        copies[0]._steps = 1;
        Assert.Equal(9, copies[1]._steps);
        Assert.Equal(3, copies.Distinct().Count());
        Assert.Empty(c.Errors);
    }

    [Fact]
    public void A_bad_field_in_a_template_is_reported_once_however_many_copies_are_made()
    {
        var (c, template) = Load("""
            {"version":1,"template":{"name":"Cube","components":[{"type":"Speedometer","fields":{"_laps":"many","_followSpeed":3}}]}}
            """);
        using var _ = c;
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(3f, template.Instantiate(c.Runtime)!.GetComponent<Speedometer>()!._followSpeed);
        }
        // Five copies were made, yet the bad _laps is logged once. The good field next to it still
        // reaches each copy, as the loop checks.
        Assert.Single(c.Errors);
        Assert.Contains("templates/cube.json: object \"Cube (Speedometer)\", field \"_laps\"", c.Errors.Single());
    }

    /// <summary>
    /// Builds the Cube template's objects by hand. They are created dormant and woken at the end,
    /// so Awake runs with the child attached and the fields set.
    /// </summary>
    private static SceneObject BuildInCode(Runtime rt)
    {
        var cube = rt.CreateDormant("Cube", rt.Scenes.ActiveScene);
        cube.Transform.LocalPosition = new Vector3(0, 1, 0);
        var meter = cube.AddComponent<Speedometer>();
        var label = rt.CreateDormant("Label", null);
        label.Transform.SetParent(cube.Transform, worldPositionStays: false);
        var inner = label.AddComponent<Speedometer>();
        meter._laps = 5;
        meter._marks = [1, 2];
        // Makes a new Range and carries Min over, which matches what the template does with
        // {"Max":4} and keeps the allocations comparable.
        meter._range = new Speedometer.Range { Min = meter._range.Min, Max = 4 };
        meter._next = inner;
        meter._links = [new Speedometer.Link { name = "label", target = label.Transform }];
        meter.onLap.Bind(inner, typeof(Speedometer).GetMethod(nameof(Speedometer.hear))!);
        inner._laps = 1;
        rt.Wake(cube);
        return cube;
    }

    [Fact]
    public void A_copy_allocates_little_more_than_building_the_same_objects_in_code()
    {
        var (c, template) = Load();
        using var _ = c;
        // Runs both paths before measuring, so that one-time costs such as caches and first-call
        // setup are not charged to a copy.
        for (int i = 0; i < 20; i++)
        {
            template.Instantiate(c.Runtime);
            BuildInCode(c.Runtime);
        }
        long Measure(Action build)
        {
            long least = long.MaxValue;
            // Keeps the cheapest of five rounds, because a stray allocation can only raise a
            // round's total. Each round makes ten copies, so a least total of 12,000 bytes gives
            // 1,200 per copy.
            for (int round = 0; round < 5; round++)
            {
                // Counts this thread's allocations alone, so work on other threads does not
                // disturb the figure.
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < 10; i++)
                {
                    build();
                }
                least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            }
            return least / 10;
        }
        long planned = Measure(() => template.Instantiate(c.Runtime));
        long byHand = Measure(() => BuildInCode(c.Runtime));
        // The allowance is a fixed 256 bytes per copy and not a percentage: if the hand-built
        // objects take 4,000 bytes, a copy may take up to 4,256.
        Assert.True(planned <= byHand + 256, $"a copy from the plan allocates {planned} B, the same objects built in code {byHand} B");
    }
}
