using System.Diagnostics;
using Kestle.App;

namespace Kestle.Game.Tests.content;

/// <summary>
/// The shipped content, changed one hostile value at a time and played headless by the autoplayer for a
/// few seconds of game time: nothing escapes as an exception, no frame hangs, the run allocates
/// a bounded amount, and a value no field of its kind can take is reported naming its file and field.
/// Bounded in time, so it runs in every test run; alone, as its frame times mean nothing on a machine
/// busy with the other tests.
/// </summary>
[Collection(nameof(ContentFuzzTests))]
[CollectionDefinition(nameof(ContentFuzzTests), DisableParallelization = true)]
public sealed class ContentFuzzTests
{
    private const int Frames = 240;
    // Both bounds catch a run that hangs or a frame stuck in a loop, not a slow one: they sit far above what a
    // run takes on a machine busy with other builds, so only a runaway crosses them.
    private static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(120);
    private static readonly TimeSpan FrameLimit = TimeSpan.FromSeconds(5);
    private const long AllocationLimit = 1L << 30;

    private static readonly string s_content = Path.Combine(AppContext.BaseDirectory, "content");
    private static readonly string[] s_files = [.. Directory.GetFiles(s_content, "*.json", SearchOption.AllDirectories)
        .Select(f => Path.GetRelativePath(s_content, f).Replace('\\', '/')).Order(StringComparer.Ordinal)];
    private static readonly string[] s_templates = [.. s_files.Where(f => f.StartsWith("templates/", StringComparison.Ordinal))];

    // The same hundred changes on every run of one tree, so a red run is one anyone can repeat from its
    // message; KESTLE_FUZZ_SEED=N draws another hundred for exploring.
    private const int DefaultSeed = 2026;
    private const int Cases = 100;

    [Fact]
    public void Hostile_changes_to_the_shipped_content_never_end_or_hang_the_game_and_refused_values_are_reported()
    {
        int seed = int.TryParse(Environment.GetEnvironmentVariable("KESTLE_FUZZ_SEED"), out int given) ? given : DefaultSeed;
        var random = new Random(seed);
        var failures = new List<string>();
        for (int i = 0; i < Cases; i++)
        {
            string file = s_files[random.Next(s_files.Length)];
            int slot = random.Next(100_001), kind = random.Next(5), pick = random.Next(1001);
            var mutation = ContentMutation.Make(file, File.ReadAllText(Path.Combine(s_content, file)), s_templates, slot, kind, pick);
            try
            {
                Play(mutation);
            }
            catch (Xunit.Sdk.XunitException e)
            {
                failures.Add($"case {i} of KESTLE_FUZZ_SEED={seed}: {e.Message}");
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    private static void Play(ContentMutation mutation)
    {
        string dir = Directory.CreateTempSubdirectory("kestle-fuzz-").FullName;
        try
        {
            string content = Path.Combine(dir, "content");
            CopyFolder(s_content, content);
            File.WriteAllText(Path.Combine(content, mutation.File), mutation.Json);
            var result = RunBounded(mutation, content, Path.Combine(dir, "data"));
            Assert.True(result.Error == null, $"{mutation}: {result.Error}");
            Assert.True(result.SlowestFrame < FrameLimit, $"{mutation}: a frame took {result.SlowestFrame.TotalMilliseconds:F0} ms (frame {result.SlowestAt})");
            Assert.True(result.Allocated < AllocationLimit, $"{mutation}: the run allocated {result.Allocated >> 20} MB");
            if (mutation.MustBeReported)
            {
                string[] names = mutation.Fields.Count > 0 ? [.. mutation.Fields] : ["template"];
                Assert.True(
                    result.Log.Split('\n').Any(line => line.Contains(mutation.File, StringComparison.Ordinal) && names.Any(n => Names(line, n))),
                    $"{mutation}: no message names the file and the field; the log:\n{result.Log}");
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>Whether a message line names a field: as the field ("_speed"), in an object path (….Range") or as a list (_marks[2]).</summary>
    private static bool Names(string line, string name) =>
        line.Contains($"\"{name}\"", StringComparison.Ordinal) || line.Contains($".{name}\"", StringComparison.Ordinal)
        || line.Contains($"\"{name}[", StringComparison.Ordinal) || line.Contains($".{name}[", StringComparison.Ordinal);

    private sealed record Outcome(string? Error, TimeSpan SlowestFrame, long Allocated, string Log, long SlowestAt = -1);

    /// <summary>Plays on a thread of its own, so a run that would never end fails the test instead of hanging it.</summary>
    private static Outcome RunBounded(ContentMutation mutation, string content, string data)
    {
        Outcome? outcome = null;
        var thread = new Thread(() => outcome = Run(mutation, content, data)) { IsBackground = true };
        thread.Start();
        if (!thread.Join(RunLimit))
        {
            return new Outcome($"the run did not end within {RunLimit.TotalSeconds} s", TimeSpan.Zero, 0, "");
        }
        return outcome!;
    }

    private static Outcome Run(ContentMutation mutation, string content, string data)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var log = new StringWriter();
        var slowest = TimeSpan.Zero;
        long slowestAt = -1;
        try
        {
            string level = mutation.File.StartsWith("scenes/Level_", StringComparison.Ordinal) ? mutation.File["scenes/Level_".Length..^".json".Length] : "1";
            var options = HostOptions.Parse(["--headless", "--autoplay", "--fresh", "--seed", "1", "--level", level, "--max-frames", $"{Frames}",
                "--data-dir", data, "--content-dir", content], out string error) ?? throw new InvalidOperationException(error);
            using var session = Session.Open(options, TextWriter.Null, log);
            if (session != null)
            {
                var clock = new Stopwatch();
                while (!session.Finished)
                {
                    clock.Restart();
                    session.Runtime.Frame(Host.HeadlessDelta);
                    if (clock.Elapsed > slowest)
                    {
                        slowest = clock.Elapsed;
                        slowestAt = session.Runtime.Time.FrameCount - 1;
                    }
                }
                // A template or asset the level never built is compiled now, so its errors are said too.
                if (!mutation.File.StartsWith("scenes/", StringComparison.Ordinal) && mutation.File != "build.json"
                    && session.Content.LoadAsset(mutation.File, session.Runtime) is Kestle.Engine.Content.Template template)
                {
                    template.Precompile(session.Runtime);
                }
                if (session.Runtime.Log.ExceptionCount > 0)
                {
                    return new Outcome($"{session.Runtime.Log.ExceptionCount} exception(s) escaped components:\n{log}", slowest, 0, log.ToString());
                }
            }
            return new Outcome(null, slowest, GC.GetAllocatedBytesForCurrentThread() - before, log.ToString(), slowestAt);
        }
        catch (Exception e)
        {
            return new Outcome($"{e.GetType().Name}: {e.Message}\n{e.StackTrace}", slowest, 0, log.ToString());
        }
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
