/*
 * Plays level 1 headless with the built-in player and checks the hazard events in its trace. Once
 * the session is closed, the lines are read in file order, cut at the first one whose player is
 * marked finished, and narrowed to five event names. The values are then checked by position in
 * that list, so the order of names is compared first.
 */
using System.Text.Json;

namespace Kestle.Game.Tests.app;

public sealed class HazardTraceTests
{
    [Fact]
    public void Level_one_traces_its_jump_landing_slow_down_and_thrown_cubes_in_the_order_they_happen()
    {
        string trace = Path.Combine(Path.GetTempPath(), $"kestle-trace-{Guid.NewGuid():N}.jsonl");
        try
        {
            using (var s = PlaySession.Open(["--fresh", "--autoplay", "--levels", "1", "--trace", trace]))
            {
                s.Session.RunHeadless();
                Assert.Equal(0, s.Runtime.Log.ExceptionCount);
            }
            // Up to the finish line: the climb of the staircase brings landings of its own.
            var events = File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement)
                .TakeWhile(l => !(l.TryGetProperty("player", out var p) && p.ValueKind == JsonValueKind.Object && p.GetProperty("finished").GetBoolean()))
                .Where(l => l.GetProperty("type").GetString() == "event")
                .Select(l => (Name: l.GetProperty("name").GetString()!, Line: l))
                .Where(e => e.Name is "jump" or "land" or "slowdown_start" or "slowdown_end" or "spawn")
                .ToList();

            // Fixes what each index below means: 0 is the jump, 1 the landing, 2 and 3 the
            // slow-down, 4 to 7 the spawns. An extra landing fails here and not as a puzzling
            // value later.
            Assert.Equal(["jump", "land", "slowdown_start", "slowdown_end", "spawn", "spawn", "spawn", "spawn"], events.Select(e => e.Name));
            // The last argument is a number of decimals: 7.04 rounds to 7.0 and passes, 7.06 does
            // not.
            Assert.Equal(7.0, events[0].Line.GetProperty("vy").GetDouble(), 1);
            Assert.True(events[1].Line.GetProperty("vy").GetDouble() < -4.0, "it comes down fast");
            Assert.Equal(10.0, events[2].Line.GetProperty("from").GetDouble(), 1);
            Assert.Equal(4.0, events[2].Line.GetProperty("to").GetDouble(), 3);
            Assert.True(events[3].Line.GetProperty("time").GetDouble() - events[2].Line.GetProperty("time").GetDouble() > 1.5);
            // Skips the jump, landing and slow-down pair, leaving the four spawns.
            Assert.All(events.Skip(4), e =>
            {
                Assert.Equal("CubeSpawner1", e.Line.GetProperty("spawner").GetString());
                Assert.Contains(e.Line.GetProperty("value").GetInt32(), new[] { 2, 4 });
            });
        }
        finally
        {
            File.Delete(trace);
        }
    }
}
