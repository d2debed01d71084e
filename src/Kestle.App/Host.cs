using System.Runtime.InteropServices;

namespace Kestle.App;

/// <summary>The host: reads the command line, builds the runtime over the content folder and runs frames.</summary>
public static class Host
{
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
        if (options.Help)
        {
            return options.ShowInfo(output, errors);
        }
        if (PathChecks.Problem(options) is { } problem)
        {
            errors.WriteLine($"Kestle: {problem}");
            return 2;
        }
        using var session = Session.Open(options, output, errors);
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
        if (session.Runtime.Scenes.NoPlayableLevel)
        {
            errors.WriteLine($"Kestle: no level in {options.ResolveContentDir()} can be played; see the errors above.");
            return 1;
        }
        return session.Runtime.Log.ExceptionCount > 0 ? 1 : 0;
    }

    private static void Quit(PosixSignalContext context, Session session)
    {
        context.Cancel = true;
        session.Runtime.RequestQuit();
    }
}
