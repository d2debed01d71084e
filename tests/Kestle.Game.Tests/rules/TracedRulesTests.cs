/*
 * Plays one short level with tracing turned on and checks the values recorded for each kind of
 * rule event. The level runs for some seconds, then a collision between two cubes is forced by
 * hand. The level is disposed before its trace file is read back line by line as JSON.
 */
using System.Text.Json;
using static Kestle.Game.Tests.rules.LevelObjects;

namespace Kestle.Game.Tests.rules;

public sealed class TracedRulesTests
{
    [Fact]
    public void Every_exchange_of_the_rules_is_traced_with_the_values_involved()
    {
        string trace = Path.Combine(Path.GetTempPath(), $"kestle-rules-{Guid.NewGuid():N}.jsonl");
        try
        {
            using (var level = new RulesLevel(
                Join(Cube(2, 0f, 20f), Cube(8, 0f, 32f), Coin(0f, 44f), Gate(3, true, 0f, 56f), Obstacle(0f, 68f),
                     Cube(4, 3f, 120f, "A"), Cube(4, 3f, 123f, "B")),
                args: ["--fresh", "--trace", trace]))
            {
                level.Start();
                level.Seconds(8f);
                var cubes = new List<ObstacleCube2048>();
                level.Runtime.Scenes.FindAll(cubes);
                // Single throws unless exactly one cube matches, so the bounds 121 and 122 must
                // separate the pair placed at 120 and 123.
                var a = cubes.Single(c => c.Transform.Position.Z < 121f && c.Value == 4);
                var b = cubes.Single(c => c.Transform.Position.Z > 122f && c.Value == 4);
                a.comeLoose();
                a.Body!.Velocity = new System.Numerics.Vector3(0f, 0f, 5f);
                a.onTriggerCollision(RulesLevel.EntityOf(a), b.Owner);
                level.Frames(2);
            }
            var events = File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement)
                .Where(l => l.GetProperty("type").GetString() == "event").ToList();
            // Takes the first event of that name, and First throws if there is none. The keys
            // frame, time, type and name are dropped and the rest joined in written order, giving
            // text such as "from=16 to=8".
            string fields(string name)
            {
                var e = events.First(e => e.GetProperty("name").GetString() == name);
                return string.Join(" ", e.EnumerateObject().Where(p => p.Name is not ("frame" or "time" or "type" or "name")).Select(p => $"{p.Name}={p.Value}"));
            }
            Assert.Equal("value=2 from=2 to=4", fields("take"));
            Assert.Equal("value=8 player=4", fields("punch"));
            Assert.Equal("amount=10 cash=10", fields("cash"));
            Assert.Equal("label=X3 by=player from=4 to=16", fields("gate"));
            Assert.Equal("from=16 to=8", fields("obstacle"));
            Assert.Equal("from=4 to=8", fields("merge"));
            Assert.Contains(events, e => e.GetProperty("name").GetString() == "haptic" && e.GetProperty("preset").GetString() == "Success");
        }
        finally
        {
            // File.Delete accepts a missing file, so this also works when the level failed before
            // writing a trace.
            File.Delete(trace);
        }
    }
}
