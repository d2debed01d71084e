/*
 * Plays levels headless in this process, keeps one record per frame, and boils the records down to
 * printed figures. Run drives it all: PlayLevels measures and labels the frames, Loads pairs up
 * the loading frames, and PrintLevel and the totals filter the same list by kind and visit. The
 * list has to stay in play order, because Loads finds a load by two neighbouring records. Two
 * further figures come from child processes: ShippedColdLoad reads one bare number, the form in
 * which ColdLoad prints its result, and WholeProcess adds up the frame counts in the game's own
 * output lines.
 */
using System.Diagnostics;
using Kestle.App;

namespace Kestle.Bench;

/// <summary>
/// Whole-frame figures of headless play by the autoplayer (fixed seed, 1/60 s frames, no warm-up): every
/// level of the build played three times in one process, from its first frame. Each frame is timed and
/// its allocation read (all threads). A level's load is the frame that loads the scene plus the level's
/// first frame (where its objects start and build their meshes); figures are given with those frames in
/// ("all") and out. The first load of a level is its cold load (the process's first JIT of the loader
/// and the first parse of its files); later loads are warm. Allocation is counted in every other frame,
/// analytics frames included: the worst frame and how many frames allocate at all, on the first visit
/// of each level (where first-time JIT and caches show) and on the later ones.
/// </summary>
public static class FrameBench
{
    /// <summary>
    /// Multiplied by the number of levels to give how many level ends to wait for. It is an average
    /// rather than a promise for each level: one may come up more often and another less.
    /// </summary>
    private const int VisitsPerLevel = 3;
    // A level of the build runs some 4 000 to 4 600 frames from load to the next load: room for every visit of every level.
    private const int FramesPerLevelLimit = 8_000;
    /// <summary>
    /// Sent to the game as its level count. The speed figure relies on the level lines the game
    /// reports, not on this number.
    /// </summary>
    private const int ProcessLevels = 12;

    /// <summary>
    /// Load marks two frames in a row, the one in which a scene loaded and the one after it; Steady
    /// is all the rest, in scenes that are not levels too.
    /// </summary>
    private enum Kind
    {
        Load,
        Steady,
    }

    /// <summary>
    /// One measured frame. Visit counts from 1 for each scene name, Us is elapsed time, Bytes
    /// covers all threads, and Collections holds how many collections of each generation happened
    /// during this frame, not running totals.
    /// </summary>
    private readonly record struct FrameRecord(string Scene, int Visit, Kind Kind, double Us, long Bytes, double SimulationUs, long Index, (int Gen0, int Gen1, int Gen2) Collections);

