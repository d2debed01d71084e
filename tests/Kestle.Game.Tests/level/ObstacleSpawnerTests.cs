/*
 * Exercises an obstacle spawner loaded from a generated scene: its timing, count, cube values,
 * throwing direction and warnings. A test calls open with extra JSON fields, subscribes to the
 * spawner's callbacks, activates it unless the JSON does so, and steps frames. Subscribing has to
 * come before the frames in which cubes appear, since the callbacks are not replayed. The runtime
 * belongs to the test instance, which disposes it together with its temporary content folder.
 */
using System.Numerics;
using Kestle.Engine;
using Kestle.Engine.Content;
using Kestle.Engine.Logging;
using Kestle.Game.Tests.app;

namespace Kestle.Game.Tests.level;

/// <summary>An obstacle spawner in a scene of its own over a floor, with the shipped cube templates.</summary>
public sealed class ObstacleSpawnerTests : IDisposable
{
    private readonly string _root;
    private readonly MemoryLogSink _log = new();
    private Runtime? _runtime;

    public ObstacleSpawnerTests()
    {
        // A copy is needed because open rewrites build.json and adds a scene file.
        _root = Kestle.Game.Tests.app.ContentCopy.OfShipped("kestle-spawner-");
    }

    public void Dispose()
    {
        // The runtime is null until open has created it, and again after a test has released it,
        // hence the null check.
        _runtime?.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>Loads a scene of a floor, two spawn points with markers across the road, and a spawner with these extra fields.</summary>
    private ObstacleSpawner open(string fields, string points = """
        [{"SpawnPoint": {"ref": "Spawner/Left"}, "SpawnDirections": [{"ref": "Spawner/Left/Aim"}]},
         {"SpawnPoint": {"ref": "Spawner/Right"}, "SpawnDirections": [{"ref": "Spawner/Right/Aim"}]}]
        """)
    {
        var build = File.ReadAllText(Path.Combine(_root, "build.json"));
        // Swaps the scene list only and leaves the rest of build.json, including the layers read
        // below, as shipped. The pattern ends at the first closing bracket, so it relies on a flat
        // array of names.
        File.WriteAllText(Path.Combine(_root, "build.json"), System.Text.RegularExpressions.Regex.Replace(build, "\"scenes\"\\s*:\\s*\\[[^\\]]*\\]", "\"scenes\": [\"Spawn\"]"));
        // With three dollar signs only triple braces interpolate, so the JSON braces stay literal.
        // The extra fields land directly after the _spawnPoints value, so a non-empty argument
        // must begin with a comma, as in , "_spawnCount": 2.
        File.WriteAllText(Path.Combine(_root, "scenes", "Spawn.json"), $$$"""
        {"version": 1, "objects": [
          {"name": "Floor", "position": [0, -0.5, 0], "components": [{"type": "BoxCollider", "fields": {"Size": [60, 1, 60]}}]},
          {"name": "Spawner", "position": [0, 0, 0], "components": [{"type": "ObstacleSpawner", "fields": {
              "_spawnTemplate": "templates/hazards/spawned_cube.json",
              "_spawnPoints": {{{points}}} {{{fields}}} }}],
           "children": [
             {"name": "Left", "position": [-5, 1, 0], "children": [{"name": "Aim", "position": [4, 1, 0]}]},
             {"name": "Right", "position": [5, 1, 0], "children": [{"name": "Aim", "position": [-4, 1, 0]}]}
           ]}
        ]}
        """);
        _runtime = new Runtime(new RuntimeOptions { Seed = 5, RethrowErrors = true });
        _runtime.Log.AddSink(_log);
        var library = new ContentLibrary(_root, _runtime.Log, [typeof(GameController).Assembly]);
        var source = new ContentSceneSource(library);
        var layers = _runtime.Physics.Layers;
        for (int i = 0; i < source.Layers.Count; i++)
        {
            // Numbering starts at 1: the first listed name becomes layer 1 and layer 0 is left
            // alone. The names must be registered before loading, because NameToLayer looks them
            // up.
            layers.SetName(i + 1, source.Layers[i]);
        }
        library.LayerByName = layers.NameToLayer;
        _runtime.Scenes.Source = source;
        Assert.True(_runtime.Scenes.LoadNow(0));
        return find<ObstacleSpawner>()[0];
    }

    private List<T> find<T>() where T : class
    {
        var found = new List<T>();
        // Inactive objects are left out, so counts made through this method cover active ones
        // only.
        _runtime!.Scenes.ActiveScene.FindAll(found, includeInactive: false);
        return found;
    }

    /// <summary>
    /// Evaluated afresh on each use, so it reflects what has been logged up to that moment.
    /// </summary>
    private IEnumerable<string> warnings => _log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message);

