/*
 * Times the engine's physics step against a bare simulation of the same box drop and prints the
 * figures to the console. Run first makes 500-step runs through Measure, which keeps every step's
 * time and allocation, then calls ComparePasses for 500 and 2000 boxes, where TimePass takes means
 * over a moving and a resting stretch. Scene and BareBoxDrop are both fed by Layout, so the two
 * sides start from equal poses. Measure and TimePass see a world only through a step delegate and
 * an awake-count delegate, which keeps the timing code the same for both.
 */
using System.Diagnostics;
using System.Numerics;
using Kestle.Engine;
using Kestle.Engine.Physics;

namespace Kestle.Bench;

/// <summary>
/// Boxes dropped onto a floor and stepped at 50 Hz, once through our physics world (components, pose
/// write-back, reports) and once on a bare simulation world with the same bodies and surface values, so
/// the adapter's own cost shows: 500 boxes over 10 s of game time step by step, then 500 and 2000 boxes
/// over several passes as ratios of ours to bare, moving and at rest. Both worlds use the deterministic
/// solver a replay needs; a bare world on the regular solver beside them shows what that costs.
/// </summary>
public static class PhysicsBench
{
    private const int Steps = 500;
    private const float Dt = 0.02f;
    /// <summary>
    /// Length of the two stretches Measure summarises: steps 0 to 99 count as falling and 400 to
    /// 499 as settled, whether or not bodies are still awake then.
    /// </summary>
    private const int FallingSteps = 100;
    private const int Passes = 5;
    private const int MovingSteps = 100;
    private const int RestSteps = 100;
    /// <summary>
    /// Bound on the untimed steps between the two stretches, 60 s of game time at 0.02 s a step, so
    /// a pile that never falls asleep cannot hang the bench.
    /// </summary>
    private const int SettleLimit = 3000;

    public static int Run()
    {
        // The first pass of each only warms up the JIT.
        MeasureOurs(500);
        MeasureRaw(500);
        var ours = MeasureOurs(500);
        var raw = MeasureRaw(500);
        // The physics prefix marks our world's figures and the jitter prefix the bare world's.
        Print("physics", ours);
        Print("jitter", raw);
        Console.WriteLine($"walker_steady_alloc_bytes_per_frame {MeasureWalker():F0} B");
        // A difference of two medians, not a median of differences, so noise can push it below
        // zero when the two are close.
        Console.WriteLine($"physics_overhead_falling_us {ours.FallingMedian - raw.FallingMedian:F1} us");
        Console.WriteLine($"physics_overhead_settled_us {ours.SettledMedian - raw.SettledMedian:F1} us");
        // 500 has to come first: its pass stores the time that the 2000-box figure is divided by.
        foreach (int boxes in new[] { 500, 2000 })
        {
            ComparePasses(boxes);
        }
        return 0;
    }

