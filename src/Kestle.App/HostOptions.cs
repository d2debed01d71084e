using System.Globalization;

namespace Kestle.App;

/// <summary>The command line of the game's executable.</summary>
public sealed class HostOptions
{
    public const string Usage = """
        usage: Kestle [options]
          --data-dir DIR          saves, log, analytics and trace (default: $XDG_DATA_HOME/kestle or ~/.local/share/kestle)
          --content-dir DIR       scenes, templates and settings (default: the content shipped with the game)
          --level N               start on level scene N
          --fresh                 start as on the first launch
          --debug                 debug mode and on-screen debug lines
          --seed N                seed of the shared random generator
          --headless              no window: fixed 1/60 s frames as fast as the machine runs
          --autoplay              a built-in player plays the levels
          --levels N              stop after N levels have ended
          --max-frames N          stop after N frames
          --trace FILE            write the trace as JSON lines
          --screenshot-dir DIR    write a PNG at each menu change (and every --screenshot-every seconds)
          --screenshot-every S    seconds of game time between screenshots
          --width W --height H    window size (default 540 x 960)
          --help                  this text
        """;

    public string? DataDir { get; private set; }

    public string? ContentDir { get; private set; }

    public int? Level { get; private set; }

    public bool Fresh { get; private set; }

    public bool Debug { get; private set; }

    public int Seed { get; private set; } = Environment.TickCount;

    public bool Headless { get; private set; }

    public bool Autoplay { get; private set; }

    public int? Levels { get; private set; }

    public long? MaxFrames { get; private set; }

    public string? TracePath { get; private set; }

    public string? ScreenshotDir { get; private set; }

    public float? ScreenshotEvery { get; private set; }

    public int Width { get; private set; } = 540;

    public int Height { get; private set; } = 960;

    public bool Help { get; private set; }

    /// <summary>Reads <paramref name="args"/>; on a bad one returns null and says why in <paramref name="error"/>.</summary>
    public static HostOptions? Parse(IReadOnlyList<string> args, out string error)
    {
        var o = new HostOptions();
        string failure = "";
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    return args[++i];
                }
                return null;
            }
            bool ok = arg switch
            {
                "--fresh" => Set(() => o.Fresh = true),
                "--debug" => Set(() => o.Debug = true),
                "--headless" => Set(() => o.Headless = true),
                "--autoplay" => Set(() => o.Autoplay = true),
                "--help" or "-h" => Set(() => o.Help = true),
                "--data-dir" => Text(Value(), v => o.DataDir = v),
                "--content-dir" => Text(Value(), v => o.ContentDir = v),
                "--trace" => Text(Value(), v => o.TracePath = v),
                "--screenshot-dir" => Text(Value(), v => o.ScreenshotDir = v),
                "--level" => Int(Value(), 0, int.MaxValue, v => o.Level = v),
                "--seed" => Int(Value(), int.MinValue, int.MaxValue, v => o.Seed = v),
                "--levels" => Int(Value(), 1, int.MaxValue, v => o.Levels = v),
                "--max-frames" => Int(Value(), 1, int.MaxValue, v => o.MaxFrames = v),
                "--width" => Int(Value(), 160, 16384, v => o.Width = v),
                "--height" => Int(Value(), 160, 16384, v => o.Height = v),
                "--screenshot-every" => Float(Value(), v => o.ScreenshotEvery = v),
                _ => Fail($"unknown option \"{arg}\""),
            };
            if (!ok)
            {
                error = failure.Length > 0 ? failure : $"option {arg} needs a valid value";
                return null;
            }
        }
        error = "";
        return o;

        bool Fail(string message)
        {
            failure = message;
            return false;
        }
    }

    private static bool Set(Action set)
    {
        set();
        return true;
    }

    private static bool Text(string? value, Action<string> set)
    {
        if (string.IsNullOrEmpty(value))
        {
            return false;
        }
        set(value);
        return true;
    }

    private static bool Int(string? value, int min, int max, Action<int> set)
    {
        if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
        {
            return false;
        }
        set(n);
        return true;
    }

    private static bool Float(string? value, Action<float> set)
    {
        if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || !float.IsFinite(f) || f <= 0)
        {
            return false;
        }
        set(f);
        return true;
    }

    /// <summary>The data folder: the option, else $XDG_DATA_HOME/kestle when it is absolute, else ~/.local/share/kestle.</summary>
    public string ResolveDataDir()
    {
        if (DataDir != null)
        {
            return Path.GetFullPath(DataDir);
        }
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, "kestle");
        }
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        return Path.Combine(home, ".local", "share", "kestle");
    }

    public string ResolveContentDir() =>
        ContentDir != null ? Path.GetFullPath(ContentDir) : Path.Combine(AppContext.BaseDirectory, "content");
}
