using System.Diagnostics;
using System.Globalization;
using Kestle.App;

namespace Kestle.Bench;

/// <summary>
/// Start-up as a player meets it (needs a display: run under xvfb-run): a fresh process of the game as
/// it ships (published with ahead-of-time code) from its start until it has drawn the first frame that
/// shows a level and exited, beside a bare raylib window process (this program opening one window,
/// drawing one frame, closing), and the game as built for development (`dotnet run`), compiled as it
/// runs. All times include the process's exit. One unmeasured run of each first (the disk cache), then
/// the median of several.
/// </summary>
public static class StartupBench
{
    private const int Passes = 5;

    public static int Run(TextWriter output)
    {
        long frames = FramesToFirstLevel();
        var game = new List<double>();
        var built = new List<double>();
        var bare = new List<double>();
        for (int pass = 0; pass <= Passes; pass++)
        {
            string data = Directory.CreateTempSubdirectory("kestle-bench-").FullName;
            try
            {
                string max = frames.ToString(CultureInfo.InvariantCulture);
                double g = TimeProcess(Figures.ShippedGameProcess("--fresh", "--seed", "1", "--max-frames", max, "--data-dir", data));
                double d = TimeProcess(Figures.GameProcess("--fresh", "--seed", "1", "--max-frames", max, "--data-dir", data + "-built"));
                double b = TimeProcess(Figures.BenchProcess("bare-window"));
                if (pass > 0)
                {
                    game.Add(g);
                    built.Add(d);
                    bare.Add(b);
                }
            }
            finally
            {
                Directory.Delete(data, recursive: true);
                if (Directory.Exists(data + "-built"))
                {
                    Directory.Delete(data + "-built", recursive: true);
                }
            }
        }
        built.Sort();
        game.Sort();
        bare.Sort();
        double first = game[game.Count / 2];
        double window = bare[bare.Count / 2];
        Figures.Print(output, "startup_first_level_s", first, "s", "0.###");
        Figures.Print(output, "startup_bare_window_s", window, "s", "0.###");
        Figures.Print(output, "startup_first_level_built_s", built[built.Count / 2], "s", "0.###");
        Figures.Print(output, "startup_ratio_bare", first / window, "x", "0.##");
        Figures.Print(output, "startup_frames_to_first_level", frames, "frames");
        // 0 when publishing failed and the built game stood in for the shipped one.
        Figures.Print(output, "startup_shipped_build", Figures.PublishedGame() == null ? 0 : 1, "flag");
        return 0;
    }

    /// <summary>How many frames the game runs until one has drawn a level: found by playing the start headless.</summary>
    private static long FramesToFirstLevel()
    {
        string data = Directory.CreateTempSubdirectory("kestle-bench-").FullName;
        try
        {
            var options = HostOptions.Parse(["--headless", "--fresh", "--seed", "1", "--data-dir", data], out string error)
                ?? throw new InvalidOperationException(error);
            using var session = Session.Open(options, TextWriter.Null) ?? throw new InvalidOperationException("the content did not load");
            var rt = session.Runtime;
            while (rt.Scenes.ActiveScene.BuildIndex < 1 && rt.Time.FrameCount < 600)
            {
                rt.Frame(Host.HeadlessDelta);
            }
            // The frame after the load is the first to draw the level.
            return rt.Time.FrameCount + 1;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static double TimeProcess(ProcessStartInfo info)
    {
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(info) ?? throw new InvalidOperationException($"{info.FileName} did not start");
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        process.WaitForExit();
        double seconds = watch.Elapsed.TotalSeconds;
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{info.FileName} {string.Join(' ', info.ArgumentList)} exited with {process.ExitCode}");
        }
        return seconds;
    }
}
