using System.Diagnostics;
using System.Numerics;
using Kestle.App;
using Kestle.Engine;
using Kestle.Engine.UI;
using Kestle.Game;
using Kestle.Game.UI;

namespace Kestle.Bench;

/// <summary>
/// The end of a level, headless, three levels in a row (the first is the cold one): the built-in player
/// runs the road into the finish and the unit climbs the staircase while the checkpoints' piles burst;
/// then, the built-in player set aside, the end-level menu waits with its claim button, and a tap on it
/// pays out. Frame CPU time of the climb (from entering the finish to the end of the climb), and bytes
/// allocated (all threads) per frame in the climb, in the idle menu (its claim button shown) and in the
/// payout.
/// </summary>
public static class FinishBench
{
    private const int Levels = 3;
    private const int IdleFrames = 120;
    private const int FrameLimit = 20_000;

    private sealed class Visit
    {
        public List<double> ClimbUs { get; } = [];
        public List<long> ClimbBytes { get; } = [];
        public List<long> IdleBytes { get; } = [];
        public List<long> PayoutBytes { get; } = [];
    }

    public static int Run(TextWriter output)
    {
        var visits = Play();
        var warm = visits.Skip(1).ToList();
        var climb = warm.SelectMany(v => v.ClimbUs).Order().ToList();
        Figures.Print(output, "climb_cpu_us", climb[climb.Count / 2], "us");
        Figures.Print(output, "climb_cpu_p99_us", climb[(int)(climb.Count * 0.99)], "us");
        Figures.Print(output, "climb_cpu_max_us", climb[^1], "us");
        Figures.Print(output, "climb_cpu_us_first_visit", Median(visits[0].ClimbUs), "us");
        Figures.Print(output, "climb_frames", climb.Count, "frames");
        Figures.Print(output, "climb_alloc_worst_bytes", warm.SelectMany(v => v.ClimbBytes).Max(), "B");
        Figures.Print(output, "climb_allocating_frames", warm.Sum(v => v.ClimbBytes.Count(b => b > 0)), "frames");
        Figures.Print(output, "menu_idle_alloc_worst_bytes", warm.SelectMany(v => v.IdleBytes).Max(), "B");
        Figures.Print(output, "menu_idle_frames", warm.Sum(v => v.IdleBytes.Count), "frames");
        Figures.Print(output, "payout_alloc_worst_bytes", warm.SelectMany(v => v.PayoutBytes).Max(), "B");
        Figures.Print(output, "payout_allocating_frames", warm.Sum(v => v.PayoutBytes.Count(b => b > 0)), "frames");
        Figures.Print(output, "payout_frames", warm.Sum(v => v.PayoutBytes.Count), "frames");
        return 0;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count == 0 ? double.NaN : sorted[sorted.Count / 2];
    }

    private static List<Visit> Play()
    {
        string data = Directory.CreateTempSubdirectory("kestle-bench-").FullName;
        try
        {
            var options = HostOptions.Parse(["--headless", "--autoplay", "--fresh", "--seed", "1", "--data-dir", data], out string error)
                ?? throw new InvalidOperationException(error);
            using var session = Session.Open(options, TextWriter.Null) ?? throw new InvalidOperationException("the content did not load");
            var rt = session.Runtime;
            var visits = new List<Visit>();
            for (int level = 0; level < Levels; level++)
            {
                visits.Add(PlayOne(rt));
            }
            return visits;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static Visit PlayOne(Runtime rt)
    {
        var visit = new Visit();
        var game = Until(rt, () => GameController.Instance is { LevelSceneIsLoaded: true } g ? g : null);
        var finish = Until(rt, () => FinishOf(rt));
        bool climbing = false;
        finish.FinishEvent.AddListener(() => climbing = true);
        finish.ClimbEndedEvent.AddListener(_ => climbing = false);
        var ui = game.UIManagerInstance!;
        int guard = 0;
        // A lost run is restarted by the built-in player; the level's new finish is followed then.
        while (!finish.Ended && guard++ < FrameLimit)
        {
            bool measured = climbing;
            long bytes = GC.GetTotalAllocatedBytes(true);
            long start = Stopwatch.GetTimestamp();
            rt.Frame(Host.HeadlessDelta);
            double us = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            if (measured)
            {
                visit.ClimbUs.Add(us);
                visit.ClimbBytes.Add(GC.GetTotalAllocatedBytes(true) - bytes);
            }
            if (finish.IsDestroyed && FinishOf(rt) is { } again)
            {
                finish = again;
                finish.FinishEvent.AddListener(() => climbing = true);
                finish.ClimbEndedEvent.AddListener(_ => climbing = false);
            }
        }
        var player = rt.Input.Source;
        rt.Input.Source = null;
        // The built-in player may have been holding a drag when it was set aside.
        rt.Input.SetPointer(false, rt.Input.PointerPosition);
        var menu = Until(rt, () => ui.EndLevelMenu is { ClaimButton.IsInteractive: true } m ? m : null);
        Frames(rt, 5);
        for (int i = 0; i < IdleFrames; i++)
        {
            long bytes = GC.GetTotalAllocatedBytes(true);
            rt.Frame(Host.HeadlessDelta);
            visit.IdleBytes.Add(GC.GetTotalAllocatedBytes(true) - bytes);
        }
        ui.Canvas!.Refresh();
        Tap(rt, menu.ClaimButton!.GetComponent<RectTransform>()!.ScreenRect.Center);
        var scene = rt.Scenes.ActiveScene;
        guard = 0;
        while (rt.Scenes.ActiveScene == scene && menu.Claimed && guard++ < FrameLimit)
        {
            long bytes = GC.GetTotalAllocatedBytes(true);
            rt.Frame(Host.HeadlessDelta);
            // The frame that asks for the next level resets the menus and loads a scene: not the payout's.
            if (menu.Claimed)
            {
                visit.PayoutBytes.Add(GC.GetTotalAllocatedBytes(true) - bytes);
            }
        }
        rt.Input.Source = player;
        return visit;
    }

    private static Finish? FinishOf(Runtime rt)
    {
        var found = new List<Finish>();
        rt.Scenes.ActiveScene.FindAll(found, includeInactive: false);
        return found.Count > 0 ? found[0] : null;
    }

    private static T Until<T>(Runtime rt, Func<T?> found) where T : class
    {
        for (int i = 0; i < FrameLimit; i++)
        {
            if (found() is { } value)
            {
                return value;
            }
            rt.Frame(Host.HeadlessDelta);
        }
        throw new InvalidOperationException($"no {typeof(T).Name} after {FrameLimit} frames");
    }

    private static void Frames(Runtime rt, int count)
    {
        for (int i = 0; i < count; i++)
        {
            rt.Frame(Host.HeadlessDelta);
        }
    }

    private static void Tap(Runtime rt, Vector2 point)
    {
        rt.Input.SetPointer(true, point);
        rt.Frame(Host.HeadlessDelta);
        rt.Input.SetPointer(false, point);
        rt.Frame(Host.HeadlessDelta);
    }
}