    /// <summary>
    /// Our world and the bare one over several passes, each pass a fresh scene of each: the first
    /// <see cref="MovingSteps"/> steps (falling and piling up), then, once every body sleeps,
    /// <see cref="RestSteps"/> steps at rest. When bodies fall asleep varies between runs, so each pass
    /// gives a ratio and the median ratio is the figure.
    /// </summary>
    private static void ComparePasses(int boxes)
    {
        var moving = new List<double>();
        var rest = new List<double>();
        var oursMoving = new List<double>();
        var rawMoving = new List<double>();
        var oursRest = new List<double>();
        var rawRest = new List<double>();
        var solverMoving = new List<double>();
        var solverRest = new List<double>();
        long worstAlloc = 0;
        long worstBare = 0;
        int awakeLeft = 0;
        for (int pass = 0; pass < Passes; pass++)
        {
            // The three scenes run back to back inside one pass, so each ratio compares runs made
            // close together in time.
            var ours = PassOurs(boxes);
            var raw = PassRaw(boxes);
            var regular = PassRaw(boxes, regularSolver: true);
            // Deterministic over regular, both bare: above 1 means the deterministic solver is the
            // slower one.
            solverMoving.Add(raw.MovingUs / regular.MovingUs);
            solverRest.Add(raw.RestUs / regular.RestUs);
            moving.Add(ours.MovingUs / raw.MovingUs);
            rest.Add(ours.RestUs / raw.RestUs);
            oursMoving.Add(ours.MovingUs);
            rawMoving.Add(raw.MovingUs);
            oursRest.Add(ours.RestUs);
            rawRest.Add(raw.RestUs);
            worstAlloc = Math.Max(worstAlloc, ours.WorstStepBytes);
            worstBare = Math.Max(worstBare, raw.WorstStepBytes);
            // Keeps the worst pass of either world. Anything above 0 means some rest figures were
            // taken with bodies still awake.
            awakeLeft = Math.Max(awakeLeft, Math.Max(ours.AwakeLeft, raw.AwakeLeft));
        }
        var o = Console.Out;
        Figures.Print(o, $"physics_ratio_{boxes}_moving", Median(moving), "x", "0.###");
        Figures.Print(o, $"physics_ratio_{boxes}_rest", Median(rest), "x", "0.###");
        Figures.Print(o, $"physics_ratio_{boxes}_moving_range", moving.Max() - moving.Min(), "x", "0.###");
        Figures.Print(o, $"physics_ours_{boxes}_moving_us", Median(oursMoving), "us");
        Figures.Print(o, $"physics_bare_{boxes}_moving_us", Median(rawMoving), "us");
        Figures.Print(o, $"physics_ours_{boxes}_rest_us", Median(oursRest), "us");
        Figures.Print(o, $"physics_bare_{boxes}_rest_us", Median(rawRest), "us");
        Figures.Print(o, $"physics_deterministic_over_regular_{boxes}_moving", Median(solverMoving), "x", "0.###");
        Figures.Print(o, $"physics_deterministic_over_regular_{boxes}_rest", Median(solverRest), "x", "0.###");
        Figures.Print(o, $"physics_ours_{boxes}_worst_step_bytes", worstAlloc, "B");
        Figures.Print(o, $"physics_bare_{boxes}_worst_step_bytes", worstBare, "B");
        Figures.Print(o, $"physics_{boxes}_awake_after_settling", awakeLeft, "bodies");
        if (boxes != 500)
        {
            // Time per box against time per box at 500. If 500 boxes took 400 us (0.8 each) and
            // 2000 took 2000 us (1.0 each), this prints 1.25; 1 would be perfectly linear growth.
            Figures.Print(o, $"physics_ours_{boxes}_moving_us_per_box_over_500", Median(oursMoving) / boxes / (s_moving500 / 500), "x", "0.###");
        }
        else
        {
            s_moving500 = Median(oursMoving);
        }
    }

    /// <summary>
    /// Our median moving step in microseconds at 500 boxes, carried from one ComparePasses call to
    /// the next. It is 0 until the 500-box call has finished.
    /// </summary>
    private static double s_moving500;

    /// <summary>
    /// Both times are means per step within one pass. AwakeLeft is read after the resting stretch.
    /// </summary>
    private readonly record struct Pass(double MovingUs, double RestUs, long WorstStepBytes, int AwakeLeft);

    private static Pass PassOurs(int boxes)
    {
        // The runtime owns the world, so it must outlive the timing; it is disposed only once
        // TimePass has returned.
        using var runtime = Scene(boxes, out var world);
        return TimePass(() => world.Step(Dt), () => world.AwakeBodyCount);
    }

    private static Pass PassRaw(int boxes, bool regularSolver = false)
    {
        // The floor size repeats the one in Scene and must change together with it, or the two
        // worlds stop being comparable.
        using var bare = new BareBoxDrop(Layout(boxes), new Vector3(60f, 1f, 60f), Dt, regularSolver);
        return TimePass(bare.Step, () => bare.ActiveBodies);
    }

    /// <summary>Mean step time while moving and at rest, and the worst step's allocation over both.</summary>
    private static Pass TimePass(Action step, Func<int> awake)
    {
        long worst = 0;
        double moving = 0;
        for (int i = 0; i < MovingSteps; i++)
        {
            moving += TimeStep(step, ref worst);
        }
        // These steps are neither timed nor checked for allocation. The loop ends at once if
        // nothing is awake, and gives up at SettleLimit even if something still is.
        for (int i = 0; i < SettleLimit && awake() > 0; i++)
        {
            step();
        }
        double rest = 0;
        for (int i = 0; i < RestSteps; i++)
        {
            rest += TimeStep(step, ref worst);
        }
        return new Pass(moving / MovingSteps, rest / RestSteps, worst, awake());
    }

