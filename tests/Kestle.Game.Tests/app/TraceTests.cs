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
            float start = lines.First(l => l.TryGetProperty("name", out var n) && n.GetString() == "level_start").GetProperty("time").GetSingle();
            var players = lines.Where(l => l.GetProperty("type").GetString() == "state" && l.GetProperty("player").ValueKind == JsonValueKind.Object)
                .Select(l => (Time: l.GetProperty("time").GetSingle(), Player: l.GetProperty("player"))).ToList();
            Assert.NotEmpty(players);
            float atSpeed = players.First(p => p.Player.GetProperty("speed").GetSingle() >= 10f).Time;
            Assert.InRange(atSpeed - start, 0f, 1f);
            Assert.True(players.Max(p => p.Player.GetProperty("progress").GetSingle()) >= 0.99f);
            Assert.All(players, p => Assert.InRange(p.Player.GetProperty("offset").GetSingle(), -3f, 3f));
            var progress = players.Where(p => p.Time > atSpeed).Select(p => p.Player.GetProperty("progress").GetSingle()).ToList();
            Assert.True(progress.Zip(progress.Skip(1)).All(pair => pair.Second >= pair.First), "progress never falls back during the run");
            Assert.Contains(lines, l => l.TryGetProperty("name", out var n) && n.GetString() == "menu" && l.GetProperty("menu").GetString() == "GameMenu");
        }
        finally
        {
            File.Delete(trace);
        }
    }
}
