using System.Numerics;
using System.Text.Json.Nodes;
using Kestle.LevelMaker;

namespace Kestle.Game.Tests.content;

public sealed class LevelMakerTests
{
    // A straight road 200 long, two lanes for 60, then 140 more to the finish.
    private const string Head = "scene Level_X\nroad 0,100 0,200 split A 60 4 0,400\n";

    private static (JsonObject Scene, SceneBuilder.Summary Summary) Build(string body) =>
        SceneBuilder.Build(SourceParser.Parse("levels/x.level", Head + body));

    [Theory]
    [InlineData("90: cube 0 3", "cube's value \"3\" is not a power of two")]
    [InlineData("90: wheel 0", "\"wheel\" is not a kind of thing")]
    [InlineData("90: gate 0 x1", "a gate's factor is 2 or more")]
    [InlineData("90: gate 0 +2", "\"+2\" is not a gate's factor")]
    [InlineData("230: cube 0 2", "230 is inside split A: place it on A- or A+")]
    [InlineData("900: coins 0", "900 is past the road's end")]
    [InlineData("A- 70: gate 0 x2", "lane A- is only")]
    [InlineData("B+ 10: gate 0 x2", "there is no lane B+")]
    [InlineData("finish steps 2", "finish has no \"steps\"")]
    public void A_fault_names_the_file_the_line_and_what_is_wrong(string line, string said)
    {
        var e = Assert.Throws<SourceError>(() => Build("# things\n" + line + "\n"));
        Assert.StartsWith("levels/x.level:4: ", e.Message, StringComparison.Ordinal);
        Assert.Contains(said, e.Message, StringComparison.Ordinal);
    }

    private static IEnumerable<JsonObject> Objects(JsonNode node)
    {
        if (node is JsonObject o)
        {
            yield return o;
            if (o["children"] is JsonArray children)
            {
                foreach (var child in children)
                {
                    foreach (var inner in Objects(child!))
                    {
                        yield return inner;
                    }
                }
            }
        }
    }

    private static Vector3 At(JsonObject o)
    {
        // Whole numbers are written without a point, so a coordinate may read as an integer or a double.
        float F(int i) => float.Parse(o["position"]![i]!.ToJsonString(), System.Globalization.CultureInfo.InvariantCulture);
        return new Vector3(F(0), F(1), F(2));
    }

    [Fact]
    public void Things_stand_where_their_distance_and_offset_put_them_and_the_finish_ends_the_road()
    {
        var (scene, summary) = Build("100: cube -1.5 8\nA+ 30: gate 0 x2\nA- 30: coins 0 3 2\n");
        var all = scene["objects"]!.AsArray().SelectMany(o => Objects(o!)).ToList();
        var cube = At(all.Single(o => (string?)o["name"] == "Cube1"));
        var gate = At(all.Single(o => (string?)o["name"] == "Gate1"));
        var coins = all.Where(o => ((string?)o["name"])?.StartsWith("Coin", StringComparison.Ordinal) == true).Select(At).ToList();
        var finish = At(all.Single(o => (string?)o["name"] == "Finish"));
        // On the straight road a distance is a z and an offset an x, one side or the other.
        Assert.Equal(100f, cube.Z, 0.1f);
        Assert.Equal(1.5f, MathF.Abs(cube.X), 0.05f);
        // The two lanes stand on opposite sides, bowed apart at their middle, and the coins run along theirs.
        Assert.True(MathF.Abs(gate.X) > 1.9f && MathF.Sign(gate.X) == -MathF.Sign(coins[0].X), $"gate at {gate}, coins at {coins[0]}");
        Assert.Equal(3, coins.Count);
        Assert.All(coins.Zip(coins.Skip(1)), p => Assert.Equal(2f, p.Second.Z - p.First.Z, 0.1f));
        Assert.Equal(new Vector3(0f, 0f, 400f), finish);
        // The road's length counts one lane of the split, not both.
        Assert.Equal(400f, summary.Length, 2f);
        Assert.Equal(1, summary.Kinds["gate"]);
    }
}