    /// <summary>
    /// Times one step and raises worstBytes if it allocated more than any before. The count covers
    /// the whole process, so allocations on other threads during the step are included.
    /// </summary>
    private static double TimeStep(Action step, ref long worstBytes)
    {
        long before = GC.GetTotalAllocatedBytes(true);
        long t0 = Stopwatch.GetTimestamp();
        step();
        // The clock is read before the second allocation count, because a precise count is slow
        // and would otherwise land in the step's time.
        double us = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        worstBytes = Math.Max(worstBytes, GC.GetTotalAllocatedBytes(true) - before);
        return us;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        // An even count gives the upper of the two middle values; the five passes have a true
        // middle at index 2. An empty list would throw.
        return sorted[sorted.Count / 2];
    }

    private static void Print(string name, Result r)
    {
        Console.WriteLine($"{name}_step_median_us {r.Median:F1} us");
        Console.WriteLine($"{name}_step_falling_median_us {r.FallingMedian:F1} us");
        Console.WriteLine($"{name}_step_settled_median_us {r.SettledMedian:F1} us");
        Console.WriteLine($"{name}_step_p99_us {r.P99:F1} us");
        Console.WriteLine($"{name}_alloc_bytes_per_step {r.AllocPerStep:F0} B");
        Console.WriteLine($"{name}_steady_alloc_bytes_per_step {r.SteadyAllocPerStep:F0} B");
        Console.WriteLine($"{name}_last_awake_step {r.LastAwakeStep} steps");
    }

    /// <summary>Boxes in a square of columns (10 × 10 for 500, 20 × 20 for 2000), five high, 1.6 apart, turned at random.</summary>
    private static IEnumerable<(Vector3 Position, Quaternion Rotation)> Layout(int boxes)
    {
        // The fixed seed makes every enumeration yield the same rotations, which is what lets our
        // world and the bare one be built from separate calls.
        var rng = new Random(1);
        // Assumes five layers: 500 / 5 = 100 gives side 10, and 2000 / 5 = 400 gives side 20.
        // Counts that are not five times a square leave the layers uneven.
        int side = (int)MathF.Round(MathF.Sqrt(boxes / 5f));
        for (int i = 0; i < boxes; i++)
        {
            int x = i % side;
            int z = i / side % side;
            int y = i / (side * side);
            // Columns are centred on the origin: at side 10, x runs from -7.2 to 7.2. Box 499 has
            // x 9, z 9, y 4, so it starts 7.9 high.
            var p = new Vector3((x - (side - 1) / 2f) * 1.6f, 1.5f + y * 1.6f, (z - (side - 1) / 2f) * 1.6f);
            var q = Quaternion.CreateFromYawPitchRoll((float)rng.NextDouble() * 3f, (float)rng.NextDouble() * 0.5f, 0f);
            yield return (p, q);
        }
    }

