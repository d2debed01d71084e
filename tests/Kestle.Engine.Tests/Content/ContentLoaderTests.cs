/*
 * Checks how JSON files become live objects: scenes, templates, assets, event bindings and the
 * build list. Speedometer and Tuning are the targets, and their public fields carry the names used
 * in the JSON. Each test writes files into its own ContentFolder, loads them through the scene
 * manager or a ContentLibrary, then compares the resulting fields and the logged errors. A bad
 * field or list entry is expected as a logged error while loading goes on, whereas a bad build
 * list throws when the scene source is constructed.
 */
using System.Numerics;
using Kestle.Engine.Content;
using Kestle.Engine.Mathematics;
using Kestle.Engine.Rendering;
using Kestle.Engine.Scenes;

namespace Kestle.Engine.Tests.Content;

/// <summary>
/// The JSON in these tests finds fields and methods by name, so renaming a member here means
/// changing the strings too. The initial values matter as well: a field the JSON leaves out is
/// expected to keep them, as _laps keeps 3.
/// </summary>
public sealed class Speedometer : Component
{
    public float _followSpeed = 10f;
    public int _laps = 3;
    public Vector3 _offset = new(0, 1, 0);
    public Color _tint = Color.White;
    public Mode _mode = Mode.Walk;
    public Speedometer? _next;
    public Transform? _target;
    /// <summary>
    /// Both ends differ from zero, so a partial object such as {"Max":9} can be seen to keep Min at
    /// 1 instead of resetting it.
    /// </summary>
    public Range _range = new() { Min = 1, Max = 5 };
    public List<float> _marks = [];
    public Tuning? _tuning;
    public Template? _spawn;
    /// <summary>
    /// Filled from a JSON list whose entries give an object, a component type, a method and, if
    /// wanted, a fixed argument.
    /// </summary>
    public readonly SceneEvent<int> onLap = new();
    public readonly SceneEvent<Speedometer, SceneObject> onPass = new();
    public int _mask;
    public List<Link> _links = [];

    public sealed class Link
    {
        public string name = "";
        public Transform? target;
    }
    public List<string> Heard { get; } = [];
    /// <summary>
    /// Turns true in Awake and nowhere else, so a component on an inactive object is expected to
    /// still show false after loading.
    /// </summary>
    public bool Awake1 { get; private set; }
    public int NeighboursSeenOnAwake { get; private set; }

    public enum Mode { Walk, Run }

    public sealed class Range
    {
        public float Min;
        public float Max;
    }

    /// <summary>
    /// Handlers write to Heard, which lets a test read both the order of the calls and the
    /// arguments. They are public because binding looks for a public method of the given name.
    /// </summary>
    public void hear(int lap) => Heard.Add($"lap {lap}");

    public void ping() => Heard.Add("ping");

    /// <summary>
    /// Takes the base type Component although onPass carries a Speedometer, to show that a
    /// handler's parameter may be wider than the event's argument.
    /// </summary>
    public void passed(Component who, SceneObject where) => Heard.Add($"{who.Name} at {where.Name}");

    public void say(string text) => Heard.Add(text);

    protected internal override void Awake()
    {
        Awake1 = true;
        // Counts from the root of the tree while waking, so the number records how much of the
        // tree was in place at that moment.
        NeighboursSeenOnAwake = Owner.Transform.Root.Owner.GetComponentsInChildren<Speedometer>().Count;
    }
}

/// <summary>
/// A test asset type. A file that sets just _steps must leave _gravity at -9.81.
/// </summary>
public sealed class Tuning : Asset
{
    public float _gravity = -9.81f;
    public int _steps = 4;
}

public sealed class ContentLoaderTests
{
    [Fact]
    public void The_build_names_layer_pairs_that_pass_through_each_other_and_a_bad_pair_is_reported_and_left_out()
    {
        using var c = new ContentFolder();
        c.Write("build.json", """
            {"version": 1, "scenes": ["Main"], "layers": ["Player", "Obstacle", "Trigger"],
             "ignoreCollisions": [["Player", "Obstacle"], ["Trigger", "Nowhere"], ["Trigger"], ["Default", "Trigger"]]}
            """);
        var source = new ContentSceneSource(c.Library());
        // Entry 1 names an unknown layer and entry 2 has one name instead of two, so both drop out
        // and the others keep their order. "Default" is accepted although the build's own layer
        // list does not contain it.
        Assert.Equal([("Player", "Obstacle"), ("Default", "Trigger")], source.IgnoredCollisions);
        Assert.Contains(c.Errors, e => e.StartsWith("build.json", StringComparison.Ordinal) && e.Contains("ignoreCollisions[1]", StringComparison.Ordinal) && e.Contains("\"Nowhere\"", StringComparison.Ordinal));
        Assert.Contains(c.Errors, e => e.Contains("ignoreCollisions[2]", StringComparison.Ordinal));
    }

