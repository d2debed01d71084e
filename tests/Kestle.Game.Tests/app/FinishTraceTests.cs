/*
 * Checks that the two records of a won run agree: the JSON lines of the trace file and the level
 * line printed to the output. LevelLine parses the printed line for both tests. The first test
 * plays one traced level, closes the session, and then compares finish, checkpoints, claim and
 * cash. The second opens two sessions in turn on one data folder and checks that the level number
 * and the cash carry over. Each test makes its own temp path and deletes it in a finally block.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Kestle.Game.Tests.app;

public sealed partial class FinishTraceTests
{
    /// <summary>
    /// Group 1 is the level, 2 the multiplier and 3 the cash; the frame count must be present but
    /// is not captured. The anchors refuse any other text on the line, so callers trim it first.
    /// </summary>
    [GeneratedRegex(@"^level (\d+) win multiplier=(\d+) cash=(\d+) frames=\d+$")]
    private static partial Regex LevelLine();

    [Fact]
    public void The_trace_shows_the_finish_each_checkpoint_the_claim_and_the_cash_and_the_level_line_the_multiplier()
    {
        string trace = Path.Combine(Path.GetTempPath(), $"kestle-trace-{Guid.NewGuid():N}.jsonl");
        try
        {
            string line;
            // The trace is read only after this block has disposed the session; the printed line
            // is taken while the session is still open.
            using (var s = PlaySession.Open(["--fresh", "--autoplay", "--levels", "1", "--trace", trace]))
            {
                s.Session.RunHeadless();
                Assert.Equal(0, s.Runtime.Log.ExceptionCount);
                line = s.Output.ToString().Trim();
            }
            var lines = File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement).ToList();
            var events = lines.Where(l => l.GetProperty("type").GetString() == "event").ToList();
            // Fails unless exactly one event bears the name, so a finish or a claim traced twice
            // is caught as well as a missing one.
            JsonElement Single(string name) => Assert.Single(events, e => e.GetProperty("name").GetString() == name);
            var finish = Single("finish");
            var claim = Single("claim");
            var checkpoints = events.Where(e => e.GetProperty("name").GetString() == "checkpoint").Select(e => e.GetProperty("multiplier").GetInt32()).ToList();
            Assert.NotEmpty(checkpoints);
            // The multipliers must run 1, 2, 3 and so on with no gap or repeat, which makes the
            // last one the final multiplier used below.
            Assert.Equal(Enumerable.Range(1, checkpoints.Count), checkpoints);
            Assert.True(finish.GetProperty("rank").GetInt32() > 0);
            int multiplier = checkpoints[^1];
            // The reward is 15 for each step of the multiplier: a last checkpoint of 4 must pay
            // 60.
            Assert.Equal(multiplier * 15, claim.GetProperty("reward").GetInt32());

            var match = LevelLine().Match(line);
            Assert.True(match.Success, line);
            Assert.Equal(multiplier, int.Parse(match.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture));
            int cashAfter = int.Parse(match.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture);

            var cash = lines.Where(l => l.GetProperty("type").GetString() == "state").Select(l => (Time: l.GetProperty("time").GetDouble(), Cash: l.GetProperty("cash").GetInt32())).ToList();
            double claimed = claim.GetProperty("time").GetDouble();
            // Takes the last state line at or before the claim as the cash held without the
            // reward. With 20 held there and a multiplier of 4, the run must end on 20 + 60 = 80.
            int before = cash.Last(c => c.Time <= claimed).Cash;
            Assert.Equal(cashAfter, cash[^1].Cash);
            Assert.Equal(before + multiplier * 15, cashAfter);
            Assert.True(cash.Zip(cash.Skip(1)).All(p => p.Second.Cash >= p.First.Cash), "cash only rises");
        }
        finally
        {
            File.Delete(trace);
        }
    }

    [Fact]
    public void A_second_run_with_the_same_data_continues_from_the_next_level_with_the_cash_kept()
    {
        string dir = Directory.CreateTempSubdirectory("kestle-continue-").FullName;
        try
        {
            // Both calls use the same dir, so the second run starts from the progress the first
            // one saved. Non-empty output lines of another shape become failed matches, which the
            // Success check below reports.
            List<Match> Run(params string[] args)
            {
                var options = Kestle.App.HostOptions.Parse(["--headless", "--autoplay", "--seed", "1", "--data-dir", dir, "--content-dir", PlaySession.ContentDir, .. args], out string error)
                    ?? throw new InvalidOperationException(error);
                var output = new StringWriter();
                using (var session = Kestle.App.Session.Open(options, output)!)
                {
                    session.RunHeadless();
                }
                return output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => LevelLine().Match(l.Trim())).ToList();
            }
            var first = Run("--fresh", "--levels", "2");
            var second = Run("--levels", "1");
            Assert.All(first.Concat(second), m => Assert.True(m.Success));
            int Number(Match m, int group) => int.Parse(m.Groups[group].Value, System.Globalization.CultureInfo.InvariantCulture);
            // The first run gives levels 1 and 2; the second has no --fresh and must therefore go
            // on at 3.
            Assert.Equal([1, 2, 3], first.Concat(second).Select(m => Number(m, 1)));
            Assert.All(first.Concat(second), m => Assert.True(Number(m, 2) > 1));
            int[] cash = [.. first.Concat(second).Select(m => Number(m, 3))];
            Assert.True(cash[0] > 0 && cash[1] > cash[0] && cash[2] > cash[1], string.Join(", ", cash));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