    public static int Run(TextWriter output, bool details)
    {
        var frames = PlayLevels(out double openMs, out double inProcessMultiple);
        var steady = frames.Where(f => f.Kind == Kind.Steady && IsLevel(f.Scene)).ToList();
        // Visits from the second on, free of first-time costs. The allocation and physics figures
        // below use this list, while the three frame_cpu figures use steady, first visits
        // included. It can be empty, hence the guards on averages and maxima.
        var warm = steady.Where(f => f.Visit > 1).ToList();
        foreach (var level in frames.Select(f => f.Scene).Where(IsLevel).Distinct().Order(StringComparer.Ordinal))
        {
            PrintLevel(output, level, frames.Where(f => f.Scene == level).ToList());
        }
        // Filtering keeps play order, so the first entry is the earliest level load of the
        // process, which is the cold one.
        var allLoads = Loads(frames.Where(f => IsLevel(f.Scene)));
        Figures.Print(output, "frame_cpu_us", Median(steady.Select(f => f.Us)), "us");
        Figures.Print(output, "frame_cpu_p99_us", Percentile(steady.Select(f => f.Us), 0.99), "us");
        Figures.Print(output, "frame_cpu_max_us", steady.Max(f => f.Us), "us");
        Figures.Print(output, "frame_alloc_bytes", warm.Count == 0 ? 0 : warm.Average(f => (double)f.Bytes), "B", "0.##");
        Figures.Print(output, "frame_alloc_worst_bytes", warm.Count == 0 ? 0 : warm.Max(f => f.Bytes), "B");
        Figures.Print(output, "frame_allocating_frames", warm.Count(f => f.Bytes > 0), "frames");
        Figures.Print(output, "frame_allocating_frames_first_visit", steady.Count(f => f.Visit == 1 && f.Bytes > 0), "frames");
        Figures.Print(output, "frame_steady_frames", warm.Count, "frames");
        double frameUs = warm.Sum(f => f.Us);
        double simulationUs = warm.Sum(f => f.SimulationUs);
        Figures.Print(output, "physics_simulation_us", warm.Count == 0 ? 0 : simulationUs / warm.Count, "us");
        // Divides totals rather than averaging the ratios of single frames, so long frames weigh
        // more. With 300 us of frame time of which 100 us is simulation, the result is 2: the rest
        // of the frame costs twice the physics.
        Figures.Print(output, "engine_over_physics_ratio", simulationUs > 0 ? (frameUs - simulationUs) / simulationUs : double.NaN, "x", "0.###");
        Figures.Print(output, "level_load_cold_ms", allLoads.Count == 0 ? double.NaN : allLoads[0].Ms, "ms");
        Figures.Print(output, "level_load_ms", Median(allLoads.Where(l => l.Visit > 1).Select(l => l.Ms)), "ms");
        Figures.Print(output, "level_load_max_ms", allLoads.Where(l => l.Visit > 1).Select(l => l.Ms).DefaultIfEmpty(double.NaN).Max(), "ms");
        Figures.Print(output, "session_open_ms", openMs, "ms");
        Figures.Print(output, "realtime_multiple_in_process", inProcessMultiple, "x");
        Figures.Print(output, "level_load_cold_shipped_ms", ShippedColdLoad(), "ms");
        // A successful publish is cached, so asking again here does not build it a second time.
        // The flag lets a reader tell a figure of published code from one of the built program.
        Figures.Print(output, "level_load_cold_shipped_build", Figures.PublishedBench() == null ? 0 : 1, "flag");
        var (multiple, levels, wall) = WholeProcess();
        Figures.Print(output, "realtime_multiple", multiple, "x");
        Figures.Print(output, "realtime_process_levels", levels, "levels");
        Figures.Print(output, "realtime_process_wall_s", wall, "s", "0.###");
        if (details)
        {
            foreach (var f in frames.Where(f => f.Kind == Kind.Load && IsLevel(f.Scene)))
            {
                output.WriteLine(FormattableString.Invariant($"# load frame {f.Index} {f.Scene} visit {f.Visit}: {f.Us / 1000:0.0} ms, {f.Bytes / 1024} KB, collections (generations 0/1/2) {f.Collections.Gen0}/{f.Collections.Gen1}/{f.Collections.Gen2}"));
            }
            // Not limited to levels or to later visits, so this can list more frames than the
            // allocating-frame counts above.
            foreach (var f in frames.Where(f => f.Kind == Kind.Steady && f.Bytes > 0))
            {
                output.WriteLine(FormattableString.Invariant($"# allocating frame {f.Index} {f.Scene} visit {f.Visit}: {f.Bytes} B, {f.Us:0} us"));
            }
        }
        return 0;
    }