    /// <summary>
    /// Builds our side of the comparison. The caller owns the returned runtime and must dispose it;
    /// world belongs to that runtime.
    /// </summary>
    private static Runtime Scene(int boxes, out PhysicsWorld world)
    {
        var runtime = new Runtime(new RuntimeOptions { Seed = 1 });
        world = runtime.Physics;
        var floor = runtime.CreateObject("floor");
        // Half the floor's thickness below zero, which puts its top face at height 0.
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 60f);
        int n = 0;
        foreach (var (p, q) in Layout(boxes))
        {
            var box = runtime.CreateObject($"box{n++}");
            box.Transform.SetPositionAndRotation(p, q);
            box.AddComponent<RigidBody>();
            box.AddComponent<BoxCollider>();
        }
        return runtime;
    }

    private static Result MeasureOurs(int boxes)
    {
        using var runtime = Scene(boxes, out var world);
        return Measure(() => world.Step(Dt), () => world.AwakeBodyCount);
    }

    /// <summary>A walker on a floor among a few boxes and a trigger, framed at 50 Hz; bytes per frame once warm.</summary>
    private static double MeasureWalker()
    {
        using var runtime = new Runtime(new RuntimeOptions { Seed = 1 });
        var floor = runtime.CreateObject("floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 60f);
        var zone = runtime.CreateObject("zone");
        zone.Transform.Position = new Vector3(0f, 1f, 0f);
        var zoneBox = zone.AddComponent<BoxCollider>();
        zoneBox.Size = new Vector3(30f, 2f, 2f);
        zoneBox.IsTrigger = true;
        for (int i = 0; i < 20; i++)
        {
            var box = runtime.CreateObject($"box{i}");
            box.Transform.Position = new Vector3(MathF.Cos(i) * 8f, 0.5f, MathF.Sin(i) * 8f);
            box.AddComponent<RigidBody>();
            box.AddComponent<BoxCollider>();
        }
        var player = runtime.CreateObject("player");
        player.AddComponent<RigidBody>();
        var capsule = player.AddComponent<CapsuleCollider>();
        capsule.Center = new Vector3(0f, 1f, 0f);
        player.AddComponent<CircleWalkerInput>();
        player.AddComponent<CharacterWalker>();
        // These 600 frames, 12 s of game time, keep first-use allocations out of the count that
        // follows.
        for (int i = 0; i < 600; i++)
        {
            runtime.Frame(Dt);
        }
        long before = GC.GetTotalAllocatedBytes(true);
        const int Frames = 600;
        for (int i = 0; i < Frames; i++)
        {
            runtime.Frame(Dt);
        }
        return (GC.GetTotalAllocatedBytes(true) - before) / (double)Frames;
    }

    private static Result MeasureRaw(int boxes)
    {
        using var bare = new BareBoxDrop(Layout(boxes), new Vector3(60f, 1f, 60f), Dt);
        return Measure(bare.Step, () => bare.ActiveBodies);
    }

    /// <summary>
    /// Runs Steps steps and reduces them to medians, a high percentile and allocation means.
    /// </summary>
    private static Result Measure(Action step, Func<int> awake)
    {
        var times = new double[Steps];
        var allocs = new long[Steps];
        int lastAwakeStep = 0;
        for (int i = 0; i < Steps; i++)
        {
            // Asked before the step, so the result is the last step that began with a body awake.
            // It stays 0 if none ever was.
            if (awake() > 0)
            {
                lastAwakeStep = i;
            }
            long before = GC.GetTotalAllocatedBytes(true);
            long t0 = Stopwatch.GetTimestamp();
            step();
            long t1 = Stopwatch.GetTimestamp();
            allocs[i] = GC.GetTotalAllocatedBytes(true) - before;
            times[i] = (t1 - t0) * 1e6 / Stopwatch.Frequency;
        }
        // A range on an array copies it, so sorting this slice leaves times in step order for the
        // slices taken after it.
        var falling = times[..FallingSteps];
        Array.Sort(falling);
        var settled = times[(Steps - FallingSteps)..];
        Array.Sort(settled);
        var sorted = (double[])times.Clone();
        Array.Sort(sorted);
        // The 99th percentile is index 495 of 500, with four slower samples above it. The steady
        // allocation mean takes steps 250 to 499 only, leaving out early growth.
        return new Result(
            sorted[Steps / 2],
            falling[FallingSteps / 2],
            settled[FallingSteps / 2],
            sorted[(int)(Steps * 0.99)],
            allocs.Average(),
            allocs[(Steps / 2)..].Average(),
            lastAwakeStep);
    }

    private readonly record struct Result(double Median, double FallingMedian, double SettledMedian, double P99, double AllocPerStep, double SteadyAllocPerStep, int LastAwakeStep);

    /// <summary>Steers a walker round a circle and hops now and then, so every walker path runs.</summary>
    private sealed class CircleWalkerInput : WalkerInputSource
    {
        /// <summary>
        /// Number of HorizontalValue calls so far, the clock for both the circle and the hops.
        /// </summary>
        private int _polls;

        /// <summary>
        /// Only this method advances the count, so it must be called once per poll and before
        /// VerticalValue for the two to form one point on the unit circle. A full turn takes about
        /// 314 polls.
        /// </summary>
        public override float HorizontalValue() => MathF.Cos(++_polls * 0.02f);

        public override float VerticalValue() => MathF.Sin(_polls * 0.02f);

        /// <summary>
        /// True for ten counts in every 150, for example 150 to 159.
        /// </summary>
        public override bool JumpFlag() => _polls % 150 < 10;
    }
}
