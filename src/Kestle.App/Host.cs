/*
 * Takes a command line through to a process exit code. Run parses the options, answers help and
 * content checks at once, and otherwise reads any recording, opens a session and drives it
 * headless or in the window. Exit code 2 means the command line or its paths were refused, 1 that
 * the run or its replay failed, and 0 success. ReadReplay guards the start of a replay and
 * EndedAsRecorded judges its end.
 */
using System.Runtime.InteropServices;

namespace Kestle.App;

/// <summary>The host: reads the command line, builds the runtime over the content folder and runs frames.</summary>
public static class Host
{
    /// <summary>
    /// About 0.01667 seconds, so 60 such frames make one second of game time.
    /// </summary>
    public const float HeadlessDelta = 1f / 60f;

    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Runs the game; level lines and help go to <paramref name="output"/>, command-line errors to <paramref name="errors"/>.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        var options = HostOptions.Parse(args, out string error);
        if (options == null)
        {
            errors.WriteLine($"Kestle: {error}");
            errors.WriteLine(HostOptions.Usage);
            return 2;
        }
        // Handled before the path checks, since an options object made for help holds only
        // defaults besides the help request.
        if (options.Help)
        {
            return options.ShowInfo(output, errors);
        }
        if (PathChecks.Problem(options) is { } problem)
        {
            errors.WriteLine($"Kestle: {problem}");
            return 2;
        }
        // Returns before a recording is read or a session opened, so --check-content takes
        // precedence over --replay.
        if (options.CheckContent)
        {
            return ContentCheck.Run(options, output);
        }
        Recording? replay = null;
        // Without --replay the second operand is not evaluated and replay stays null, which marks
        // an ordinary run for the rest of the method.
        if (options.ReplayPath != null && !ReadReplay(options, errors, out replay))
        {
            return 1;
        }
        // Disposed on each return below. The signal registrations are declared later and so are
        // disposed first, which means the handlers are unregistered before the session they use
        // goes away.
        using var session = Session.Open(options, output, errors, replay);
        if (session == null)
        {
            return 1;
        }
        // A terminate signal or Ctrl+C ends the run as the quit button does, saving on the way out.
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => Quit(c, session));
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => Quit(c, session));
        if (options.Headless)
        {
            if (options.ScreenshotDir != null)
            {
                session.Runtime.Log.Warning("--screenshot-dir needs the window; a --headless run draws nothing to write.");
            }
            session.RunHeadless();
        }
        else
        {
            WindowLoop.Run(session);
        }
        // Tested before the replay is compared, so a content folder without a playable level is
        // reported as such and not as a replay that differs.
        if (session.Runtime.Scenes.NoPlayableLevel)
        {
            errors.WriteLine($"Kestle: no level in {options.ResolveContentDir()} can be played; see the errors above.");
            return 1;
        }
        if (replay != null && !EndedAsRecorded(session, replay, options.ReplayPath!, errors))
        {
            return 1;
        }
        // A run that reached its end still returns 1 if exceptions were logged on the way, so
        // scripts can notice them.
        return session.Runtime.Log.ExceptionCount > 0 ? 1 : 0;
    }

    /// <summary>The recording to replay, refused (with the reason) when it cannot be read or was made on other content.</summary>
    private static bool ReadReplay(HostOptions options, TextWriter errors, out Recording? replay)
    {
        string path = Path.GetFullPath(options.ReplayPath!);
        // Only an unreadable or malformed recording becomes a message; other exceptions pass
        // through to the caller.
        try
        {
            replay = Recording.Read(path);
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"Kestle: {path} cannot be replayed: {e.Message}.");
            replay = null;
            return false;
        }
        string dir = options.ResolveContentDir();
        var now = ContentIdentity.Of(dir);
        // The hash alone decides whether the content matches; the differences are worked out just
        // for the message.
        if (now.Hash != replay.Header.Content.Hash)
        {
            var differences = now.Differences(replay.Header.Content);
            // Names at most five differences: with seven, the text lists five and ends in "and 2
            // more".
            string listed = string.Join(", ", differences.Take(5)) + (differences.Count > 5 ? $" and {differences.Count - 5} more" : "");
            errors.WriteLine($"Kestle: {path} was recorded with other content than {dir} holds ({listed}); it is not replayed.");
            replay = null;
            return false;
        }
        return true;
    }

    /// <summary>A replay that ran its whole recording must have ended its levels as the recorded run did.</summary>
    private static bool EndedAsRecorded(Session session, Recording replay, string path, TextWriter errors)
    {
        if (session.ReplayStopped is { } stopped)
        {
            errors.WriteLine($"Kestle: {Path.GetFullPath(path)}: {stopped}.");
            return false;
        }
        // A run that ended before its recording did has no final result to compare, so it passes.
        if (!session.ReplayedToEnd)
        {
            return true;
        }
        // Without an end line there is no complete result to hold the replay to, so this is
        // reported but not counted as a failure.
        if (replay.EndFrames == null)
        {
            errors.WriteLine($"Kestle: {Path.GetFullPath(path)} ends without its end line (the recorded run was cut short); it was replayed as far as it goes.");
            return true;
        }
        // Number and order of the lines count too: the same two lines printed the other way round
        // are a mismatch.
        if (session.Levels.Lines.SequenceEqual(replay.LevelLines))
        {
            return true;
        }
        errors.WriteLine($"Kestle: the replay of {Path.GetFullPath(path)} ended otherwise than the recorded run: it printed [{string.Join("; ", session.Levels.Lines)}], the run printed [{string.Join("; ", replay.LevelLines)}].");
        return false;
    }

    private static void Quit(PosixSignalContext context, Session session)
    {
        // Cancelling the signal's default action keeps the process alive, so the run can end by
        // itself and the session in Run is disposed.
        context.Cancel = true;
        session.Runtime.RequestQuit();
    }
}
