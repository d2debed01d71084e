/*
 * Runs iterator routines on a component in a real runtime and checks when they resume, how they
 * end and what an exception does to them. Scene builds the runtime and its host, and the tests
 * then step time by hand with Frame, 0.1 s at a go. Routines append to a log list, so the order
 * and number of entries show which frame ran which part. The caller of Scene owns the runtime and
 * must dispose it.
 */
using Kestle.Engine.Logging;
using Kestle.Engine.Scenes;
using Kestle.Engine.Timing;

namespace Kestle.Engine.Tests.Timing;

public sealed class RoutineTests
{
    private const float Dt = 0.1f;

    private sealed class Host : Component;

    private static (Runtime Runtime, Host Host) Scene(RuntimeOptions? options = null)
    {
        // Errors are rethrown by default, so an exception inside a routine fails the test. The
        // test of error logging passes plain options instead.
        var rt = new Runtime(options ?? new RuntimeOptions { RethrowErrors = true });
        return (rt, rt.CreateObject("host").AddComponent<Host>());
    }

    /// <summary>Frames of <see cref="Dt"/> until the routine has logged "done"; -1 when it never does within 50.</summary>
    private static int FramesUntilDone(Runtime rt, List<string> log)
    {
        for (int frame = 1; frame <= 50; frame++)
        {
            rt.Frame(Dt);
            if (log.Contains("done"))
            {
                return frame;
            }
        }
        // No wait in the table needs more than 5 frames, so -1 means the routine hung, and it
        // fails the comparison with a clear number.
        return -1;
    }

    private static IEnumerator<object?> WaitThen(object? wait, List<string> log)
    {
        log.Add("began");
        yield return wait;
        log.Add("done");
    }

    /// <summary>
    /// Frame counts round up to the first frame at or past the wait. 0.25 s needs 3 frames of 0.1
    /// s; at half time scale a frame gives only 0.05 s of game time, so it needs 5, while the
    /// real-time wait still needs 3. A wait of 0 s still costs one frame.
    /// </summary>
    public static TheoryData<string, float, int> Waits => new()
    {
        // kind, time scale, frames of 0.1 s until it resumes
        { "null", 1f, 1 },
        { "next frame", 1f, 1 },
        { "0.25 s", 1f, 3 },
        { "0.25 s", 0.5f, 5 },
        { "0.25 s real", 0.5f, 3 },
        { "0 s", 1f, 1 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Each_wait_resumes_after_its_own_kind_of_time(string kind, float timeScale, int frames)
    {
        var (rt, host) = Scene();
        using var _ = rt;
        rt.Time.TimeScale = timeScale;
        object? wait = kind switch
        {
            "null" => null,
            "next frame" => Wait.NextFrame,
            "0.25 s" => Wait.ForSeconds(0.25f),
            "0.25 s real" => Wait.ForRealSeconds(0.25f),
            _ => Wait.ForSeconds(0f),
        };
        var log = new List<string>();
        host.StartRoutine(WaitThen(wait, log));
        // StartRoutine runs the body up to its first yield before it returns, so "began" is there
        // without a frame.
        Assert.Equal(["began"], log);
        Assert.Equal(frames, FramesUntilDone(rt, log));
    }

    [Fact]
    public void Until_resumes_on_the_first_frame_the_condition_holds_and_a_nested_routine_runs_to_its_end_first()
    {
        var (rt, host) = Scene();
        using var _ = rt;
        var log = new List<string>();
        bool open = false;
        IEnumerator<object?> Inner()
        {
            log.Add("inner");
            yield return null;
            log.Add("inner done");
        }
        IEnumerator<object?> Outer()
        {
            yield return Wait.Until(() => open);
            log.Add("opened");
            // Yielding an iterator runs it as a nested routine: it starts in this same frame, and
            // Outer goes on in the very frame Inner ends, with no extra frame at either edge.
            yield return Inner();
            log.Add("done");
        }
        host.StartRoutine(Outer());
        rt.Frame(Dt);
        rt.Frame(Dt);
        Assert.Empty(log);
        open = true;
        rt.Frame(Dt);
        Assert.Equal(["opened", "inner"], log);
        rt.Frame(Dt);
        Assert.Equal(["opened", "inner", "inner done", "done"], log);
    }

    public static TheoryData<string> Stops => ["handle", "all of the owner", "object deactivated", "owner destroyed", "object destroyed"];

    [Theory]
    [MemberData(nameof(Stops))]
    public void A_stopped_routine_never_resumes(string how)
    {
        var (rt, host) = Scene();
        using var _ = rt;
        var log = new List<string>();
        IEnumerator<object?> Ticking()
        {
            while (true)
            {
                yield return null;
                log.Add("tick");
            }
        }
        var handle = host.StartRoutine(Ticking());
        // The routine is already waiting at its yield, so this frame produces the first tick, the
        // one entry the final count allows for.
        rt.Frame(Dt);
        Assert.Single(log);
        switch (how)
        {
            case "handle":
                host.StopRoutine(handle);
                break;
            case "all of the owner":
                host.StopAllRoutines();
                break;
            case "object deactivated":
                host.Owner.SetActive(false);
                break;
            case "owner destroyed":
                rt.Destroy(host);
                break;
            default:
                rt.Lifecycle.DestroyNow(host.Owner);
                break;
        }
        rt.Frame(Dt);
        if (how == "owner destroyed")
        {
            // A deferred destroy lets the frame it was asked in finish.
            log.Clear();
        }
        // Activating the object again must not revive the routine: deactivation ends it rather
        // than pausing it.
        host.Owner.SetActive(true);
        rt.Frame(Dt);
        rt.Frame(Dt);
        Assert.False(rt.Routines.IsRunning(handle));
        // The log still holds the tick from before the stop, hence 1. In the deferred case it was
        // cleared after the frame that carried out the destroy, hence 0.
        Assert.Equal(how == "owner destroyed" ? 0 : 1, log.Count);
        Assert.Equal(0, rt.Routines.Count);
    }

    [Fact]
    public void A_throwing_routine_is_logged_with_its_owner_and_the_others_run_on()
    {
        // Without RethrowErrors the exception goes to the log instead of out of Frame, which lets
        // the second routine be observed.
        var (rt, host) = Scene(new RuntimeOptions());
        using var _ = rt;
        var sink = new MemoryLogSink();
        rt.Log.AddSink(sink);
        int ticks = 0;
        IEnumerator<object?> Throwing()
        {
            yield return null;
            throw new InvalidOperationException("broken routine");
        }
        IEnumerator<object?> Counting()
        {
            while (true)
            {
                yield return null;
                ticks++;
            }
        }
        host.StartRoutine(Throwing());
        host.StartRoutine(Counting());
        rt.Frame(Dt);
        rt.Frame(Dt);
        // Throwing fails in the first frame, yet Counting, started after it, ticks in both frames
        // and is the one routine left.
        Assert.Equal(2, ticks);
        Assert.True(sink.Contains("host (Host)", LogLevel.Error));
        Assert.Equal(1, rt.Routines.Count);
    }
}
