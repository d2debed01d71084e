using System.Diagnostics;
using System.Globalization;
using Kestle.App;

namespace Kestle.Bench;

/// <summary>
/// Whole-frame figures: level 1 played headless by the autoplayer (fixed seed, 1/60 s frames), after a
/// warm-up. A level load (the frame that loads the scene and the level's first frame, where its
/// objects start and build their meshes) is left out of the steady-play figures and timed apart, and
/// so are the frames that start or end a level (their analytics events are allowed to allocate).
/// </summary>
public static class FrameBench
{
    private const int WarmupFrames = 1500;
    private const int MeasuredFrames = 12000;

    public static int Run(TextWriter output)
    {
        string data = Directory.CreateTempSubdirectory("kestle-bench-").FullName;
        try
        {
            var options = HostOptions.Parse(["--headless", "--autoplay", "--fresh", "--seed", "1", "--data-dir", data], out string error)
                ?? throw new InvalidOperationException(error);
            using var session = Session.Open(options, TextWriter.Null) ?? throw new InvalidOperationException("the content did not load");
            var rt = session.Runtime;
            bool loaded = false;
            bool reported = false;
            rt.Scenes.SceneLoaded += _ => loaded = true;
            rt.Analytics.EventReported += _ => reported = true;
            for (int i = 0; i < WarmupFrames; i++)
            {
                rt.Frame(Host.HeadlessDelta);
            }
            var cpu = new List<double>(MeasuredFrames);
            var loads = new List<double>();
            long steadyBytes = 0;
            int steadyFrames = 0;
            double loadStarted = -1;
            var wall = Stopwatch.StartNew();
            double gameStart = rt.Time.TimeAsDouble;
            for (int i = 0; i < MeasuredFrames; i++)
            {
                loaded = false;
                reported = false;
                long bytes = GC.GetTotalAllocatedBytes(true);
                long start = Stopwatch.GetTimestamp();
                rt.Frame(Host.HeadlessDelta);
                double us = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
                long allocated = GC.GetTotalAllocatedBytes(true) - bytes;
                if (loaded)
                {
                    loadStarted = us;
                    continue;
                }
                if (loadStarted >= 0)
                {
                    loads.Add((loadStarted + us) / 1000.0);
                    loadStarted = -1;
                    continue;
                }
                cpu.Add(us);
                if (reported)
                {
                    continue;
                }
                steadyBytes += allocated;
                steadyFrames++;
            }
            double multiple = (rt.Time.TimeAsDouble - gameStart) / wall.Elapsed.TotalSeconds;
            cpu.Sort();
            loads.Sort();
            Print(output, "frame_cpu_us", cpu[cpu.Count / 2], "us");
            Print(output, "frame_cpu_p99_us", cpu[(int)(cpu.Count * 0.99)], "us");
            Print(output, "frame_alloc_bytes", steadyFrames == 0 ? 0 : (double)steadyBytes / steadyFrames, "B");
            Print(output, "realtime_multiple", multiple, "x");
            Print(output, "level_load_ms", loads.Count == 0 ? double.NaN : loads[loads.Count / 2], "ms");
            return 0;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static void Print(TextWriter output, string name, double value, string unit) =>
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name} {value:0.#} {unit}"));
}