    /// <summary>
    /// Records the three callbacks in one list, so a test can check their order as well as their
    /// number.
    /// </summary>
    private static List<string> listen(ObstacleSpawner spawner)
    {
        var heard = new List<string>();
        spawner.SpawnStartedCallback.AddListener(() => heard.Add("started"));
        spawner.SpawnCallback.AddListener(() => heard.Add("spawn"));
        spawner.SpawnStoppedCallback.AddListener(() => heard.Add("stopped"));
        return heard;
    }

    private void frames(int n, float dt = 1f / 60f)
    {
        for (int i = 0; i < n; i++)
        {
            _runtime!.Frame(dt);
        }
    }

    [Fact]
    public void With_the_defaults_five_cubes_come_a_tenth_of_a_second_apart_then_it_stops_once()
    {
        var spawner = open("");
        var heard = listen(spawner);
        var times = new List<double>();
        // A set of cube references, so a count of five proves five different objects and not one
        // reported repeatedly.
        var made = new HashSet<ObstacleCube2048>();
        spawner.SpawnCallback.AddListener(() =>
        {
            times.Add(_runtime!.Time.TimeAsDouble);
            // LastSpawned has to be up to date by the time the callback is raised; several tests
            // read it from inside their listener.
            made.Add(spawner.LastSpawned!);
        });

        spawner.activate();
        frames(60);

        Assert.Equal(["started", "spawn", "spawn", "spawn", "spawn", "spawn", "stopped"], heard);
        Assert.False(spawner.IsActive);
        // Equal cubes that knock together merge, so fewer may be left than were made.
        Assert.Equal(5, made.Count);
        // Pairs each time with the next one, so five spawns give four gaps.
        var gaps = times.Zip(times.Skip(1), (a, b) => b - a).ToList();
        // Spawns happen on frame boundaries, so a gap may overshoot 0.1 but not fall short of it.
        // The upper bound adds one and a half frames, giving 0.125.
        Assert.All(gaps, g => Assert.InRange(g, 0.1 - 1e-6, 0.1 + 1.5 / 60));
        Assert.Empty(warnings);
    }

    [Fact]
    public void A_second_activation_after_the_count_stops_again_on_its_first_frame()
    {
        var spawner = open(""", "_spawnCount": 2, "_spawnDelay": 0""");
        var heard = listen(spawner);
        spawner.activate();
        frames(5);
        // Drops the events of the first run, so the final list holds the second activation alone.
        heard.Clear();

        spawner.activate();
        frames(1);

        // The spawned count carries over between activations: it is already 2 of 2, so the second
        // run ends without a spawn.
        Assert.Equal(["started", "stopped"], heard);
        Assert.Equal(2, find<ObstacleCube2048>().Count);
    }

    [Fact]
    public void An_endless_spawner_keeps_going_until_deactivated()
    {
        var spawner = open(""", "_spawnCount": -1, "_spawnDelay": 0.05, "_activateAtStart": true""");
        frames(120);
        Assert.True(spawner.IsActive);
        int made = spawner.SpawnedCount;
        // 120 frames are 2 seconds. At 0.05 apart that is 40 spawns plus one at the start, hence
        // 41; if each gap stretched from three frames to four, 30 would remain.
        Assert.InRange(made, 30, 41);

        spawner.deactivate();
        frames(30);

        Assert.Equal(made, spawner.SpawnedCount);
        Assert.False(spawner.IsActive);
    }

    /// <summary>
    /// Equal bounds allow one value. Between 2 and 8 a drawn 3 shows as 2 and a 5 as 4, so just 2,
    /// 4 and 8 can appear.
    /// </summary>
    [Theory]
    [InlineData(2, 2, new[] { 2 })]
    [InlineData(2, 8, new[] { 2, 4, 8 })]
    public void Values_are_drawn_between_the_bounds_and_shown_as_the_power_of_two_below(int from, int to, int[] shown)
    {
        var spawner = open($$""", "_spawnCount": 40, "_spawnDelay": 0, "_rank2048From": {{from}}, "_rank2048To": {{to}}, "_useForceSettings": false""");
        var values = new List<int>();
        spawner.SpawnCallback.AddListener(() => values.Add(spawner.LastSpawned!.Value));
        spawner.activate();
        // 45 frames leave a margin of five even if no more than one cube is made per frame.
        frames(45);

        Assert.Equal(40, values.Count);
        Assert.Equal(shown, values.Distinct().Order());
    }

