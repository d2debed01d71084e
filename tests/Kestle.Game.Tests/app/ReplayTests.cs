/*
 * Records one autoplayed level, then plays that recording back and compares the two runs. The
 * fixture makes the recording once through a session it steps itself, and the tests share its
 * folder, output and trace. Each test then goes through the command line entry point and judges
 * the exit code and the two captured writers. Tests write their own files into the shared folder
 * under names of their own and must leave the recording itself unchanged, because the others read
 * it in whatever order they run.
 */
using Kestle.App;
using Kestle.Engine.Input;

namespace Kestle.Game.Tests.app;

/// <summary>
/// A level played by the built-in player with uneven frame times, as a window gives them, recorded;
/// the recording replayed must play the same run, and one that does not fit the content or was
/// damaged must be refused before anything plays.
/// </summary>
public sealed class ReplayTests : IClassFixture<ReplayTests.RecordedRun>
{
    private readonly RecordedRun _run;

    public ReplayTests(RecordedRun run) => _run = run;

    public sealed class RecordedRun : IDisposable
    {
        /// <summary>
        /// The folder is set first because Recording is built from it. A failure here throws, which
        /// fails the tests of the class instead of letting them compare empty results.
        /// </summary>
        public RecordedRun()
        {
            Dir = Directory.CreateTempSubdirectory("kestle-replay-").FullName;
            string[] args = ["--fresh", "--autoplay", "--levels", "1", "--seed", "5", "--data-dir", Path.Combine(Dir, "data"),
                "--content-dir", PlaySession.ContentDir, "--record", Recording, "--trace", Path.Combine(Dir, "recorded.jsonl")];
            var options = HostOptions.Parse(args, out string error) ?? throw new InvalidOperationException(error);
            var output = new StringWriter();
            // The session is disposed at the end of this block, before the output is read and
            // before a test opens the recording or the trace.
            using (var session = Session.Open(options, output) ?? throw new InvalidOperationException("the content did not load"))
            {
                // Frame times of a window that stutters now and then: from 4 ms to 50 ms.
                var random = new Random(3);
                // The generator has a fixed seed, so the frame times are the same each time. About
                // one frame in ten lasts 4 to 50 ms; the rest stay within 2 ms of 1/60 s, roughly
                // 14.7 to 18.7 ms.
                while (!session.Finished)
                {
                    session.Step(random.Next(10) == 0 ? 0.004f + 0.046f * random.NextSingle() : 1f / 60f + 0.004f * (random.NextSingle() - 0.5f));
                }
            }
            Output = output.ToString();
        }

        public string Dir { get; }

        public string Recording => Path.Combine(Dir, "run.jsonl");

        public string Output { get; }

        public void Dispose() => Directory.Delete(Dir, recursive: true);
    }

