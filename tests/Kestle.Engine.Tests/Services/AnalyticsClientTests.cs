/*
 * Tests the analytics client from buffer to file: events reported to it wait in memory until Flush
 * appends them as JSON lines. The formatting rules are checked directly through ParametersJson and
 * ToJson, without a file. Each test works in its own temporary folder, because xUnit makes a new
 * instance of the class per test and disposes it afterwards.
 */
using Kestle.Engine.Logging;
using Kestle.Engine.Services;

namespace Kestle.Engine.Tests.Services;

public sealed class AnalyticsClientTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestle-analytics-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static List<KeyValuePair<string, object>> Parameters(params (string Key, object Value)[] values) =>
        values.Select(v => new KeyValuePair<string, object>(v.Key, v.Value)).ToList();

    [Fact]
    public void Events_wait_in_the_buffer_and_each_flush_appends_them_as_lines_in_order()
    {
        // The folder "sub" does not exist yet, so the flush has to create it.
        string file = Path.Combine(_dir, "sub", "analytics.jsonl");
        using var client = new AnalyticsClient(file, new Log());
        client.ReportEvent("level_start", Parameters(("level_number", 3), ("level_name", "Level_3"), ("level_random", false)));
        Assert.Equal(1, client.BufferedCount);
        Assert.False(File.Exists(file));

        client.Flush();
        client.ReportEvent("level_finish", Parameters(("result", "win"), ("time", 41), ("progress", 100f)));
        client.Flush();
        // A flush with an empty buffer must add nothing: the file is expected to hold exactly two
        // lines.
        client.Flush();

        Assert.Equal(0, client.BufferedCount);
        Assert.Equal(
            [
                """{"name":"level_start","params":{"level_number":3,"level_name":"Level_3","level_random":false}}""",
                """{"name":"level_finish","params":{"result":"win","time":41,"progress":100.0}}""",
            ],
            File.ReadAllLines(file));
    }

    [Theory]
    [InlineData(12.75f, "12.75")]
    [InlineData(0.1234f, "0.123")]
    [InlineData(-3f, "-3.0")]
    [InlineData(float.NaN, "null")]
    [InlineData(float.PositiveInfinity, "null")]
    public void Decimals_have_one_to_three_places_and_unusable_numbers_are_null(float value, string json)
    {
        // The same number goes in as a float and as a double. Widening 0.1234f adds stray digits
        // far behind the point, and rounding to three places must hide them in both.
        var ev = new AnalyticsEvent("e", Parameters(("v", value), ("d", (double)value)));
        Assert.Equal($$"""{"v":{{json}},"d":{{json}}}""", AnalyticsClient.ParametersJson(ev));
    }

    [Fact]
    public void Texts_are_escaped_and_other_values_written_as_their_text()
    {
        var ev = new AnalyticsEvent("quote\"d", Parameters(("name", "a \"b\" <c>\n"), ("kind", DayOfWeek.Friday)));
        Assert.Equal("""{"name":"quote\u0022d","params":{"name":"a \u0022b\u0022 \u003Cc\u003E\n","kind":"Friday"}}""", AnalyticsClient.ToJson(ev));
    }

    [Fact]
    public void A_file_that_cannot_be_written_keeps_the_events_for_the_next_flush_and_says_so()
    {
        string blocker = Path.Combine(_dir, "blocker");
        File.WriteAllText(blocker, "");
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        // The path runs through a regular file, so neither the folder nor the log file can be
        // created.
        using var client = new AnalyticsClient(Path.Combine(blocker, "analytics.jsonl"), log);
        client.ReportEvent("level_start", Parameters(("level_number", 1)));

        client.Flush();

        Assert.Equal(1, client.BufferedCount);
        Assert.Contains(sink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("could not write analytics events", StringComparison.Ordinal));
    }
}
