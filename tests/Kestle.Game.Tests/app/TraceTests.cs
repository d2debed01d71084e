/*
 * Plays sessions that write a trace and checks the game's behaviour from that file alone. A trace
 * holds one JSON object a line: state lines describe the player at a moment, and named lines
 * record events. Each test writes to a temporary file with a unique name, reads it only after the
 * session has been disposed, and deletes it even when an assertion fails.
 */
using System.Text.Json;

namespace Kestle.Game.Tests.app;

public sealed class TraceTests
{
    [Fact]
    public void An_autoplayed_level_traces_the_run_speeding_up_staying_on_the_road_and_reaching_its_end()
    {
        string trace = Path.Combine(Path.GetTempPath(), $"kestle-trace-{Guid.NewGuid():N}.jsonl");
        try
        {
            using (var s = PlaySession.Open(["--fresh", "--autoplay", "--levels", "1", "--trace", trace]))
            {
                s.Session.RunHeadless();
                Assert.Equal(0, s.Runtime.Log.ExceptionCount);
            }
            var lines = File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement).ToList();
            // Lines without a name are passed over by TryGetProperty; a trace with no level_start
            // makes First throw, which also fails the test.
            float start = lines.First(l => l.TryGetProperty("name", out var n) && n.GetString() == "level_start").GetProperty("time").GetSingle();
            // The next level may load in the run's last frames; its fresh player starts again from 0.
            var players = lines.Where(l => l.GetProperty("type").GetString() == "state" && l.GetProperty("scene").GetString() == "Level_1"
                    && l.GetProperty("player").ValueKind == JsonValueKind.Object)
                .Select(l => (Time: l.GetProperty("time").GetSingle(), Player: l.GetProperty("player"))).ToList();
            // Fails here with a clear cause when the filter matches nothing, before First and Max
            // below would throw.
            Assert.NotEmpty(players);
            float atSpeed = players.First(p => p.Player.GetProperty("speed").GetSingle() >= 10f).Time;
            // The speed of 10 must be reached within one second of the level_start event, measured
            // in the trace's own time.
            Assert.InRange(atSpeed - start, 0f, 1f);
            Assert.True(players.Max(p => p.Player.GetProperty("progress").GetSingle()) >= 0.99f);
            Assert.All(players, p => Assert.InRange(p.Player.GetProperty("offset").GetSingle(), -3f, 3f));
            var progress = players.Where(p => p.Time > atSpeed).Select(p => p.Player.GetProperty("progress").GetSingle()).ToList();
            // Pairs each value with its successor: 0.1, 0.2, 0.2 gives (0.1, 0.2) and (0.2, 0.2),
            // and both pass because standing still is allowed.
            Assert.True(progress.Zip(progress.Skip(1)).All(pair => pair.Second >= pair.First), "progress never falls back during the run");
            var menus = lines.Where(l => l.TryGetProperty("name", out var n) && n.GetString() == "menu")
                .Select(l => l.GetProperty("menu").ValueKind == JsonValueKind.Null ? null : l.GetProperty("menu").GetString()).ToList();
            // Only the first three menus are fixed; what opens at the end of the level is left
            // free.
            Assert.Equal(["LoadingMenu", "MainMenu", "GameMenu"], menus.Take(3));
        }
        finally
        {
            File.Delete(trace);
        }
    }

    [Fact]
    public void Rank_changes_are_traced_as_events_and_in_the_player_state()
    {
        string trace = Path.Combine(Path.GetTempPath(), $"kestle-trace-{Guid.NewGuid():N}.jsonl");
        try
        {
            using (var s = PlaySession.Open(["--fresh", "--debug", "--trace", trace]))
            {
                s.Frames(3);
                s.Tap(0.5f, 0.6f);
                s.Press(Kestle.Engine.Input.Key.Up);
                s.Press(Kestle.Engine.Input.Key.Up);
                s.Frames(40);
            }
            var lines = File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement).ToList();
            // Keeps a JSON null as null, since the first rank event has no rank to come from.
            static int? number(JsonElement e) => e.ValueKind == JsonValueKind.Null ? null : e.GetInt32();
            var ranks = lines.Where(l => l.TryGetProperty("name", out var n) && n.GetString() == "rank")
                .Select(l => (number(l.GetProperty("from")), number(l.GetProperty("to")))).ToList();
            // The first event sets rank 1, and each of the two presses of Up raises it by one.
            Assert.Equal([(null, 1), (1, 2), (2, 3)], ranks);
            var states = lines.Where(l => l.GetProperty("type").GetString() == "state").Select(l => l.GetProperty("player")).ToList();
            // The states before a rank is known; they must have no value either. The list may be
            // empty, and then the next check passes by itself.
            var beforeSettings = states.TakeWhile(p => p.GetProperty("rank").ValueKind == JsonValueKind.Null).ToList();
            Assert.All(beforeSettings, p => Assert.Equal(JsonValueKind.Null, p.GetProperty("value").ValueKind));
            // The value is two to the power of the rank, so rank 3 gives 8. A rank that turned
            // null again later would make GetInt32 throw.
            Assert.All(states.Skip(beforeSettings.Count), p => Assert.Equal(1 << p.GetProperty("rank").GetInt32(), p.GetProperty("value").GetInt32()));
            var last = states[^1];
            Assert.Equal((3, 8), (last.GetProperty("rank").GetInt32(), last.GetProperty("value").GetInt32()));
        }
        finally
        {
            File.Delete(trace);
        }
    }
}