    /// <summary>
    /// Runs the program without a window, with fresh writers on each call, so that a test sees only
    /// what its own run printed.
    /// </summary>
    private static (int Code, string Output, string Errors) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = Host.Run(["--headless", .. args], output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    [Fact]
    public void A_replay_plays_the_recorded_run_again_to_the_same_level_line_and_the_same_trace()
    {
        // Shows that the recorded run printed a level line, so that the equality below cannot hold
        // between two empty texts.
        Assert.StartsWith("level 1 ", _run.Output, StringComparison.Ordinal);
        string trace = Path.Combine(_run.Dir, "replayed.jsonl");
        var (code, output, errors) = Run("--replay", _run.Recording, "--content-dir", PlaySession.ContentDir, "--trace", trace);
        Assert.True(code == 0, errors);
        Assert.Equal(_run.Output, output);
        // Bytes are compared, not parsed values, so a time or position that differs in its last
        // printed digit fails too.
        Assert.Equal(File.ReadAllBytes(Path.Combine(_run.Dir, "recorded.jsonl")), File.ReadAllBytes(trace));
    }

    [Theory]
    [InlineData("change", "scenes/Level_1.json (changed)")]
    [InlineData("remove", "materials/coin.json (missing)")]
    [InlineData("add", "scenes/Level_99.json (added)")]
    public void A_replay_on_other_content_names_the_files_that_differ_and_plays_nothing(string edit, string said)
    {
        using var content = new ContentCopy();
        switch (edit)
        {
            case "change":
                // A trailing newline leaves the JSON with the same meaning, yet the file must
                // count as changed: the check goes by a file's content, not by what it parses to.
                File.AppendAllText(content.PathOf("scenes/Level_1.json"), "\n");
                break;
            case "remove":
                File.Delete(content.PathOf("materials/coin.json"));
                break;
            default:
                File.Copy(content.PathOf("scenes/Level_1.json"), content.PathOf("scenes/Level_99.json"));
                break;
        }
        string trace = Path.Combine(_run.Dir, $"other-{edit}.jsonl");
        var (code, output, errors) = Run("--replay", _run.Recording, "--content-dir", content.Root, "--trace", trace);
        Assert.Equal(1, code);
        Assert.Equal("", output);
        Assert.True(errors.Contains("was recorded with other content", StringComparison.Ordinal) && errors.Contains(said, StringComparison.Ordinal), errors);
        // The trace may be missing or may have been created and left empty; both mean that no
        // frame ran.
        Assert.True(!File.Exists(trace) || new FileInfo(trace).Length == 0, "nothing was played, so nothing was traced");
    }

    [Theory]
    [InlineData("content", "line 1: \"content\" is not the identity of its own \"files\"")]
    [InlineData("cut", "line 3: not JSON")]
    [InlineData("frame", "line 3: \"dt\" must be a number of seconds")]
    [InlineData("end", "\"end\" must be the number of frames recorded")]
    public void A_damaged_recording_is_refused_with_the_line_and_what_is_wrong(string damage, string said)
    {
        var lines = File.ReadAllLines(_run.Recording);
        switch (damage)
        {
            case "content":
                // One more digit in the identity leaves the header valid JSON, but the identity no
                // longer matches the list of files beside it.
                lines[0] = lines[0].Replace("\"content\":\"sha256:", "\"content\":\"sha256:0", StringComparison.Ordinal);
                break;
            case "cut":
                // Half a line is an object that is never closed, so it fails as JSON before any
                // field is looked at.
                lines[2] = lines[2][..(lines[2].Length / 2)];
                break;
            case "frame":
                lines[2] = "{\"dt\":\"soon\"}";
                break;
            default:
                // Puts a 1 in front of the recorded count, so 420 would become 1420 and disagree
                // with the frames in the file.
                lines[^1] = lines[^1].Replace("\"end\":", "\"end\":1", StringComparison.Ordinal);
                break;
        }
        string damaged = Path.Combine(_run.Dir, $"damaged-{damage}.jsonl");
        File.WriteAllLines(damaged, lines);
        var (code, output, errors) = Run("--replay", damaged, "--content-dir", PlaySession.ContentDir);
        Assert.Equal(1, code);
        Assert.Equal("", output);
        Assert.True(errors.Contains($"{damaged} cannot be replayed: line ", StringComparison.Ordinal) && errors.Contains(said, StringComparison.Ordinal), errors);
    }

    [Theory]
    [InlineData("--seed", "2")]
    [InlineData("--level", "2")]
    [InlineData("--autoplay", null)]
    public void A_replay_refuses_an_option_the_recording_decides(string option, string? value)
    {
        // A null value stands for a switch that takes no argument, so the option is passed alone.
        string[] extra = value == null ? [option] : [option, value];
        var (code, _, errors) = Run(["--replay", _run.Recording, .. extra]);
        // A refused command line exits with 2, while a recording that cannot be replayed exits
        // with 1 in the tests above.
        Assert.Equal(2, code);
        Assert.Contains($"option {option} cannot be given with --replay", errors, StringComparison.Ordinal);
    }

    /// <summary>A debug run recorded on <paramref name="content"/>, with F5 pressed in the middle (after <paramref name="edit"/>, when given).</summary>
    private string RecordWithReload(ContentCopy content, string name, Action? edit)
    {
        string recording = Path.Combine(_run.Dir, $"{name}.jsonl");
        string data = Path.Combine(_run.Dir, $"{name}-data");
        // Debug mode is what makes F5 reload in this run, and the frame limit bounds it whatever
        // the player does.
        string[] args = ["--headless", "--debug", "--fresh", "--autoplay", "--max-frames", "700", "--seed", "4", "--content-dir", content.Root,
            "--data-dir", data, "--record", recording, "--trace", recording + ".trace"];
        var options = HostOptions.Parse(args, out string error) ?? throw new InvalidOperationException(error);
        using (var session = Session.Open(options, new StringWriter()) ?? throw new InvalidOperationException("the content did not load"))
        {
            // These 300 steps put the step with F5 down at frame 301, the number the replay error
            // names further down.
            for (int i = 0; i < 300; i++)
            {
                session.Step(1f / 60f);
            }
            // The edit must reach the disk before the key is pressed, since the reload reads the
            // folder during the next step.
            edit?.Invoke();
            session.Runtime.Input.SetKey(Key.F5, true);
            session.Step(1f / 60f);
            // The key is held for a single step, then the session runs on to its end by itself.
            session.Runtime.Input.SetKey(Key.F5, false);
            session.RunHeadless();
        }
        // Without this check a reload that never happened would go unnoticed, and the replay would
        // match for the wrong reason.
        Assert.Contains("Reloaded Level_1", File.ReadAllText(Path.Combine(data, "kestle.log")), StringComparison.Ordinal);
        return recording;
    }

    [Fact]
    public void A_reload_in_a_recorded_run_is_replayed_and_one_of_content_the_folder_no_longer_holds_stops_the_replay()
    {
        using var content = new ContentCopy();
        string same = RecordWithReload(content, "same", null);
        string trace = same + ".replayed";
        var (code, _, errors) = Run("--replay", same, "--content-dir", content.Root, "--trace", trace);
        Assert.True(code == 0, errors);
        // Exactly one reload, free of problems, must be in the recorded trace; the byte comparison
        // then demands the same of the replay.
        Assert.Single(File.ReadAllLines(same + ".trace"), l => l.Contains("\"name\":\"reload\",\"scene\":\"Level_1\",\"problems\":0", StringComparison.Ordinal));
        Assert.Equal(File.ReadAllBytes(same + ".trace"), File.ReadAllBytes(trace));

        string level = content.PathOf("scenes/Level_1.json");
        string before = File.ReadAllText(level);
        string edited = RecordWithReload(content, "edited", () => File.AppendAllText(level, "\n"));
        // With the old text back, the folder again matches what the run started on, so the replay
        // passes its opening check and can fail only at the reload, whose edited content is gone.
        File.WriteAllText(level, before);
        (code, _, errors) = Run("--replay", edited, "--content-dir", content.Root);
        Assert.Equal(1, code);
        Assert.Contains("the recorded run reloaded edited content before frame 301", errors, StringComparison.Ordinal);
    }
}
