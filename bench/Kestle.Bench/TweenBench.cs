/*
 * Fills a runtime with endlessly looping tweens and sequences, steps its tween engine through
 * fixed 1/60 s updates, and prints what the measured updates cost. Updates run back to back, so
 * tween time is simulated and does not follow the clock. Warm-up comes first, then the measured
 * loop between two readings of the allocation counter. Only allocation decides the result: a
 * single byte makes Run return 1, while the timings are just printed.
 */
using System.Diagnostics;
using System.Numerics;
using Kestle.Engine;
using Kestle.Engine.Mathematics;
using Kestle.Engine.Tweening;

namespace Kestle.Bench;

/// <summary>
/// The tween engine's update with 200 running tweens and 50 looping sequences: bytes allocated per
/// update (all threads) and the median and 99th-percentile CPU time of one update.
/// </summary>
public static class TweenBench
{
    private const int Warmup = 3000;
    private const int Measured = 6000;

    public static int Run()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        float sink = 0f;
        int number = 0;
        for (int i = 0; i < 50; i++)
        {
            var t = rt.CreateObject("mover" + i).Transform;
            t.TweenPosition(new Vector3(i, 1f, 0f), 0.7f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
            t.TweenRotateBy(new Vector3(0f, 360f, 0f), 1.1f).SetLoops(-1);
            rt.Tweens.TweenFloat(0f, 1f, 0.9f, v => sink = v).SetLoops(-1, LoopType.Incremental);
            rt.Tweens.TweenCounter(0, 1000, 1.3f, v => number = v).SetLoops(-1).SetIgnoreTimeScale();
        }
        for (int i = 0; i < 50; i++)
        {
            var t = rt.CreateObject("hopper" + i).Transform;
            rt.Tweens.CreateSequence()
                .AppendInterval(0.1f)
                .Append(t.TweenJump(new Vector3(0f, 0f, 3f), 1f, 2, 0.4f))
                .Join(t.TweenScale(1.5f, 0.2f).SetLoops(2, LoopType.Yoyo))
                .AppendCallback(() => number++)
                .Append(t.TweenLocalRotation(Rotations.Euler(0f, 90f, 0f), 0.3f).SetEase(Ease.OutElastic))
                .SetLoops(-1, i % 2 == 0 ? LoopType.Restart : LoopType.Yoyo);
        }
        // At 1/60 s a step this plays 50 simulated seconds, so one-time costs such as JIT
        // compilation of the update path fall before the measurement.
        for (int i = 0; i < Warmup; i++)
        {
            rt.Tweens.Update(1 / 60f, 1 / 60f);
        }
        // Allocated before the first counter reading, so the array's own bytes stay out of the
        // result.
        var times = new double[Measured];
        long before = GC.GetTotalAllocatedBytes(true);
        for (int i = 0; i < Measured; i++)
        {
            long start = Stopwatch.GetTimestamp();
            rt.Tweens.Update(1 / 60f, 1 / 60f);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        long allocated = GC.GetTotalAllocatedBytes(true) - before;
        Array.Sort(times);
        Console.WriteLine($"tween_update_alloc_bytes {allocated / (double)Measured:0.##} B");
        Console.WriteLine($"tween_alloc_total_bytes {allocated} B");
        Console.WriteLine($"tween_update_us {times[Measured / 2]:0.0} us");
        // With 6000 sorted samples this reads index 5940, leaving 59 samples above it.
        Console.WriteLine($"tween_update_p99_us {times[Measured * 99 / 100]:0.0} us");
        Console.WriteLine($"tween_active {rt.Tweens.ActiveCount} tweens");
        GC.KeepAlive(sink);
        GC.KeepAlive(number);
        return allocated == 0 ? 0 : 1;
    }
}
