/*
 * Feeds malformed and extreme content to the loader and checks that each case ends in a clear
 * message and a usable state. Bounded is the target component, with limits on its fields and
 * initial values that show whether a refused value was left out. With builds a one-object scene
 * around a piece of field JSON, and the tests load it and compare the log with the fields. Further
 * tests cover versions, layer lists, template cycles, unplayable levels and material tables.
 */
using Kestle.Engine.Content;
using Kestle.Engine.Logging;
using Kestle.Engine.Scenes;

namespace Kestle.Engine.Tests.Content;

/// <summary>
/// The initial values lie within their own limits and are what the tests expect to find after a
/// refusal, so changing one means changing the assertions that list them.
/// </summary>
public sealed class Bounded : Component
{
    [ContentLimit(0, 100)]
    public int _count = 5;

    [ContentLimit(0.01, 10)]
    public float _spacing = 0.5f;

    /// <summary>
    /// On a list the range applies to each item and MaxItems to the length, so [1000000] and five
    /// ones fail for different reasons.
    /// </summary>
    [ContentLimit(0, 8, MaxItems = 4)]
    public int[] _columns = [1];

    [ContentLimit(-10, 10, MaxItems = 4)]
    public List<System.Numerics.Vector3> _points = [System.Numerics.Vector3.Zero];

    public Bounded? _other;

    /// <summary>
    /// Starts at -1, with every bit set, so a mask that was really set to 0 can be told from one
    /// left alone.
    /// </summary>
    public int _mask = -1;
}

/// <summary>Content files written by someone who means harm: every one is a message, never a crash or a hang.</summary>
public sealed class HostileContentTests
{
    private const string Scene = "scenes/Main.json";

    /// <summary>
    /// Puts the text inside the braces of "fields", so it must be one or more complete name and
    /// value pairs. The caller owns the folder and disposes it.
    /// </summary>
    private static ContentFolder With(string fields) =>
        new ContentFolder().Scenes("Main").Write(Scene,
            $$$"""{"version":1,"objects":[{"name":"B","components":[{"type":"Bounded","fields":{ {{{fields}}} }}]}]}""");

