/*
 * Runs the host in-process with bad paths, a damaged save or unplayable content, and checks the
 * exit code and the text written to the error writer. Run supplies the common options and puts the
 * test's temp folder in place of "$D". The cases fall into three outcomes: exit 2 for a path
 * option refused at the start, 0 for a fault that play survives, and 1 when no level can be
 * played.
 */
using Kestle.App;

namespace Kestle.Game.Tests.app;

/// <summary>Paths the outside world gets wrong: each is one clear line, never a stack trace.</summary>
public sealed class HostFaultTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case gets its own folder and Dispose
    /// removes it afterwards.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("kestle-faults-").FullName;

    /// <summary>
    /// Lays out one plain file and one folder, which the cases use where the other sort is wanted.
    /// </summary>
    public HostFaultTests()
    {
        File.WriteAllText(Path.Combine(_dir, "file"), "");
        Directory.CreateDirectory(Path.Combine(_dir, "folder"));
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private (int Code, string Output, string Errors) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // The caller's options come last, and the last value of a repeated option wins, so a test
        // can raise the limit of 5 frames. "$D" is replaced after the tests have split on spaces,
        // which keeps a temp path with a space in one piece.
        string[] all = ["--headless", "--seed", "1", "--max-frames", "5", .. args.Select(a => a.Replace("$D", _dir, StringComparison.Ordinal))];
        int code = Host.Run(all, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    [Theory]
    [InlineData("--data-dir $D/file", "is a file, not a folder")]
    [InlineData("--data-dir /dev/null", "is a file, not a folder")]
    [InlineData("--data-dir $D/file/sub", "the folder cannot be made")]
    [InlineData("--data-dir $D/d --trace $D/folder", "is a folder")]
    [InlineData("--data-dir $D/d --trace $D/file/t.jsonl", "is a file, not a folder")]
    [InlineData("--data-dir $D/d --screenshot-dir $D/file/shots", "the folder cannot be made")]
    [InlineData("--data-dir $D/d --screenshot-dir $D/file", "is a file, not a folder")]
    [InlineData("--data-dir $D/d --content-dir $D/none", "no such folder")]
    public void An_unusable_path_option_exits_2_with_one_line_naming_it(string args, string reason)
    {
        var (code, _, errors) = Run(args.Split(' '));
        Assert.Equal(2, code);
        // The option at fault must be the last pair in the case: "--data-dir $D/d --trace
        // $D/folder" gives "--trace".
        string option = args.Split(' ')[^2];
        string line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"Kestle: {option} ", line, StringComparison.Ordinal);
        Assert.Contains(reason, line, StringComparison.Ordinal);
    }

    /// <summary>
    /// Writing to /dev/full fails on Linux as if the disk were full, so that trace opens but cannot
    /// be written.
    /// </summary>
    [Theory]
    [InlineData("--data-dir $D/d --trace /dev/full", "cannot write the trace any more")]
    [InlineData("--data-dir $D/folder", "cannot write the log file")]
    public void A_fault_found_while_playing_is_said_and_play_goes_on(string args, string message)
    {
        // A folder named kestle.log stands where the log file would go, so with $D/folder as data
        // folder the log cannot be opened.
        Directory.CreateDirectory(Path.Combine(_dir, "folder", "kestle.log"));
        var (code, _, errors) = Run([.. args.Split(' '), "--max-frames", "200"]);
        Assert.Equal(0, code);
        // Exactly one line may carry the message, even though the run is allowed 200 frames.
        Assert.Single(errors.Split('\n'), l => l.Contains(message, StringComparison.Ordinal));
        // Lines of a .NET stack trace begin this way.
        Assert.DoesNotContain("   at ", errors, StringComparison.Ordinal);
    }

    [Fact]
    public void A_damaged_save_is_reported_on_the_console()
    {
        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        // The JSON breaks off inside a key, like a file cut short while being written.
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"TOTAL_LEVELS_PASSED\": 3, \"Cash");
        var (code, _, errors) = Run("--data-dir", data);
        Assert.Equal(0, code);
        Assert.Contains("the saved progress is damaged", errors, StringComparison.Ordinal);
    }

    [Fact]
    public void A_game_whose_levels_all_lack_a_road_exits_1_with_the_reason()
    {
        string content = Path.Combine(_dir, "content");
        foreach (string file in Directory.GetFiles(PlaySession.ContentDir, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(content, Path.GetRelativePath(PlaySession.ContentDir, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        foreach (string level in Directory.GetFiles(Path.Combine(content, "scenes"), "Level_*.json"))
        {
            var scene = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(level))!;
            var objects = scene["objects"]!.AsArray();
            // ToList takes the matches out first, because removing from the array while
            // enumerating it would throw.
            foreach (var road in objects.Where(o => (string?)o!["name"] == "Road").ToList())
            {
                objects.Remove(road);
            }
            File.WriteAllText(level, scene.ToJsonString());
        }
        // The later --max-frames replaces the 5 set by Run, leaving frames enough for the host to
        // go through the levels and give up.
        var (code, _, errors) = Run("--data-dir", Path.Combine(_dir, "data"), "--content-dir", content, "--autoplay", "--max-frames", "100000");
        Assert.Equal(1, code);
        Assert.Contains("it has no road", errors, StringComparison.Ordinal);
        Assert.Contains($"Kestle: no level in {content} can be played", errors, StringComparison.Ordinal);
    }
}