    /// <summary>
    /// Returns the records in play order. The multiple is game seconds over wall seconds for the
    /// whole loop, so the cost of taking the measurements counts against it.
    /// </summary>
    private static List<FrameRecord> PlayLevels(out double openMs, out double multiple)
    {
        string data = Directory.CreateTempSubdirectory("kestle-bench-").FullName;
        try
        {
            var options = HostOptions.Parse(["--headless", "--autoplay", "--fresh", "--seed", "1", "--data-dir", data], out string error)
                ?? throw new InvalidOperationException(error);
            long openStart = Stopwatch.GetTimestamp();
            using var session = Session.Open(options, TextWriter.Null) ?? throw new InvalidOperationException("the content did not load");
            openMs = Stopwatch.GetElapsedTime(openStart).TotalMilliseconds;
            var rt = session.Runtime;
            var world = rt.Physics;
            // One scene of the build is not counted as a level. With 5 scenes the target is (5 -
            // 1) * 3 = 12 ended levels, and the frame limit below becomes 96,000.
            int target = (rt.Scenes.SceneCount - 1) * VisitsPerLevel;
            var visits = new Dictionary<string, int>(StringComparer.Ordinal);
            string? loadedScene = null;
            // Fires inside the frame call. The loop clears the name before each frame, so a name
            // found afterwards means that this very frame loaded a scene; if it loaded several,
            // the last one counts.
            rt.Scenes.SceneLoaded += s => loadedScene = s.Name;
            int frameLimit = target * FramesPerLevelLimit;
            // Given its full size at once; the loop stops at the same limit, so the list never has
            // to grow and copy itself during play.
            var frames = new List<FrameRecord>(frameLimit);
            bool afterLoad = false;
            string scene = rt.Scenes.ActiveScene.Name;
            // This scene was active before the handler was attached. Without the entry, the lookup
            // for the first record would throw, since no load has been counted yet.
            visits[scene] = 1;
            var wall = Stopwatch.StartNew();
            double gameStart = rt.Time.TimeAsDouble;
            // Ends when enough levels are finished or, should the player get stuck, at the frame
            // limit.
            while (session.Levels.LevelsEnded < target && frames.Count < frameLimit)
            {
                loadedScene = null;
                long simulation = world.SimulationTicks;
                // The byte and collection counters are read before the clock starts, and again
                // after the elapsed time is taken, so that reading them does not show up in the
                // frame's time.
                long bytes = GC.GetTotalAllocatedBytes(true);
                var collections = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
                long start = Stopwatch.GetTimestamp();
                rt.Frame(Host.HeadlessDelta);
                double us = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
                long allocated = GC.GetTotalAllocatedBytes(true) - bytes;
                // Turns the running totals into this frame's share. A collection of an older
                // generation also counts for the younger ones, so 1/1/1 means a single full
                // collection.
                collections = (GC.CollectionCount(0) - collections.Item1, GC.CollectionCount(1) - collections.Item2, GC.CollectionCount(2) - collections.Item3);
                // The counter is read as stopwatch ticks. At 10,000,000 ticks a second, a rise of
                // 25,000 gives 2,500 us.
                double simulationUs = (world.SimulationTicks - simulation) * 1e6 / Stopwatch.Frequency;
                // The flag set by the previous frame must be used and cleared before this frame's
                // own load is looked at. A scene loading in frame 100 makes frames 100 and 101
                // Load and frame 102 Steady.
                var kind = afterLoad ? Kind.Load : Kind.Steady;
                afterLoad = false;
                if (loadedScene != null)
                {
                    // Switched before the record is added, so the loading frame is booked to the
                    // scene it loads, not the one it leaves. A scene not seen before goes from 0
                    // to visit 1.
                    scene = loadedScene;
                    visits[scene] = visits.GetValueOrDefault(scene) + 1;
                    kind = Kind.Load;
                    afterLoad = true;
                }
                frames.Add(new FrameRecord(scene, visits[scene], kind, us, allocated, simulationUs, rt.Time.FrameCount, collections));
            }
            multiple = (rt.Time.TimeAsDouble - gameStart) / wall.Elapsed.TotalSeconds;
            return frames;
        }
        finally
        {
            // The session was already disposed on leaving the try block, so it is closed before
            // its data folder is deleted.
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Expects the records of one level, in play order and of both kinds. A level without steady
    /// frames prints NaN for its times and 0 for its allocations.
    /// </summary>
    private static void PrintLevel(TextWriter output, string level, List<FrameRecord> frames)
    {
        // Makes the figure's prefix from the scene name: Level_3 becomes level3.
        string p = level.Replace("_", "", StringComparison.Ordinal).ToLowerInvariant();
        var steady = frames.Where(f => f.Kind == Kind.Steady).Select(f => f.Us).ToList();
        var all = frames.Select(f => f.Us).ToList();
        var warm = frames.Where(f => f.Kind == Kind.Steady && f.Visit > 1).ToList();
        var loads = Loads(frames);
        Figures.Print(output, $"{p}_frame_median_us", Median(steady), "us");
        Figures.Print(output, $"{p}_frame_p99_us", Percentile(steady, 0.99), "us");
        Figures.Print(output, $"{p}_frame_max_us", steady.Count == 0 ? double.NaN : steady.Max(), "us");
        Figures.Print(output, $"{p}_frame_all_median_us", Median(all), "us");
        Figures.Print(output, $"{p}_frame_all_p99_us", Percentile(all, 0.99), "us");
        Figures.Print(output, $"{p}_frame_all_max_us", all.Count == 0 ? double.NaN : all.Max(), "us");
        Figures.Print(output, $"{p}_alloc_worst_bytes", warm.Count == 0 ? 0 : warm.Max(f => f.Bytes), "B");
        Figures.Print(output, $"{p}_allocating_frames", warm.Count(f => f.Bytes > 0), "frames");
        Figures.Print(output, $"{p}_allocating_frames_first_visit", frames.Count(f => f.Kind == Kind.Steady && f.Visit == 1 && f.Bytes > 0), "frames");
        Figures.Print(output, $"{p}_load_cold_ms", loads.Count == 0 ? double.NaN : loads[0].Ms, "ms");
        var warmLoads = loads.Where(l => l.Visit > 1).Select(l => l.Ms).ToList();
        if (warmLoads.Count > 0)
        {
            Figures.Print(output, $"{p}_load_warm_ms", Median(warmLoads), "ms");
        }
        else
        {
            // After the last level the game picks levels at random, so a level may be visited only once.
            output.WriteLine($"# {p}: visited once, so no warm load");
        }
        Figures.Print(output, $"{p}_frames", frames.Count, "frames");
    }

    /// <summary>Each load's two frames added up, in order, with the visit it began.</summary>
    private static List<(int Visit, double Ms)> Loads(IEnumerable<FrameRecord> frames)
    {
        // Holds a load's first frame until its partner arrives. A load whose second frame was not
        // recorded, as when play stops right after it, is left out.
        var loads = new List<(int, double)>();
        FrameRecord? first = null;
        foreach (var f in frames)
        {
            if (f.Kind != Kind.Load)
            {
                first = null;
                continue;
            }
            // Scene and visit must match, or two loads in a row would be mixed. If frame 10 loads
            // A and frame 11 loads B, frame 11 carries B's name, so it starts a new pair with
            // frame 12 and A yields no load.
            if (first is { } a && a.Scene == f.Scene && a.Visit == f.Visit)
            {
                loads.Add((a.Visit, (a.Us + f.Us) / 1000.0));
                first = null;
            }
            else
            {
                first = f;
            }
        }
        return loads;
    }

    /// <summary>The game as it ships (published with ahead-of-time code): a fresh process playing twelve levels headless, start to exit.</summary>
    private static (double Multiple, int Levels, double WallSeconds) WholeProcess()
    {
        string data = Directory.CreateTempSubdirectory("kestle-bench-").FullName;
        try
        {
            var info = Figures.ShippedGameProcess("--headless", "--fresh", "--autoplay", "--levels", ProcessLevels.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", "1", "--data-dir", data);
            info.RedirectStandardOutput = true;
            info.RedirectStandardError = true;
            var watch = Stopwatch.StartNew();
            using var process = Process.Start(info) ?? throw new InvalidOperationException("the game did not start");
            // Standard error is read and thrown away. Left unread, its pipe could fill up and
            // block the game while this side waits on standard output.
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            long frames = 0;
            int levels = 0;
            while (process.StandardOutput.ReadLine() is { } line)
            {
                int at = line.IndexOf("frames=", StringComparison.Ordinal);
                if (line.StartsWith("level ", StringComparison.Ordinal) && at >= 0)
                {
                    levels++;
                    // Skips the 7 characters of "frames=" and parses the rest of the line, so the
                    // count must come last: "level 3 frames=4200" adds 4200. Other text after it
                    // would throw.
                    frames += long.Parse(line.AsSpan(at + 7), System.Globalization.CultureInfo.InvariantCulture);
                }
            }
            process.WaitForExit();
            double wall = watch.Elapsed.TotalSeconds;
            // Game time comes from the frame count: 48,000 frames of 1/60 s are 800 s, and played
            // in 8 s of wall time they give 100. Start-up and exit are part of the wall time.
            return (frames * (double)Host.HeadlessDelta / wall, levels, wall);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>The first level's cold load in a fresh process of this program published as the game ships (ahead-of-time code).</summary>
    private static double ShippedColdLoad()
    {
        var info = Figures.ShippedBenchProcess("frame-cold");
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        using var process = Process.Start(info) ?? throw new InvalidOperationException("the benchmark did not start");
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        string text = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        // The whole output must be one number, so any other text on the child's standard output
        // gives NaN.
        return double.TryParse(text.Trim(), System.Globalization.CultureInfo.InvariantCulture, out double ms) ? ms : double.NaN;
    }

    /// <summary>Plays from the start to the first level's first frame and prints how long that level's load took, in milliseconds.</summary>
    public static int ColdLoad(TextWriter output)
    {
        string data = Directory.CreateTempSubdirectory("kestle-bench-").FullName;
        try
        {
            var options = HostOptions.Parse(["--headless", "--fresh", "--seed", "1", "--data-dir", data], out string error)
                ?? throw new InvalidOperationException(error);
            using var session = Session.Open(options, TextWriter.Null) ?? throw new InvalidOperationException("the content did not load");
            var rt = session.Runtime;
            bool loaded = false;
            rt.Scenes.SceneLoaded += _ => loaded = true;
            double ms = 0;
            // Waits up to 600 frames for a scene to load, whatever its name, and prints 0 if none
            // does.
            for (int i = 0; i < 600; i++)
            {
                // Taken anew for each frame, so the frames spent waiting for the load are not
                // counted.
                long start = Stopwatch.GetTimestamp();
                rt.Frame(Host.HeadlessDelta);
                if (loaded)
                {
                    // The loading frame, then the level's first frame.
                    ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                    start = Stopwatch.GetTimestamp();
                    rt.Frame(Host.HeadlessDelta);
                    ms += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                    break;
                }
            }
            output.WriteLine(ms.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture));
            return 0;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// The prefix is matched with case. Scenes with other names stay out of the level figures and
    /// totals.
    /// </summary>
    private static bool IsLevel(string scene) => scene.StartsWith("Level", StringComparison.Ordinal);

    private static double Median(IEnumerable<double> values) => Percentile(values, 0.5);

    /// <summary>
    /// Picks a sorted value without interpolating: for 150 values and 0.99 the index is (int)148.5
    /// = 148, the second largest. The cap keeps a fraction of 1 inside the list. For an even count
    /// the median is the upper of the two middle values, and an empty input gives NaN.
    /// </summary>
    private static double Percentile(IEnumerable<double> values, double fraction)
    {
        var sorted = values.Order().ToList();
        return sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * fraction))];
    }
}
