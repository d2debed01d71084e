using System.Text.Json;

namespace Kestle.Game.Tests.app;

public sealed class HazardTraceTests
{
    [Fact]
    public void A_jump_pad_and_a_slow_down_zone_on_the_road_show_in_the_trace_in_the_order_they_happen()
    {
        using var content = new HazardLevelContent("""
        [
          {"name": "Pad", "position": [0, 0, 12], "template": "templates/hazards/jump_pad.json"},
          {"name": "Slow", "position": [0, 0, 35], "rotation": [0, 10, 0], "template": "templates/hazards/slowdown_zone.json"}
        ]
        """);
        string trace = Path.Combine(Path.GetTempPath(), $"kestle-trace-{Guid.NewGuid():N}.jsonl");
        try
        {
            using (var s = PlaySession.Open(["--fresh", "--autoplay", "--levels", "1", "--trace", trace, "--content-dir", content.Root]))
            {
                s.Session.RunHeadless();
                Assert.Equal(0, s.Runtime.Log.ExceptionCount);
            }
            var events = File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement)
                .Where(l => l.GetProperty("type").GetString() == "event")
                .Select(l => (Name: l.GetProperty("name").GetString()!, Line: l))
                // Past the finish the unit lands on every step of the staircase.
                .TakeWhile(e => e.Name != "finish")
                .Where(e => e.Name is "jump" or "land" or "slowdown_start" or "slowdown_end")
                .ToList();

            Assert.Equal(["jump", "land", "slowdown_start", "slowdown_end"], events.Take(4).Select(e => e.Name));
            // The finish's staircase lands the unit on its steps; nothing else jumps or slows it.
            Assert.All(events.Skip(4), e => Assert.Equal("land", e.Name));
            Assert.Equal(7.0, events[0].Line.GetProperty("vy").GetDouble(), 1);
            Assert.True(events[1].Line.GetProperty("vy").GetDouble() < -4.0, "it comes down fast");
            Assert.Equal(4.0, events[2].Line.GetProperty("to").GetDouble(), 3);
            Assert.True(events[3].Line.GetProperty("time").GetDouble() - events[2].Line.GetProperty("time").GetDouble() > 1.5);
        }
        finally
        {
            File.Delete(trace);
        }
    }
}