    [Theory]
    [InlineData("1.5")]
    [InlineData("1e10")]
    [InlineData("2147483648")]
    [InlineData("\"1\"")]
    [InlineData("null")]
    public void A_version_that_is_not_the_integer_1_is_one_message(string version)
    {
        using var c = new ContentFolder();
        c.Scenes("Main", "Level_1").Write("scenes/Level_1.json", $$"""{"version":{{version}},"objects":[]}""");
        // Level_1 is the last scene in the build, so there is no later one to move on to and the
        // load returns false.
        Assert.False(c.Load(1));
        Assert.Contains(c.Errors, e => e.StartsWith("scenes/Level_1.json, field \"version\": must be 1 (found", StringComparison.Ordinal));

        // The same bad version in the build list is met by a new source, which reads the rewritten
        // file and throws instead of logging.
        c.Write("build.json", $$"""{"version":{{version}},"scenes":["Main"]}""");
        var refused = Assert.Throws<ContentException>(() => new ContentSceneSource(c.Library()));
        Assert.Contains("field \"version\"", refused.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("\"Player\"")]
    [InlineData("{\"a\":1}")]
    [InlineData("[1]")]
    public void A_layer_list_that_is_no_list_of_names_is_refused_with_its_reason(string layers)
    {
        using var c = new ContentFolder();
        c.Write("build.json", $$"""{"version":1,"scenes":["Main"],"layers":{{layers}}}""");
        var refused = Assert.Throws<ContentException>(() => new ContentSceneSource(c.Library()));
        // The quote after layers is left open on purpose, so the match also accepts a message that
        // names an item, such as layers[0].
        Assert.Contains("build.json, field \"layers", refused.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_empty_reference_binds_nothing_and_says_so()
    {
        using var c = With("\"_other\":{\"ref\":\"\"}");
        Assert.True(c.Load(0));
        Assert.Null(c.Runtime.Scenes.FindObject("B")!.GetComponent<Bounded>()!._other);
        Assert.Contains(c.Errors, e => e.Contains("field \"_other\": an empty reference names no object", StringComparison.Ordinal));
    }

    /// <summary>
    /// A message gives the number as the file spells it, so 1e-30 and -1e9 stay in that form, and
    /// for lists it adds the index of the item at fault.
    /// </summary>
    [Theory]
    [InlineData("\"_count\":1000000000", "_count", "1000000000 is beyond the limit (0 to 100)")]
    [InlineData("\"_count\":-1", "_count", "-1 is beyond the limit (0 to 100)")]
    [InlineData("\"_spacing\":1e-30", "_spacing", "1e-30 is beyond the limit (0.01 to 10)")]
    [InlineData("\"_columns\":[1000000]", "_columns", "item 0: 1000000 is beyond the limit (0 to 8)")]
    [InlineData("\"_columns\":[1,1,1,1,1]", "_columns", "a list of 5 items is beyond the limit of 4")]
    [InlineData("\"_points\":[[0,0,0],[1,-1e9,0]]", "_points", "item 1: -1e9 is beyond the limit (-10 to 10)")]
    public void A_count_size_or_spacing_beyond_its_limit_is_reported_with_the_limit_and_the_default_kept(string fields, string field, string message)
    {
        using var c = With(fields);
        Assert.True(c.Load(0));
        var b = c.Runtime.Scenes.FindObject("B")!.GetComponent<Bounded>()!;
        Assert.Equal((5, 0.5f, 1), (b._count, b._spacing, b._columns.Length));
        // Exactly one error is allowed, so a refused list must not also be reported item by item.
        string error = Assert.Single(c.Errors);
        Assert.Contains($"field \"{field}\": {message}; the field keeps its value", error, StringComparison.Ordinal);
    }

    [Fact]
    public void An_empty_layer_mask_is_taken_and_warned_about()
    {
        using var c = With("\"_mask\":[]");
        Assert.True(c.Load(0));
        // Unlike a refused value, the empty list is applied and replaces -1 with 0. The log entry
        // is therefore a warning, and Errors does not show it.
        Assert.Equal(0, c.Runtime.Scenes.FindObject("B")!.GetComponent<Bounded>()!._mask);
        Assert.True(c.LogLines.Contains("field \"_mask\": an empty layer mask matches no layer", LogLevel.Warning));
    }

    [Fact]
    public void A_template_cycle_across_three_files_stops_once_and_the_scene_loads_again_without_a_word()
    {
        using var c = new ContentFolder();
        // The cycle runs a, b, c and back to a. The scene enters it at a and again at b, so the
        // same loop is met from two starting points.
        c.Scenes("Main")
            .Write("templates/a.json", """{"version":1,"template":{"name":"A","children":[{"name":"b","template":"templates/b.json"}]}}""")
            .Write("templates/b.json", """{"version":1,"template":{"name":"B","children":[{"name":"c","template":"templates/c.json"}]}}""")
            .Write("templates/c.json", """{"version":1,"template":{"name":"C","children":[{"name":"a","template":"templates/a.json"}]}}""")
            .Write(Scene, """{"version":1,"objects":[{"name":"One","template":"templates/a.json"},{"name":"Two","template":"templates/b.json"}]}""");
        Assert.True(c.Load(0));
        // The folder keeps its source between calls, so the second load meets the same cycle again
        // and must add no second error.
        Assert.True(c.Load(0));
        Assert.Single(c.Errors);
        Assert.Contains("contains itself", c.Errors.Single(), StringComparison.Ordinal);
        Assert.NotNull(c.Runtime.Scenes.FindObject("One"));
    }

    [Fact]
    public void A_level_that_cannot_be_played_is_skipped_and_a_build_with_none_says_so()
    {
        using var c = new ContentFolder();
        c.Scenes("Main", "Level_1", "Level_2", "Level_3")
            .Write("scenes/Level_1.json", """{"version":1,"objects":[{"name":"Empty"}]}""")
            .Write("scenes/Level_2.json", """{"version":1,"objects":[{"name":"Empty"}]}""")
            .Write("scenes/Level_3.json", """{"version":1,"objects":[{"name":"Playable"}]}""");
        c.Runtime.Scenes.Source = new ContentSceneSource(c.Library());
        // The check returns null for a scene that can be played, or else the reason, which is then
        // quoted in the log.
        c.Runtime.Scenes.PlayableCheck = s => s.Roots.Any(r => r.Name == "Playable") ? null : "it has no player";
        // Level_2 fails the check, so the load moves on to Level_3 and succeeds.
        Assert.True(c.Load(2));
        Assert.Equal("Level_3", c.Runtime.Scenes.ActiveScene.Name);
        Assert.True(c.Load(3));
        Assert.False(c.Runtime.Scenes.NoPlayableLevel);
        Assert.Contains(c.Errors, e => e.Contains("\"Level_2\" (2) could not be loaded: it has no player; skipping", StringComparison.Ordinal));

        // Now the check rejects whatever is loaded, so no later level can take over. The load
        // returns false and NoPlayableLevel is set, which it was not after the earlier skips.
        c.Runtime.Scenes.PlayableCheck = _ => "it has no road";
        Assert.False(c.Load(1));
        Assert.True(c.Runtime.Scenes.NoPlayableLevel);
        Assert.Contains(c.Errors, e => e.StartsWith("No level of the build (3) can be played", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("\"colors\":5")]
    [InlineData("\"floats\":[1]")]
    public void A_material_whose_property_table_is_no_object_says_so(string table)
    {
        using var c = new ContentFolder();
        c.Write("materials/m.json", $$$"""{"version":1,"type":"Material",{{{table}}}}""");
        // A bad table costs the material its properties from that table, but the asset itself is
        // still returned.
        Assert.NotNull(c.Library().LoadAsset("materials/m.json", c.Runtime));
        Assert.Contains(c.Errors, e => e.Contains("must be a JSON object of shader property names", StringComparison.Ordinal));
    }

    /// <summary>
    /// Pairs 5 fields with 11 values, giving 55 cases. Among them, -2147483649 is one below the
    /// smallest int and 1e40 is too large for a float.
    /// </summary>
    public static TheoryData<string, string> WrongKinds()
    {
        var data = new TheoryData<string, string>();
        string[] fields = ["_count", "_spacing", "_columns", "_other", "_mask"];
        string[] values = ["\"lots\"", "true", "1.5", "[]", "[\"x\"]", "{}", "{\"zz\":1}", "1e40", "-2147483649", "[[1]]", "{\"ref\":5}"];
        foreach (var f in fields)
        {
            foreach (var v in values)
            {
                data.Add(f, v);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(WrongKinds))]
    public void Every_value_of_a_wrong_kind_is_taken_or_refused_with_one_message_naming_file_object_and_field(string field, string value)
    {
        using var c = With($"\"{field}\":{value}");
        Assert.True(c.Load(0));
        var b = c.Runtime.Scenes.FindObject("B")!.GetComponent<Bounded>()!;
        var errors = c.Errors.ToList();
        // No error is also a valid result, since some values suit some fields: 1.5 is within the
        // limits of _spacing. What is ruled out is a second message for the same field.
        Assert.True(errors.Count <= 1, string.Join("\n", errors));
        if (errors.Count == 1)
        {
            Assert.StartsWith($"{Scene}: object \"B (Bounded)\", field \"{field}\"", errors[0], StringComparison.Ordinal);
            // After a refusal all five fields must hold their initial values, so a bad value may
            // not be applied in part or spill into a neighbour.
            Assert.Equal((5, 0.5f, 1, null, -1), (b._count, b._spacing, b._columns.Length, b._other, b._mask));
        }
    }
}