    [Fact]
    public void Each_cube_is_flung_from_its_spawn_point_towards_that_points_marker()
    {
        var spawner = open(""", "_spawnCount": 10, "_spawnDelay": 0.3, "_force": {"_customValue": 400}""");
        var flung = new List<(ObstacleCube2048 Cube, Vector3 From)>();
        // The position is copied during the callback, before the cube has flown off, so it still
        // tells which point it came from.
        spawner.SpawnCallback.AddListener(() => flung.Add((spawner.LastSpawned!, spawner.LastSpawned!.Transform.Position)));
        spawner.activate();
        var velocities = new Dictionary<int, Vector3>();
        // Ten spawns 0.3 apart take about 3 seconds; 240 frames give 4.
        for (int f = 0; f < 240; f++)
        {
            frames(1);
            for (int i = 0; i < flung.Count; i++)
            {
                // Keeps the first non-zero velocity per cube, before gravity and later knocks
                // change it much. The destroyed check comes first, so the body of a merged cube is
                // not read.
                if (!velocities.ContainsKey(i) && !flung[i].Cube.IsDestroyed && flung[i].Cube.Body!.Velocity != Vector3.Zero)
                {
                    velocities[i] = flung[i].Cube.Body!.Velocity;
                }
            }
        }

        Assert.Equal(10, flung.Count);
        Assert.Contains(flung, c => c.From.X < 0f);
        Assert.Contains(flung, c => c.From.X > 0f);
        // The cubes all show 2 and merge when they meet fast enough: one merged away before its first step is never seen moving.
        Assert.All(Enumerable.Range(0, flung.Count).Where(i => !velocities.ContainsKey(i)), i => Assert.True(flung[i].Cube.Consumed));
        // Two of the ten may merge before being seen moving; with fewer than eight left, the
        // direction check below would prove little.
        Assert.True(velocities.Count >= 8, $"only {velocities.Count} cubes were seen flung");
        foreach (var (i, v) in velocities)
        {
            // From the left point the marker lies to the right, and the other way round; 400 over a 0.02 s step is 8 units a second.
            Assert.Equal(-MathF.Sign(flung[i].From.X), MathF.Sign(v.X));
            // The marker sits 4 across and 1 up from its point, so the horizontal share of 8 is 8
            // × 4/√17, about 7.8.
            Assert.InRange(new Vector2(v.X, v.Z).Length(), 6f, 8.5f);
        }
    }

    [Fact]
    public void A_spawner_without_points_or_with_a_point_without_markers_says_so_and_spawns_only_where_it_can()
    {
        var none = open(""", "_activateAtStart": true""", points: "[]");
        frames(30);
        Assert.Empty(find<ObstacleCube2048>());
        Assert.Contains(warnings, w => w.Contains("ObstacleSpawner") && w.Contains("_spawnPoints is empty"));
        // With no points the attempts still count: all five are used up although no cube exists.
        Assert.Equal(5, none.SpawnedCount);
        _runtime!.Dispose();
        // Cleared because open creates a new runtime. The log is kept, so warnings of the first
        // scene are still in it and the second check looks for its own text.
        _runtime = null;

        var half = open(""", "_activateAtStart": true""", points: """
            [{"SpawnPoint": {"ref": "Spawner/Left"}, "SpawnDirections": []},
             {"SpawnPoint": {"ref": "Spawner/Right"}, "SpawnDirections": [{"ref": "Spawner/Right/Aim"}]}]
            """);
        var from = new List<Vector3>();
        half.SpawnCallback.AddListener(() => from.Add(half.LastSpawned!.Transform.Position));
        frames(30);
        Assert.Contains(warnings, w => w.Contains("_spawnPoints[0].SpawnDirections is empty"));
        Assert.Equal(5, from.Count);
        // All five come from x 5, the right point, since the left one has no marker to aim at.
        Assert.All(from, p => Assert.Equal(5f, p.X, 3));
    }
}
