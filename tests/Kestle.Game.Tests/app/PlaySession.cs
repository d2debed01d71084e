using System.Numerics;
using Kestle.App;
using Kestle.Engine;
using Kestle.Engine.Input;

namespace Kestle.Game.Tests.app;

/// <summary>The shipped game run headless in a throwaway data folder, stepped by hand.</summary>
internal sealed class PlaySession : IDisposable
{
    public const float Dt = 1f / 60f;

    private PlaySession(string dataDir, Session session, StringWriter output)
    {
        DataDir = dataDir;
        Session = session;
        Output = output;
    }

    public string DataDir { get; }

    public Session Session { get; }

    public StringWriter Output { get; }

    public Runtime Runtime => Session.Runtime;

    public GameController Game => GameController.Instance!;

    public static string ContentDir => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Opens the game; <paramref name="prefs"/> is written as the saved progress first.</summary>
    public static PlaySession Open(string[]? extraArgs = null, string? prefs = null)
    {
        string dir = Directory.CreateTempSubdirectory("kestle-play-").FullName;
        if (prefs != null)
        {
            File.WriteAllText(Path.Combine(dir, "prefs.json"), prefs);
        }
        string[] args = ["--headless", "--seed", "1", "--data-dir", dir, "--content-dir", ContentDir, .. extraArgs ?? []];
        var options = HostOptions.Parse(args, out string error) ?? throw new InvalidOperationException(error);
        var output = new StringWriter();
        var session = Session.Open(options, output) ?? throw new InvalidOperationException("the content did not load");
        return new PlaySession(dir, session, output);
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Runtime.Frame(Dt);
        }
    }

    /// <summary>Frames fed through the host's step, as the headless loop feeds them (reloads included).</summary>
    public void Steps(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Session.Step(Dt);
        }
    }

    /// <summary>Presses and releases the pointer at a point given in fractions of the window.</summary>
    public void Tap(float x, float y)
    {
        var size = Runtime.Input.ScreenSize;
        var p = new Vector2(size.X * x, size.Y * y);
        Runtime.Input.SetPointer(true, p);
        Frames(1);
        Runtime.Input.SetPointer(false, p);
        Frames(1);
    }

    public void Press(Key key)
    {
        Runtime.Input.SetKey(key, true);
        Frames(1);
        Runtime.Input.SetKey(key, false);
        Frames(1);
    }

    public void Dispose()
    {
        Session.Dispose();
        Directory.Delete(DataDir, recursive: true);
    }
}
