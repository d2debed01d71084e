using System.Text.Json;
using Kestle.Engine.Input;
using Kestle.Engine.Logging;
using Kestle.Game.Tests.app;
using Kestle.Kit.SplineMovement;

namespace Kestle.Game.Tests.rules;

public sealed class ShippedLevelsTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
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
        List<T> all<T>() where T : class
        {
            var found = new List<T>();
            s.Runtime.Scenes.FindAll(found);
            return found;
        }
        var cubes = all<ObstacleCube2048>();
        Assert.Contains(cubes, c => c.Value == 2);
        Assert.Contains(cubes, c => c.Value > 2);
        Assert.Contains(all<Obstacle>(), o => o.GetType() == typeof(Obstacle));
        var gates = all<ObstacleMultiplier>();
        Assert.Contains(gates, g => g.IsPositiveMultiplier);
        Assert.Contains(gates, g => !g.IsPositiveMultiplier);
        Assert.True(all<PickableCash>().Count >= 5, "a row of coins");
        Assert.NotEmpty(all<BlockObstacle>());
        Assert.NotEmpty(all<LocalGameDespawnTrigger>());
        Assert.Equal(3, s.Runtime.Singletons.Get<LocalController>()!.LocalSettings!.LevelSettings!.LocalLevelSettingsData.Length);
        // The unit runs through cubes and obstacles: only their triggers touch it.
        var layers = s.Runtime.Physics.Layers;
        Assert.False(layers.Collide(layers.NameToLayer("Player"), layers.NameToLayer("Obstacle")));
        Assert.True(layers.Collide(layers.NameToLayer("Player"), layers.NameToLayer("Trigger")));
    }

    private static List<JsonElement> Play(string[] args, out string output, Action<PlaySession>? eachFrame = null)
    {
        string trace = Path.Combine(Path.GetTempPath(), $"kestle-levels-{Guid.NewGuid():N}.jsonl");
        try
        {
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
            return File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        }
        finally
        {
            File.Delete(trace);
        }
    }

    private static IEnumerable<JsonElement> Events(List<JsonElement> lines, string name) =>
        lines.Where(l => l.GetProperty("type").GetString() == "event" && l.GetProperty("name").GetString() == name);

    [Fact]
    public void The_built_in_player_wins_levels_one_and_two_by_play_its_value_growing_past_four_without_pressing_a_key()
    {
        bool keyDown = false;
        var lines = Play(["--fresh", "--autoplay", "--levels", "2"], out string output, s => keyDown |= s.Runtime.Input.GetKey(Key.N) || s.Runtime.Input.GetKey(Key.R));
        Assert.False(keyDown);
        Assert.Matches(@"^level 1 win .*\nlevel 2 win ", output);
        Assert.True(Events(lines, "take").Count() >= 4);
        Assert.Contains(Events(lines, "gate"), g => g.GetProperty("to").GetInt32() > g.GetProperty("from").GetInt32());
        var values = lines.Where(l => l.GetProperty("type").GetString() == "state" && l.GetProperty("player").ValueKind == JsonValueKind.Object)
            .Select(l => l.GetProperty("player").GetProperty("value")).Where(v => v.ValueKind == JsonValueKind.Number).Select(v => v.GetInt32()).ToList();
        Assert.True(values.Max() > 4, $"the value only reached {values.Max()}");
        Assert.NotEmpty(Events(lines, "cash"));
    }

    [Fact]
    public void A_player_who_never_steers_loses_level_three()
    {
        var lines = Play(["--fresh", "--autoplay=straight", "--level", "3", "--levels", "1"], out string output);
        Assert.StartsWith("level 3 lose ", output, StringComparison.Ordinal);
        Assert.NotEmpty(Events(lines, "obstacle"));
        Assert.All(lines.Where(l => l.GetProperty("type").GetString() == "state" && l.GetProperty("player").ValueKind == JsonValueKind.Object),
            l => Assert.Equal(0f, l.GetProperty("player").GetProperty("offset").GetSingle(), 2));
    }
}
