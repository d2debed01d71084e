/*
 * Checks the shipped levels themselves, first as loaded scenes and then as played games. The
 * build's scene list drives the checks: its first entry is Main, so a scene's index is also its
 * level number. Play runs a whole session with the built-in player, records a trace and returns
 * its lines as JSON, from which the tests pick events and states. The last test compares the
 * templates on disk with those the level scenes name.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kestle.Engine.Paths;
using Kestle.Engine.Input;
using Kestle.Engine.Logging;
using Kestle.Game.Tests.app;
using Kestle.Kit.SplineMovement;

namespace Kestle.Game.Tests.rules;

public sealed class ShippedLevelsTests
{
    /// <summary>The scene index of every level in the shipped build.</summary>
    public static TheoryData<int> Levels()
    {
        // Starts at 1 to leave out Main. The data comes from the build list, so a level added
        // there is tested without a change here.
        var data = new TheoryData<int>();
        int count = BuildScenes().Count;
        for (int i = 1; i < count; i++)
        {
            data.Add(i);
        }
        return data;
    }

    private static List<string> BuildScenes()
    {
        using var build = JsonDocument.Parse(File.ReadAllText(Path.Combine(PlaySession.ContentDir, "build.json")));
        return [.. build.RootElement.GetProperty("scenes").EnumerateArray().Select(e => e.GetString()!)];
    }

    [Fact]
    public void The_build_lists_main_then_twelve_levels_in_order()
    {
        var scenes = BuildScenes();
        Assert.Equal("Main", scenes[0]);
        // Twelve levels are the minimum, and more may follow as long as the names run on without a
        // gap: 13 scenes must be Main and then Level_1 to Level_12.
        Assert.True(scenes.Count >= 13, $"the build has {scenes.Count - 1} levels");
        Assert.Equal(Enumerable.Range(1, scenes.Count - 1).Select(i => $"Level_{i}"), scenes.Skip(1));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_level_loads_cleanly_with_a_long_road_and_every_kind_of_level_object(int level)
    {
        using var s = PlaySession.Open(["--fresh", "--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        var log = new MemoryLogSink();
        s.Runtime.Log.AddSink(log);
        s.Frames(3);
        Assert.Equal($"Level_{level}", s.Runtime.Scenes.ActiveScene.Name);
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
        var road = s.Runtime.Scenes.FindFirst<SplinesController>()!;
        // 30 to 60 seconds at the unit's running speed of 10.
        Assert.InRange(road.TotalSplineDistance, 300f, 600f);
        // Collects the active scene's objects of one type into a fresh list, so that each check
        // below can ask for its own kind.
        List<T> all<T>() where T : class
        {
            var found = new List<T>();
            s.Runtime.Scenes.FindAll(found);
            return found;
        }
        var cubes = all<ObstacleCube2048>();
        Assert.Contains(cubes, c => c.Value == 2);
        Assert.Contains(cubes, c => c.Value > 2);
        // The exact type is compared, so an object of a class derived from Obstacle does not count
        // as a plain obstacle.
        Assert.Contains(all<Obstacle>(), o => o.GetType() == typeof(Obstacle));
        var gates = all<ObstacleMultiplier>();
        // Both signs of gate are required, so each level offers a gain and a loss.
        Assert.Contains(gates, g => g.IsPositiveMultiplier);
        Assert.Contains(gates, g => !g.IsPositiveMultiplier);
        Assert.True(all<PickableCash>().Count >= 5, "a row of coins");
        Assert.NotEmpty(all<BlockObstacle>());
        Assert.NotEmpty(all<LocalGameDespawnTrigger>());
        Assert.Equal(3, s.Runtime.Singletons.Get<LocalController>()!.LocalSettings!.LevelSettings!.LocalLevelSettingsData.Length);
        // The unit runs through cubes and obstacles: only their triggers touch it.
        // The road ends at the finish, and the staircase behind it has checkpoints to climb to.
        var finish = s.Runtime.Scenes.FindFirst<Finish>();
        Assert.NotNull(finish);
        var stairs = s.Runtime.Scenes.FindFirst<StairsBuilder>();
        Assert.True(stairs is { CheckpointsCount: > 1, LastCheckpointBlock: not null }, "a staircase with checkpoints");
        // Sampling a spline at its full length with Stop gives its end point. One of these ends
        // must lie within 1 unit of the finish; splines without a path are left out.
        var ends = all<Spline>().Where(sp => sp.Path != null).Select(sp => sp.Path!.Path.GetPointAtDistance(sp.Path.Path.Length, EndOfPathInstruction.Stop));
        Assert.Contains(ends, e => Vector3.Distance(e, finish.Transform.Position) < 1f);
        var layers = s.Runtime.Physics.Layers;
        Assert.False(layers.Collide(layers.NameToLayer("Player"), layers.NameToLayer("Obstacle")));
        Assert.True(layers.Collide(layers.NameToLayer("Player"), layers.NameToLayer("Trigger")));
    }

    /// <summary>
    /// Plays until the session reports that it is finished, calling eachFrame after each frame.
    /// There is no frame limit of its own, so callers pass --levels to bound the run. Any logged
    /// exception fails the test, even if the level was won.
    /// </summary>
    private static List<JsonElement> Play(string[] args, out string output, Action<PlaySession>? eachFrame = null)
    {
        // The unique name keeps tests that run at the same time from writing to one trace.
        string trace = Path.Combine(Path.GetTempPath(), $"kestle-levels-{Guid.NewGuid():N}.jsonl");
        try
        {
            // The session is closed before the trace is read, so that the file is complete and
            // released.
            using (var s = PlaySession.Open([.. args, "--trace", trace]))
            {
                while (!s.Session.Finished)
                {
                    s.Frames(1);
                    eachFrame?.Invoke(s);
                }
                Assert.Equal(0, s.Runtime.Log.ExceptionCount);
                output = s.Output.ToString();
            }
            // The returned elements read from their documents, so the documents must not be
            // disposed here.
            return File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        }
        finally
        {
            File.Delete(trace);
        }
    }

    /// <summary>
    /// Each line needs a type, but the name is read only if the type is event, since GetProperty
    /// throws on a missing property. The query is lazy and runs again each time it is enumerated.
    /// </summary>
    private static IEnumerable<JsonElement> Events(List<JsonElement> lines, string name) =>
        lines.Where(l => l.GetProperty("type").GetString() == "event" && l.GetProperty("name").GetString() == name);

    [Fact]
    public void The_built_in_player_wins_levels_one_and_two_by_play_its_value_growing_past_four_without_pressing_a_key()
    {
        bool keyDown = false;
        // The keys are polled after each frame and or-ed together, so a single press at any frame
        // is remembered to the end.
        var lines = Play(["--fresh", "--autoplay", "--levels", "2"], out string output, s => keyDown |= s.Runtime.Input.GetKey(Key.N) || s.Runtime.Input.GetKey(Key.R));
        Assert.False(keyDown);
        // The dot does not match a line break, so the win of level 2 must stand on the line right
        // after that of level 1.
        Assert.Matches(@"^level 1 win .*\nlevel 2 win ", output);
        Assert.True(Events(lines, "take").Count() >= 4);
        Assert.Contains(Events(lines, "gate"), g => g.GetProperty("to").GetInt32() > g.GetProperty("from").GetInt32());
        // Some states have no player object or no number as its value; these are filtered out
        // before GetInt32, which would throw on them.
        var values = lines.Where(l => l.GetProperty("type").GetString() == "state" && l.GetProperty("player").ValueKind == JsonValueKind.Object)
            .Select(l => l.GetProperty("player").GetProperty("value")).Where(v => v.ValueKind == JsonValueKind.Number).Select(v => v.GetInt32()).ToList();
        Assert.True(values.Max() > 4, $"the value only reached {values.Max()}");
        Assert.NotEmpty(Events(lines, "cash"));
    }

    /// <summary>
    /// Two seeds are played, so the choice of lane must hold for more than one run. The labels of
    /// the gates passed show it: X2 must be among them and /2 must not.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Where_level_four_splits_the_built_in_player_takes_the_lane_of_the_multiplying_gate(int seed)
    {
        var lines = Play(["--fresh", "--autoplay", "--level", "4", "--levels", "1", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture)], out string output);
        Assert.StartsWith("level 4 win ", output, StringComparison.Ordinal);
        var gates = Events(lines, "gate").Select(g => g.GetProperty("label").GetString()).ToList();
        Assert.Contains("X2", gates);
        Assert.DoesNotContain("/2", gates);
    }

    [Fact]
    public void A_player_who_never_steers_loses_level_three()
    {
        var lines = Play(["--fresh", "--autoplay=straight", "--level", "3", "--levels", "1"], out string output);
        Assert.StartsWith("level 3 lose ", output, StringComparison.Ordinal);
        Assert.NotEmpty(Events(lines, "obstacle"));
        // An offset of 0 to two decimals in each state that has a player proves that it never left
        // the middle, so the loss comes without steering.
        Assert.All(lines.Where(l => l.GetProperty("type").GetString() == "state" && l.GetProperty("player").ValueKind == JsonValueKind.Object),
            l => Assert.Equal(0f, l.GetProperty("player").GetProperty("offset").GetSingle(), 2));
    }

    [Fact]
    public void Every_level_object_of_the_game_stands_in_some_level()
    {
        string content = PlaySession.ContentDir;
        var used = new HashSet<string>(StringComparer.Ordinal);
        // Walks the whole JSON tree and notes each string under a template key at any depth.
        // Children of an object are searched even if it names a template itself.
        void collect(JsonNode? node)
        {
            if (node is JsonObject o)
            {
                if (o["template"] is JsonValue t && t.TryGetValue(out string? path))
                {
                    used.Add(path);
                }
                foreach (var (_, child) in o)
                {
                    collect(child);
                }
            }
            else if (node is JsonArray a)
            {
                foreach (var child in a)
                {
                    collect(child);
                }
            }
        }
        // Only the level scenes are searched, not the template files they name. A template used
        // solely inside another template therefore counts as unused unless it is listed as shared.
        foreach (string scene in BuildScenes().Skip(1))
        {
            collect(JsonNode.Parse(File.ReadAllText(Path.Combine(content, "scenes", scene + ".json"))));
        }
        // The parts of every level (rig, road pieces) and what a cannon throws are not objects a level places.
        string[] shared = ["templates/level/rig.json", "templates/level/road_spline.json", "templates/level/spline_trigger.json", "templates/hazards/spawned_cube.json"];
        // GetFiles looks at the top of each folder only. Backslashes are turned into slashes so
        // that the paths match those in the scenes on Windows too.
        var objects = new[] { "level", "hazards", "kit", "props" }
            .SelectMany(folder => Directory.GetFiles(Path.Combine(content, "templates", folder), "*.json"))
            .Select(f => Path.GetRelativePath(content, f).Replace('\\', '/'))
            .Except(shared)
            .Order(StringComparer.Ordinal)
            .ToList();
        // Guards against passing for nothing: with no templates found, the unused list would be
        // empty as well.
        Assert.NotEmpty(objects);
        var unused = objects.Where(o => !used.Contains(o)).ToList();
        Assert.True(unused.Count == 0, $"no level places {string.Join(", ", unused)}");
    }
}
