namespace Kestle.App;

/// <summary>The host: reads the command line, builds the runtime over the content folder and runs frames.</summary>
public static class Host
{
    public const float HeadlessDelta = 1f / 60f;

    public static int Run(string[] args)
    {
        var options = HostOptions.Parse(args, out string error);
        if (options == null)
        {
            Console.Error.WriteLine($"Kestle: {error}");
            Console.Error.WriteLine(HostOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(HostOptions.Usage);
            return 0;
        }
        using var session = Session.Open(options, Console.Out);
        if (session == null)
        {
            return 1;
        }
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
        return session.Runtime.Log.ExceptionCount > 0 ? 1 : 0;
    }
}
