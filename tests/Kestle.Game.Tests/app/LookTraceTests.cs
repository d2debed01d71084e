/*
 * Plays level 1 with tracing on and checks the events that mark breaking props, crumbling, the
 * fall and the dance. Events runs the session to its end, then returns the trace lines of type
 * "event" in file order; Name and Position read fields from them. The tests differ in the autoplay
 * style: the default one wins and must dance, the straight one loses and must fall.
 */
using System.Numerics;
using System.Text.Json;

namespace Kestle.Game.Tests.app;

/// <summary>The trace marks the moments worth a look: props breaking, crumble bursts, the fall and the dance.</summary>
public sealed class LookTraceTests
{
    private static List<JsonElement> Events(params string[] args)
    {
        string trace = Path.Combine(Path.GetTempPath(), $"kestle-look-{Guid.NewGuid():N}.jsonl");
        try
        {
            using (var s = PlaySession.Open(["--fresh", "--level", "1", "--levels", "1", "--trace", trace, .. args]))
            {
                s.Session.RunHeadless();
                Assert.Equal(0, s.Runtime.Log.ExceptionCount);
            }
            // The list is filled before the finally block deletes the file. The parsed documents
            // are not disposed, as their elements are still read by the tests.
            return [.. File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement).Where(e => e.GetProperty("type").GetString() == "event")];
        }
        finally
        {
            File.Delete(trace);
        }
    }

    private static string Name(JsonElement e) => e.GetProperty("name").GetString()!;

    private static Vector3 Position(JsonElement e)
    {
        var p = e.GetProperty("pos");
        return new Vector3(p[0].GetSingle(), p[1].GetSingle(), p[2].GetSingle());
    }

    [Fact]
    public void A_won_run_shows_the_crate_breaking_the_arch_bursting_where_it_stands_and_one_dance_after_the_finish()
    {
        var events = Events("--autoplay");
        // At least one such event is enough here, while the crumble and the dance must each occur
        // exactly once.
        Assert.Contains(events, e => Name(e) == "prop" && e.GetProperty("prop").GetString() == "Crate1");
        var crumble = Assert.Single(events, e => Name(e) == "crumble");
        Assert.Equal("CrumbleArch", crumble.GetProperty("at").GetString());
        Assert.True(Vector3.Distance(Position(crumble), new Vector3(9.06f, 1.1f, 138.46f)) < 0.1f, $"{Position(crumble)}");
        int finish = events.FindIndex(e => Name(e) == "finish");
        var dance = Assert.Single(events, e => Name(e) == "dance");
        // FindIndex gives -1 when there is no finish, and any dance would come after that, so the
        // second half of the condition is needed.
        Assert.True(events.IndexOf(dance) > finish && finish >= 0);
        Assert.DoesNotContain(events, e => Name(e) == "fall");
    }

    [Fact]
    public void A_lost_run_shows_one_fall_where_the_runner_went_down_and_no_dance()
    {
        var events = Events("--autoplay=straight");
        var fall = Assert.Single(events, e => Name(e) == "fall");
        // The fall must be traced well along the road, which a position left at zero would fail.
        Assert.True(Position(fall).Z > 10f, $"{Position(fall)}");
        Assert.DoesNotContain(events, e => Name(e) == "dance");
    }
}
