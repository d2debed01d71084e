/*
 * Follows the analytics client through an outage and back. A regular file stands where the folder
 * should be, so three flushes fail, warn once between them and keep every event; once that file is
 * deleted, a single flush writes them all.
 */
using Kestle.Engine.Logging;
using Kestle.Engine.Services;

namespace Kestle.Engine.Tests.Services;

public sealed class AnalyticsFaultTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestle-analytics-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Events_that_cannot_be_written_wait_are_said_once_and_go_out_when_the_file_can_be_written()
    {
        string blocker = Path.Combine(_dir, "blocked");
        File.WriteAllText(blocker, "");
        var sink = new MemoryLogSink();
        var log = new Log();
        log.AddSink(sink);
        var analytics = new AnalyticsClient(Path.Combine(blocker, "analytics.jsonl"), log);
        for (int i = 0; i < 3; i++)
        {
            // Each round adds one event and fails again, so the buffer grows to 3 while the
            // warning count stays at 1.
            analytics.ReportEvent("level_start", [new("level", i)]);
            analytics.Flush();
        }
        Assert.Single(sink.Entries, e => e.Level == LogLevel.Warning);
        Assert.Equal(3, analytics.BufferedCount);

        File.Delete(blocker);
        analytics.Flush();
        Assert.Equal(0, analytics.BufferedCount);
        Assert.Equal(3, File.ReadAllLines(Path.Combine(blocker, "analytics.jsonl")).Length);
        Assert.True(sink.Contains("written again", LogLevel.Info));
    }
}
