/*
 * Measures what a long trail and loose cubes add to a headless frame of level 1. Run makes a
 * temporary copy of the game content with a rank 16 start, then calls Measure three times: on the
 * ordinary content, on the copy, and on the copy with 200 cubes thrown. Each Measure call opens
 * its own session with the same seed and a new data directory, so no state passes from one to the
 * next. Both kinds of temporary directory are deleted even when a run throws.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Kestle.App;
using Kestle.Engine;
using Kestle.Engine.Scenes;
using Kestle.Game;

namespace Kestle.Bench;

/// <summary>
/// Level 1 by autoplay with the largest trail (rank 16), then with 200 cubes thrown off it and left
/// tumbling, beside the same level with its ordinary start: frame CPU time and bytes per frame.
/// </summary>
public static class TrailBench
{
    private const int WarmupFrames = 300;
    private const int MeasuredFrames = 300;

    public static int Run(TextWriter output)
    {
        string content = Directory.CreateTempSubdirectory("kestle-bench-content-").FullName;
        try
        {
            CopyWithRank16(content);
            // The baseline reads the content beside the program, which CopyWithRank16 only reads
            // from.
            var plain = Measure(Path.Combine(AppContext.BaseDirectory, "content"), flying: 0);
            var trail = Measure(content, flying: 0);
            var flying = Measure(content, flying: 200);
            Print(output, "frame_cpu_us_rank1", plain.Cpu, "us");
            Print(output, "frame_alloc_bytes_rank1", plain.Bytes, "B");
            Print(output, "frame_cpu_us_rank16", trail.Cpu, "us");
            Print(output, "frame_alloc_bytes_rank16", trail.Bytes, "B");
            Print(output, "frame_cpu_us_rank16_flying200", flying.Cpu, "us");
            Print(output, "frame_alloc_bytes_rank16_flying200", flying.Bytes, "B");
            return 0;
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }

    /// <summary>
    /// Returns the median Stopwatch time of a frame in microseconds and the mean bytes allocated
    /// per frame across all threads.
    /// </summary>
    private static (double Cpu, double Bytes) Measure(string content, int flying)
    {
        string data = Directory.CreateTempSubdirectory("kestle-bench-").FullName;
        try
        {
            var options = HostOptions.Parse(["--headless", "--autoplay", "--fresh", "--seed", "1", "--data-dir", data, "--content-dir", content], out string error)
                ?? throw new InvalidOperationException(error);
            // Declared inside the try block, so the session is disposed before the finally block
            // deletes its data directory.
            using var session = Session.Open(options, TextWriter.Null) ?? throw new InvalidOperationException("the content did not load");
            var rt = session.Runtime;
            for (int i = 0; i < WarmupFrames; i++)
            {
                rt.Frame(Host.HeadlessDelta);
            }
            // Looked up only after the warm-up frames, since the player has to exist by then; a
            // level without one stops the benchmark here.
            var trail = session.Players.Player?.Trail ?? throw new InvalidOperationException("level 1 has no trail");
            if (flying > 0)
            {
                // Twice: the first throw fills the pool, the measured one reuses it.
                var thrown = Throw(trail, flying);
                for (int i = 0; i < 120; i++)
                {
                    rt.Frame(Host.HeadlessDelta);
                }
                // The long lifetime set in Throw keeps the cubes out, so they are handed back to
                // the pool explicitly before the second throw.
                foreach (var cube in thrown)
                {
                    trail.DynamicBlocksPool!.Despawn(cube);
                }
                rt.Frame(Host.HeadlessDelta);
                Throw(trail, flying);
                for (int i = 0; i < 10; i++)
                {
                    rt.Frame(Host.HeadlessDelta);
                }
            }
            // Given its full capacity before the first byte count, so the list never grows inside
            // the measured frames.
            var cpu = new List<double>(MeasuredFrames);
            long bytes = GC.GetTotalAllocatedBytes(true);
            for (int i = 0; i < MeasuredFrames; i++)
            {
                long start = Stopwatch.GetTimestamp();
                rt.Frame(Host.HeadlessDelta);
                cpu.Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds);
            }
            // Taken before the sort and the division, so only the frames and their timing are
            // counted.
            bytes = GC.GetTotalAllocatedBytes(true) - bytes;
            cpu.Sort();
            return (cpu[cpu.Count / 2], (double)bytes / MeasuredFrames);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>Throws cubes off the trail from a block of positions behind the player, as losing rank does, with a lifetime long enough to stay out.</summary>
    private static List<SceneObject> Throw(PlayerTrail trail, int count)
    {
        // Must be set before the detach calls below, and it stays changed in these settings after
        // the method returns.
        trail.Settings!.DetachBlockLifetime = 1e6f;
        // Every cube is detached with this one block as its model, so the trail needs at least two
        // parts and a block in the second.
        var block = trail.Parts[1].Blocks[0];
        var origin = trail.Player!.Transform.Position;
        var thrown = new List<SceneObject>(count);
        for (int i = 0; i < count; i++)
        {
            // Fills layers of 5 by 10, using integer division: x from -2 to 2, z from -12 to -3,
            // one unit higher every 50 cubes. Cube 57 gets offset (0, 2.5, -11), and 200 cubes
            // make four layers.
            var at = origin + new Vector3(i % 5 - 2f, 1.5f + i / 50, -12f + i / 5 % 10);
            var cube = trail.DynamicBlocksPool!.Spawn(at, Quaternion.Identity)!;
            cube.GetComponent<PlayerTrailCube2048DynamicBlock>()!.detach(block);
            thrown.Add(cube);
        }
        return thrown;
    }

    /// <summary>
    /// Copies the whole content tree, then points the level's trail at the rank 16 settings in the
    /// copy. The target must not already hold these files, as File.Copy refuses to overwrite.
    /// </summary>
    private static void CopyWithRank16(string target)
    {
        string source = Path.Combine(AppContext.BaseDirectory, "content");
        foreach (string file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        string level = Path.Combine(target, "scenes", "Level_1.json");
        var scene = JsonNode.Parse(File.ReadAllText(level))!;
        // Throws if the level has no object of this name, rather than measuring an unchanged
        // level.
        var trail = scene["objects"]!.AsArray().First(o => (string?)o!["name"] == "PlayerTrail")!;
        // Relies on the trail's component being first in the object's list; reordering the level
        // file would put the field on another component.
        trail["components"]![0]!["fields"]!["_initialSettings"] = "settings/trail/rank_16.json";
        File.WriteAllText(level, scene.ToJsonString());
    }

    /// <summary>
    /// The invariant culture keeps a point as the decimal sign on any machine; at most one decimal
    /// is shown, so 812.34 prints as 812.3.
    /// </summary>
    private static void Print(TextWriter output, string name, double value, string unit) =>
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name} {value:0.#} {unit}"));
}