    [Fact]
    public void A_scene_file_builds_its_objects_binds_fields_by_name_and_keeps_left_out_defaults()
    {
        using var c = new ContentFolder();
        c.Scenes("Main", "Level_1")
            .Write("settings/tuning.json", """{"version":1,"type":"Tuning","fields":{"_steps":8}}""")
            .Write("scenes/Level_1.json", """
                {"version":1,"objects":[
                  {"name":"Road","position":[1,2,3],"rotation":[0,90,0],"scale":[2,2,2],"layer":5,
                   "components":[{"type":"Speedometer","fields":{
                      "_followSpeed":12.5,"_offset":[0,0,4],"_tint":"#ff000080","_mode":"Run",
                      "_next":{"ref":"Road/Lane"},"_target":{"ref":"Camera"},"_range":{"Max":9},
                      "_marks":[1,2.5],"_tuning":{"asset":"settings/tuning.json"}}}],
                   "children":[{"name":"Lane","active":false,"components":[{"type":"Speedometer"}]}]},
                  {"name":"Camera"}
                ]}
                """);
        // Index 1 is Level_1. No file is written for Main, so this load must not depend on it.
        Assert.True(c.Load(1));
        Assert.Empty(c.Errors);
        var road = c.Runtime.Scenes.FindObject("Road")!;
        var s = road.GetComponent<Speedometer>()!;
        // The JSON does not mention _laps, so the 3 comes from the field's initial value.
        Assert.Equal((12.5f, 3, new Vector3(0, 0, 4), Speedometer.Mode.Run), (s._followSpeed, s._laps, s._offset, s._mode));
        // The last two hex digits are alpha: 80 in hex is 128, which gives 128/255, about 0.502.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), s._tint);
        // One {"ref":...} form serves different field types: a component field receives the
        // Speedometer on the named object, and a Transform field receives that object's transform.
        Assert.Same(road.Transform.Find("Lane")!.Owner.GetComponent<Speedometer>(), s._next);
        Assert.Same(c.Runtime.Scenes.FindObject("Camera")!.Transform, s._target);
        Assert.Equal((1f, 9f), (s._range.Min, s._range.Max));
        Assert.Equal([1f, 2.5f], s._marks);
        Assert.Equal((8, -9.81f), (s._tuning!._steps, s._tuning._gravity));
        Assert.Equal((new Vector3(1, 2, 3), new Vector3(2, 2, 2), 5), (road.Transform.LocalPosition, road.Transform.LocalScale, road.Layer));
        // Compared to three decimals, because an angle that passes through a rotation may come
        // back with a small rounding error.
        Assert.Equal(90f, road.Transform.LocalEulerAngles.Y, 3);
        Assert.True(s.Awake1);
        // Lane is inactive in the file. It is built and can be referenced, but its Awake has not
        // run.
        Assert.False(s._next!.Awake1);
        Assert.False(s._next.Owner.ActiveSelf);
    }

