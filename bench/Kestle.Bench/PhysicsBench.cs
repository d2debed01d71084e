using System.Diagnostics;
using System.Numerics;
using Kestle.Engine;
using Kestle.Engine.Physics;

namespace Kestle.Bench;

/// <summary>
/// 500 boxes dropped onto a floor, stepped at 50 Hz for 10 s of game time, once through our physics
/// world (components, pose write-back, reports) and once on a bare simulation world with the same
/// bodies and surface values, so the adapter's own cost shows.
/// </summary>
public static class PhysicsBench
{
    private const int Boxes = 500;
    private const int Steps = 500;
    private const float Dt = 0.02f;
    private const int FallingSteps = 100;

    public static int Run()
    {
        // The first pass of each only warms up the JIT.
        MeasureOurs();
        MeasureRaw();
        var ours = MeasureOurs();
        var raw = MeasureRaw();
        Print("physics", ours);
        Print("jitter", raw);
        Console.WriteLine($"walker_steady_alloc_bytes_per_frame {MeasureWalker():F0} B");
        Console.WriteLine($"physics_overhead_falling_us {ours.FallingMedian - raw.FallingMedian:F1} us");
        Console.WriteLine($"physics_overhead_settled_us {ours.SettledMedian - raw.SettledMedian:F1} us");
        return 0;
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

    private static IEnumerable<(Vector3 Position, Quaternion Rotation)> Layout()
    {
        var rng = new Random(1);
        for (int i = 0; i < Boxes; i++)
        {
            int x = i % 10;
            int z = i / 10 % 10;
            int y = i / 100;
            var p = new Vector3((x - 4.5f) * 1.6f, 1.5f + y * 1.6f, (z - 4.5f) * 1.6f);
            var q = Quaternion.CreateFromYawPitchRoll((float)rng.NextDouble() * 3f, (float)rng.NextDouble() * 0.5f, 0f);
            yield return (p, q);
        }
    }

    private static Result MeasureOurs()
    {
        using var runtime = new Runtime(new RuntimeOptions { Seed = 1 });
        var world = runtime.Physics;
        var floor = runtime.CreateObject("floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 60f);
        int n = 0;
        foreach (var (p, q) in Layout())
        {
            var box = runtime.CreateObject($"box{n++}");
            box.Transform.SetPositionAndRotation(p, q);
            box.AddComponent<RigidBody>();
            box.AddComponent<BoxCollider>();
        }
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

    private static Result MeasureRaw()
    {
        using var bare = new BareBoxDrop(Layout(), new Vector3(60f, 1f, 60f), Dt);
        return Measure(bare.Step, () => bare.ActiveBodies);
    }

    private static Result Measure(Action step, Func<int> awake)
    {
        var times = new double[Steps];
        var allocs = new long[Steps];
        int lastAwakeStep = 0;
        for (int i = 0; i < Steps; i++)
        {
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
        var falling = times[..FallingSteps];
        Array.Sort(falling);
        var settled = times[(Steps - FallingSteps)..];
        Array.Sort(settled);
        var sorted = (double[])times.Clone();
        Array.Sort(sorted);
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
        private int _polls;

        public override float HorizontalValue() => MathF.Cos(++_polls * 0.02f);

        public override float VerticalValue() => MathF.Sin(_polls * 0.02f);

        public override bool JumpFlag() => _polls % 150 < 10;
    }
}
