/*
 * Measures two costs of following a road and writes them to the console. Run builds one curve,
 * samples it at three densities and times the same kind of seeded closest-point queries on each,
 * then lets a follower travel that curve inside a small runtime. Both measurements first do an
 * untimed pass, then read the byte counter and the clock around a fixed number of repeats and
 * divide by it.
 */
using System.Diagnostics;
using System.Numerics;
using Kestle.Engine;
using Kestle.Engine.Paths;
using Kestle.Engine.Scenes;
using Kestle.Kit.SplineMovement;

namespace Kestle.Bench;

/// <summary>
/// Hot-path figures of the road: closest-point queries on a winding path sampled at 1k, 10k and 100k
/// points, and the spline follower's frame update, each with the bytes it allocates.
/// Prints one figure a line, "name value unit".
/// </summary>
public static class PathBench
{
    /// <summary>
    /// Points per path, and so the length of one round. The untimed pass goes through them once.
    /// </summary>
    private const int Queries = 4096;

    public static int Run()
    {
        var curve = WindingRoad();
        foreach (int samples in new[] { 1_000, 10_000, 100_000 })
        {
            // Built just to learn the curve's length, from which the spacing follows: a length of
            // 500 with 1,000 samples gives 0.5. The count that results may differ a little, so the
            // real one is printed next to the time.
            var rough = new VertexPath(curve);
            var path = new VertexPath(curve, rough.Length / samples);
            var points = QueryPoints(path);
            MeasureClosest(path, points, samples);
        }
        MeasureFollower(curve);
        return 0;
    }

    /// <summary>A road that swings left and right every 20 units for 400 units, rising and falling a little.</summary>
    private static BezierCurve WindingRoad()
    {
        var anchors = new List<Vector3>();
        for (int i = 0; i <= 20; i++)
        {
            // 21 anchors, from z = 0 to z = 400. The first lies at (-8, 0, 0), which is where the
            // follower's player is placed, so moving it means changing that position as well.
            anchors.Add(new Vector3(i % 2 == 0 ? -8f : 8f, MathF.Sin(i) * 2f, i * 20f));
        }
        return new BezierCurve(anchors);
    }

    /// <summary>
    /// The fixed seed repeats the same draws on each run. Every point takes three: a distance along
    /// the path, an offset along the normal between -3 and 3 (a draw of 0.75 gives 1.5), and a lift
    /// of up to 1. The queries therefore lie near the road, not on it.
    /// </summary>
    private static Vector3[] QueryPoints(VertexPath path)
    {
        var random = new Random(1);
        var points = new Vector3[Queries];
        for (int i = 0; i < Queries; i++)
        {
            float d = (float)random.NextDouble() * path.Length;
            points[i] = path.GetPointAtDistance(d, EndOfPathInstruction.Stop)
                + path.GetNormalAtDistance(d, EndOfPathInstruction.Stop) * ((float)random.NextDouble() * 6f - 3f)
                + Vector3.UnitY * (float)random.NextDouble();
        }
        return points;
    }

    private static void MeasureClosest(VertexPath path, Vector3[] points, int samples)
    {
        // Collects the results and is kept alive at the end, so the compiler cannot drop the
        // queries as unused work.
        float sink = 0f;
        for (int i = 0; i < Queries; i++)
        {
            sink += path.GetClosestDistanceAlongPath(points[i]);
        }
        const int rounds = 100;
        // Counts this thread's bytes, which is where the queries are called. The stopwatch created
        // next falls inside the count, but spread over 409,600 queries it rounds to 0.0.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int r = 0; r < rounds; r++)
        {
            for (int i = 0; i < Queries; i++)
            {
                sink += path.GetClosestDistanceAlongPath(points[i]);
            }
        }
        watch.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        double perQuery = watch.Elapsed.TotalNanoseconds / (rounds * Queries);
        // Labels 10,000 as 10k; the division drops any remainder, so use whole thousands.
        string size = samples >= 1000 ? $"{samples / 1000}k" : samples.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Console.WriteLine(FormattableString.Invariant($"closest_point_{size}_ns {perQuery:F0} ns    ({path.NumPoints} samples)"));
        Console.WriteLine(FormattableString.Invariant($"closest_point_{size}_alloc_bytes {allocated / (double)(rounds * Queries):F1} B"));
        GC.KeepAlive(sink);
    }

    private static void MeasureFollower(BezierCurve curve)
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        var road = rt.CreateObject("Road");
        var path = new BezierPath { Curve = curve };
        road.AddComponent(path);
        road.AddComponent<Spline>();
        var player = rt.CreateObject("Player");
        player.Transform.Position = new Vector3(-8f, 0f, 0f);
        var follower = player.AddComponent<SplineFollower>();
        follower.setPath(path, canFollow: true);
        var input = player.AddComponent<AutoSplineInput>();
        input.activate(true);
        const float frame = 1f / 60f;
        // Ten seconds of game time before measuring, so that start-up work stays out of the
        // figures.
        for (int i = 0; i < 600; i++)
        {
            Step(rt, player, follower, input, frame);
        }
        const int frames = 20_000;
        // Counts all threads, since a whole runtime frame is measured here and not a single call.
        long before = GC.GetTotalAllocatedBytes(true);
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            Step(rt, player, follower, input, frame);
        }
        watch.Stop();
        long allocated = GC.GetTotalAllocatedBytes(true) - before;
        Console.WriteLine(FormattableString.Invariant($"follower_frame_us {watch.Elapsed.TotalMicroseconds / frames:F2} us    (a whole frame of a runtime holding a road, a follower and its steering input)"));
        Console.WriteLine(FormattableString.Invariant($"follower_frame_alloc_bytes {allocated / (double)frames:F1} B"));
    }

    /// <summary>One frame, with the walker's poll done by hand: the input answers and the body moves toward the point.</summary>
    private static void Step(Runtime rt, SceneObject player, SplineFollower follower, AutoSplineInput input, float frame)
    {
        // The frame runs before the input is read, so the move follows that frame's steering. The
        // move itself is part of the timed figure. At a follow speed of 6 and a full forward
        // value, it covers 6 / 60 = 0.1 units.
        rt.Frame(frame);
        var move = new Vector3(input.HorizontalValue(), 0f, input.VerticalValue());
        player.Transform.Position += move * follower.FollowSpeed * frame;
        // The measured run lasts 20,000 frames, over five minutes of game time. Putting the player
        // back at the start and setting the path again keeps the follower at work instead of
        // measuring a finished one.
        if (follower.SplineEnded)
        {
            player.Transform.Position = new Vector3(-8f, 0f, 0f);
            follower.setPath(follower.SplinePath, canFollow: true);
        }
    }
}