    /// <summary>
    /// Each case puts one bad field in front of a good "_laps":7, so the 7 proves that loading went
    /// on past the error. The value 1e39 is a valid JSON number but lies above the largest float,
    /// about 3.4e38, and must not end up as infinity.
    /// </summary>
    [Theory]
    [InlineData("\"_followSpeed\":\"fast\"", "object \"Road (Speedometer)\", field \"_followSpeed\"")]
    [InlineData("\"_nosuch\":1", "field \"_nosuch\": Speedometer has no field of this name")]
    [InlineData("\"_offset\":[1,2]", "field \"_offset\"")]
    [InlineData("\"_next\":{\"ref\":\"Nowhere\"}", "no object \"Nowhere\" in this file")]
    [InlineData("\"_tuning\":\"settings/missing.json\"", "settings/missing.json: is missing")]
    [InlineData("\"_tuning\":\"../../etc/passwd\"", "is not a path inside the content folder")]
    [InlineData("\"_mode\":\"Fly\"", "is not one of Walk, Run")]
    [InlineData("\"_followSpeed\":1e39", "must be a finite number")]
    public void A_bad_field_is_reported_with_file_object_and_field_and_the_rest_still_loads(string field, string expected)
    {
        using var c = new ContentFolder();
        c.Scenes("Main").Write("scenes/Main.json", $$$"""
            {"version":1,"objects":[{"name":"Road","components":[{"type":"Speedometer","fields":{ {{{field}}}, "_laps":7 }}]}]}
            """);
        Assert.True(c.Load(0));
        // The scene names its own field; a broken asset file it points at is reported on its own line too.
        Assert.Single(c.Errors, e => e.StartsWith("scenes/Main.json: object \"Road (Speedometer)\"", StringComparison.Ordinal));
        // Searches the joined errors because the expected text may be on the asset's own line and
        // not on the scene's, as with the missing settings file.
        Assert.Contains(expected, string.Join("\n", c.Errors), StringComparison.Ordinal);
        var s = c.Runtime.Scenes.FindObject("Road")!.GetComponent<Speedometer>()!;
        Assert.Equal(7, s._laps);
        Assert.True(float.IsFinite(s._followSpeed));
    }

    [Fact]
    public void A_level_that_cannot_be_read_is_reported_and_the_next_one_loads_instead()
    {
        using var c = new ContentFolder();
        c.Scenes("Main", "Level_1", "Level_2")
            .Write("scenes/Level_1.json", "{ not json")
            .Write("scenes/Level_2.json", """{"version":1,"objects":[{"name":"Two"}]}""");
        // Level_1 at index 1 cannot be parsed, so the load moves forward to index 2 and still
        // returns true. A caller learns which scene it got from ActiveScene, not from the index it
        // passed.
        Assert.True(c.Load(1));
        Assert.Equal("Level_2", c.Runtime.Scenes.ActiveScene.Name);
        Assert.Contains(c.Errors, e => e.StartsWith("scenes/Level_1.json: is not valid JSON", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("""{"scenes":["Main"]}""", "build.json, field \"version\": must be 1")]
    [InlineData("""{"version":1,"scenes":[]}""", "lists no scene")]
    [InlineData("""{"version":1,"scenes":["../secrets"]}""", "is not a scene name")]
    public void A_bad_build_list_is_refused_with_its_reason(string json, string expected)
    {
        using var c = new ContentFolder();
        c.Write("build.json", json);
        // The reason arrives as an exception from the constructor, not as a log entry: without a
        // usable build list there is no source to load from.
        var e = Assert.Throws<ContentException>(() => new ContentSceneSource(c.Library()));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Templates_build_fresh_copies_whose_insides_the_scene_can_reference_and_change()
    {
        using var c = new ContentFolder();
        // A reference begins with the root's name as its own file knows it. Inside the template
        // that is "Car/Wheel", while the scene, which places the template as Red, writes
        // "Red/Wheel" for the same object.
        c.Scenes("Main")
            .Write("templates/car.json", """
                {"version":1,"template":{"name":"Car","components":[{"type":"Speedometer","fields":{"_next":{"ref":"Car/Wheel"},"_laps":1}}],
                 "children":[{"name":"Wheel","components":[{"type":"Speedometer","fields":{"_laps":2}}]}]}}
                """)
            .Write("scenes/Main.json", """
                {"version":1,"objects":[
                  {"name":"Red","template":"templates/car.json","position":[5,0,0],
                   "components":[{"type":"Speedometer","fields":{"_laps":9,"_spawn":"templates/car.json"}}]},
                  {"name":"Watcher","components":[{"type":"Speedometer","fields":{"_next":{"ref":"Red/Wheel"}}}]}
                ]}
                """);
        Assert.True(c.Load(0));
        Assert.Empty(c.Errors);
        var red = c.Runtime.Scenes.FindObject("Red")!;
        var car = red.GetComponent<Speedometer>()!;
        // The scene lists a Speedometer on an object whose template already has one. The two are
        // merged, so there is a single component with the scene's 9 laid over the template's 1.
        Assert.Single(red.GetComponents<Speedometer>());
        Assert.Equal(9, car._laps);
        Assert.Equal(new Vector3(5, 0, 0), red.Transform.Position);
        var wheel = red.Transform.Find("Wheel")!.Owner.GetComponent<Speedometer>()!;
        // Setting other fields from the scene must not disturb the template's inner reference,
        // which now points at Red's own wheel.
        Assert.Same(wheel, car._next);
        Assert.Same(wheel, c.Runtime.Scenes.FindObject("Watcher")!.GetComponent<Speedometer>()!._next);

        // A copy made at run time starts from the template file and not from Red, so _laps is 1
        // again and the position is the one passed in.
        var copy = car._spawn!.Instantiate(c.Runtime, null, new Vector3(0, 0, 7), null)!;
        var copied = copy.GetComponent<Speedometer>()!;
        Assert.Equal((1, new Vector3(0, 0, 7)), (copied._laps, copy.Transform.Position));
        // The copy's reference must lead to its own wheel. Sharing Red's wheel would tie the two
        // cars together.
        Assert.NotSame(wheel, copied._next);
        Assert.Same(copy.Transform.Find("Wheel")!.Owner, copied._next!.Owner);
        Assert.True(copied.Awake1);
    }

    [Fact]
    public void References_inside_list_items_resolve_once_the_file_is_built()
    {
        using var c = new ContentFolder();
        // Hub stands before A and B in the file, so its targets do not exist yet when its list is
        // read. They have to be filled in after the objects are built, even inside list items.
        c.Scenes("Main").Write("scenes/Main.json", """
            {"version":1,"objects":[
              {"name":"Hub","components":[{"type":"Speedometer","fields":{"_links":[{"name":"a","target":{"ref":"A"}},{"name":"b","target":{"ref":"B"}}]}}]},
              {"name":"A"},{"name":"B"}
            ]}
            """);
        Assert.True(c.Load(0));
        Assert.Empty(c.Errors);
        var links = c.Runtime.Scenes.FindObject("Hub")!.GetComponent<Speedometer>()!._links;
        Assert.Equal(["A", "B"], links.Select(l => l.target!.Owner.Name));
    }

    [Fact]
    public void A_template_that_contains_itself_is_refused()
    {
        using var c = new ContentFolder();
        c.Scenes("Main")
            .Write("templates/loop.json", """{"version":1,"template":{"name":"Loop","children":[{"name":"Again","template":"templates/loop.json"}]}}""")
            .Write("scenes/Main.json", """{"version":1,"objects":[{"name":"L","template":"templates/loop.json"}]}""");
        // The cycle is cut and logged, and the scene as a whole still counts as loaded.
        Assert.True(c.Load(0));
        Assert.Contains(c.Errors, e => e.Contains("\"templates/loop.json\" contains itself", StringComparison.Ordinal));
    }

    [Fact]
    public void Events_call_the_bound_methods_in_order_with_the_events_argument_or_a_fixed_one()
    {
        using var c = new ContentFolder();
        c.Scenes("Main").Write("scenes/Main.json", """
            {"version":1,"objects":[
              {"name":"Lap","components":[{"type":"Speedometer","fields":{"onLap":[
                 {"ref":"Ear","component":"Speedometer","method":"hear"},
                 {"ref":"Ear","component":"Speedometer","method":"ping"},
                 {"ref":"Ear","component":"Speedometer","method":"say","arg":"done"},
                 {"ref":"Ear","component":"Speedometer","method":"vanish"}]}}]},
              {"name":"Ear","components":[{"type":"Speedometer"}]}
            ]}
            """);
        Assert.True(c.Load(0));
        // The fourth entry names a method that does not exist. It is reported by its index, 3, and
        // the three good entries before it stay bound.
        Assert.Contains(c.Errors, e => e.Contains("field \"onLap[3]\": Speedometer has no public method vanish", StringComparison.Ordinal));
        c.Runtime.Scenes.FindObject("Lap")!.GetComponent<Speedometer>()!.onLap.Invoke(4);
        // With 4 as the event's argument, hear receives the 4, ping takes nothing, and say
        // receives the fixed "done" from the file. The list also proves that handlers run in file
        // order.
        Assert.Equal(["lap 4", "ping", "done"], c.Runtime.Scenes.FindObject("Ear")!.GetComponent<Speedometer>()!.Heard);
    }

    [Fact]
    public void Handlers_may_take_base_types_and_masks_may_name_their_layers()
    {
        using var c = new ContentFolder();
        c.Scenes("Main").Write("scenes/Main.json", """
            {"version":1,"objects":[
              {"name":"Gate","components":[{"type":"Speedometer","fields":{"_mask":["Player","Road"],
                 "onPass":[{"ref":"Ear","component":"Speedometer","method":"passed"}]}}]},
              {"name":"Ear","components":[{"type":"Speedometer","fields":{"_mask":["Nobody"]}}]}
            ]}
            """);
        var library = c.Library();
        // Stands in for a game's layer table, with -1 for an unknown name. It is set before the
        // load because masks are turned into bits while the fields are read.
        library.LayerByName = name => name switch { "Player" => 3, "Road" => 5, _ => -1 };
        c.Runtime.Scenes.Source = new ContentSceneSource(library);
        Assert.True(c.Load(0));
        var gate = c.Runtime.Scenes.FindObject("Gate")!.GetComponent<Speedometer>()!;
        // Layer 3 gives bit 8 and layer 5 gives bit 32, together 40, or 101000 in binary.
        Assert.Equal(0b101000, gate._mask);
        Assert.Contains(c.Errors, e => e.Contains("field \"_mask\": \"Nobody\" is not a known layer name", StringComparison.Ordinal));
        gate.onPass.Invoke(gate, gate.Owner);
        Assert.Equal(["Gate at Gate"], c.Runtime.Scenes.FindObject("Ear")!.GetComponent<Speedometer>()!.Heard);
    }

    [Fact]
    public void Components_waking_with_a_scene_already_see_the_whole_active_tree()
    {
        using var c = new ContentFolder();
        c.Scenes("Main").Write("scenes/Main.json", """
            {"version":1,"objects":[{"name":"Top","components":[{"type":"Speedometer"}],
              "children":[{"name":"A","components":[{"type":"Speedometer"}]},{"name":"B","active":false,"components":[{"type":"Speedometer"}]}]}]}
            """);
        Assert.True(c.Load(0));
        // Top and A make 2, while the inactive B is not counted. A result of 1 would mean that Top
        // woke before its child was attached.
        Assert.Equal(2, c.Runtime.Scenes.FindObject("Top")!.GetComponent<Speedometer>()!.NeighboursSeenOnAwake);
    }

    [Fact]
    public void A_material_file_sets_its_named_properties()
    {
        using var c = new ContentFolder();
        // Shader is an ordinary field of the material, while colors and floats are separate tables
        // keyed by shader property name.
        c.Write("materials/sky.json", """
            {"version":1,"type":"Material","fields":{"Shader":"sky"},"colors":{"_TopColor":"#0000ff","_BottomColor":"#ffffff"},"floats":{"_Intensity":0.5}}
            """);
        var m = Assert.IsType<Material>(c.Library().LoadAsset("materials/sky.json", c.Runtime));
        Assert.Equal(("sky", Color.Blue, 0.5f), (m.Shader, m.GetColor("_TopColor"), m.GetFloat("_Intensity")));
        Assert.True(m.HasProperty("_BottomColor"));
        Assert.Equal("materials/sky.json", m.ContentPath);
    }

    [Fact]
    public void A_text_file_loads_whole_as_a_text_asset_and_a_missing_one_is_reported()
    {
        using var c = new ContentFolder();
        c.Write("names/list.txt", "Ada\r\nBo\n\nCy\n");
        var library = c.Library();
        var text = Assert.IsType<TextAsset>(library.LoadAsset("names/list.txt", c.Runtime));
        // The text must come back unchanged, with its mixed line endings and blank line. The
        // asset's name is the file name without folder or extension.
        Assert.Equal(("Ada\r\nBo\n\nCy\n", "list", "names/list.txt"), (text.Text, text.Name, text.ContentPath));
        // A second request to the same library returns the same instance, so assets can be
        // compared by reference.
        Assert.Same(text, library.LoadAsset("names/list.txt", c.Runtime));

        Assert.Null(library.LoadAsset("names/none.txt", c.Runtime));
        Assert.Null(library.LoadAsset("../outside.txt", c.Runtime));
        // One error for each refused path: the missing file and the path that leaves the content
        // folder. Both calls return null instead of throwing.
        Assert.Equal(2, c.Errors.Count());
        Assert.Contains(c.Errors, e => e.Contains("names/none.txt") && e.Contains("missing"));
    }
}
