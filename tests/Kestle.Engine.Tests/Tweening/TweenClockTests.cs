using Kestle.Engine.Logging;
using Kestle.Engine.Tweening;

namespace Kestle.Engine.Tests.Tweening;

/// <summary>Values over time: delays, loops, time scale and real time, delayed calls.</summary>
public sealed class TweenClockTests
{
    /// <summary>
    /// Exact in binary, so that 8 frames make precisely 1 s and end values can be compared without
    /// tolerance.
    /// </summary>
    private const float Step = 0.125f;

    private readonly TweenEngine _engine = new(new Log()) { RethrowErrors = true };

    /// <summary>
    /// The engine takes game time and real time separately; by default both advance alike.
    /// </summary>
    private void Run(int frames, float scaled = Step, float real = Step)
    {
        for (int i = 0; i < frames; i++)
        {
            _engine.Update(scaled, real);
        }
    }

    [Theory]
    [InlineData(Ease.Linear, 5f)]
    [InlineData(Ease.OutQuad, 7.5f)]
    [InlineData(Ease.InCubic, 1.25f)]
    [InlineData(Ease.Unset, 7.5f)]
    public void A_float_tween_follows_its_curve_and_lands_exactly_on_the_end(Ease ease, float middle)
    {
        // Starts outside the tween's range, so a setter that never ran would be noticed.
        float value = -1f;
        var t = _engine.TweenFloat(0f, 10f, 1f, v => value = v).SetEase(ease);
        Run(4);
        // Four frames are half the duration: OutQuad gives 0.75 there, times 10 is 7.5. Unset
        // follows the same curve.
        Assert.Equal(middle, value, 4);
        Run(4);
        Assert.Equal(10f, value);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void A_getter_tween_reads_its_start_when_its_delay_ends()
    {
        float value = 2f;
        _engine.TweenFloat(() => value, v => value = v, 4f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        Run(2);
        Assert.Equal(2f, value);
        // Changed during the delay, after 2 of its 4 frames. The tween must start from this 3, not
        // from the 2 it was created with.
        value = 3f;
        Run(4);
        // Six frames are 0.75 s, of which 0.5 is delay. A quarter of the way from 3 to 4 is 3.25.
        Assert.Equal(3.25f, value, 4);
        Run(6);
        Assert.Equal(4f, value);
    }

    [Fact]
    public void A_relative_tween_adds_to_the_start_value()
    {
        float value = 5f;
        _engine.TweenFloat(() => value, v => value = v, 2f, 1f).SetRelative();
        Run(8);
        // Relative makes the 2 an offset: 5 + 2 = 7.
        Assert.Equal(7f, value);
    }

    [Fact]
    public void From_shows_the_given_value_at_once_and_runs_to_the_present_one()
    {
        float value = 1f;
        _engine.TweenFloat(() => value, v => value = v, 9f, 1f).SetEase(Ease.Linear).From();
        Assert.Equal(9f, value);
        Run(4);
        // The given 9 is the start and the value of 1 found at the call is the end, so the middle
        // is 5.
        Assert.Equal(5f, value, 4);
        Run(4);
        Assert.Equal(1f, value);
    }

    /// <summary>
    /// A pass of 0.25 s takes two frames, so each array holds three passes of two samples. Restart
    /// shows 0 rather than 1 when a pass wraps, and only the last pass stays on 1.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, new[] { 0.5f, 0f, 0.5f, 0f, 0.5f, 1f })]
    [InlineData(LoopType.Yoyo, new[] { 0.5f, 1f, 0.5f, 0f, 0.5f, 1f })]
    [InlineData(LoopType.Incremental, new[] { 0.5f, 1f, 1.5f, 2f, 2.5f, 3f })]
    public void Loops_repeat_in_their_manner_and_report_each_step(LoopType loopType, float[] expected)
    {
        float value = 0f;
        int steps = 0;
        bool completed = false;
        _engine.TweenFloat(0f, 1f, 0.25f, v => value = v).SetEase(Ease.Linear).SetLoops(3, loopType)
            .OnStepComplete(() => steps++).OnComplete(() => completed = true);
        var seen = new float[expected.Length];
        for (int i = 0; i < expected.Length; i++)
        {
            Run(1);
            seen[i] = value;
        }
        Assert.Equal(expected, seen);
        Assert.Equal(3, steps);
        Assert.True(completed);
    }

    [Fact]
    public void An_endless_loop_never_completes_until_told_to()
    {
        float value = 0f;
        bool completed = false;
        var t = _engine.TweenFloat(0f, 1f, 0.5f, v => value = v).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo)
            .OnComplete(() => completed = true);
        // A pass takes 4 frames, so 401 frames are 100 passes and one frame. After an even number
        // of passes the yoyo runs forward again, at 0.25.
        Run(401);
        Assert.True(t.IsPlaying);
        Assert.Equal(0.25f, value, 4);
        // Complete also ends a tween that has no last loop, and it reports completion as usual.
        t.Complete();
        Assert.True(completed);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Game_time_tweens_slow_with_the_time_scale_and_real_time_ones_do_not()
    {
        float scaled = 0f;
        float real = 0f;
        _engine.TweenFloat(0f, 1f, 1f, v => scaled = v).SetEase(Ease.Linear);
        _engine.TweenFloat(0f, 1f, 1f, v => real = v).SetEase(Ease.Linear).SetIgnoreTimeScale();
        // Game time gets half of each step: 4 × 0.0625 = 0.25 s against 0.5 s of real time.
        Run(4, scaled: Step / 2f, real: Step);
        Assert.Equal(0.25f, scaled, 4);
        Assert.Equal(0.5f, real, 4);
    }

    [Fact]
    public void A_delayed_call_counts_real_time_under_a_time_scale_of_zero()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1, RethrowErrors = true });
        rt.Tweens.RethrowErrors = true;
        rt.Time.TimeScale = 0f;
        int calls = 0;
        int gameTimeCalls = 0;
        // A delayed call runs on real time unless told otherwise, so it fires even though game
        // time stands still.
        rt.Tweens.DelayedCall(0.5f, () => calls++);
        rt.Tweens.DelayedCall(0.5f, () => gameTimeCalls++, ignoreTimeScale: false);
        // The call is due at frame 30. 1/60 is not exact in binary, so the test checks just before
        // that and then allows one frame of slack.
        for (int i = 0; i < 29; i++)
        {
            rt.Frame(1 / 60f);
        }
        Assert.Equal(0, calls);
        rt.Frame(1 / 60f);
        rt.Frame(1 / 60f);
        Assert.Equal(1, calls);
        // Two more seconds show that the call fires once only, and that the one on game time still
        // waits.
        for (int i = 0; i < 120; i++)
        {
            rt.Frame(1 / 60f);
        }
        Assert.Equal(1, calls);
        Assert.Equal(0, gameTimeCalls);
    }

    [Fact]
    public void Pause_holds_the_value_and_play_carries_on_from_there()
    {
        float value = 0f;
        var t = _engine.TweenFloat(0f, 1f, 1f, v => value = v).SetEase(Ease.Linear);
        Run(2);
        t.Pause();
        Run(10);
        // Ten paused frames would have been enough to finish the tween.
        Assert.Equal(0.25f, value, 4);
        Assert.False(t.IsPlaying);
        t.Play();
        Run(2);
        Assert.Equal(0.5f, value, 4);
    }

    [Fact]
    public void A_counter_reports_each_whole_number_once_and_ends_on_the_target()
    {
        var seen = new List<int>();
        _engine.TweenCounter(10, 0, 1f, seen.Add).SetEase(Ease.Linear);
        // The 64 frames outnumber the 11 whole numbers from 10 to 0, so many frames land on a
        // number already reported. The setter must be called only when the number changes.
        Run(64, scaled: 1 / 64f);
        Assert.Equal(0, seen[^1]);
        Assert.Equal(seen.Distinct().Count(), seen.Count);
        Assert.Equal(Enumerable.Range(0, 11).Reverse(), seen);
    }

    [Fact]
    public void Bad_durations_are_logged_and_treated_as_zero()
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        var engine = new TweenEngine(log) { RethrowErrors = true };
        float value = 0f;
        engine.TweenFloat(0f, 3f, float.NaN, v => value = v);
        engine.TweenFloat(0f, float.PositiveInfinity, 1f, v => value = 99f);
        engine.Update(Step, Step);
        // The NaN duration becomes 0, so the first tween ends in a single update. Had the tween
        // with the infinite end run its setter, the value would be 99.
        Assert.Equal(3f, value);
        Assert.True(sink.Contains("duration NaN", LogLevel.Warning));
        Assert.True(sink.Contains("not a finite number", LogLevel.Warning));
    }

    [Fact]
    public void Goto_seeks_without_callbacks_and_restart_plays_again_from_the_start()
    {
        float value = 0f;
        int starts = 0;
        int completions = 0;
        var t = _engine.TweenFloat(0f, 1f, 1f, v => value = v).SetEase(Ease.Linear).SetDelay(0.25f).SetAutoKill(false)
            .OnStart(() => starts++).OnComplete(() => completions++);
        // The position is counted without the delay, so 0.75 of a 1 s tween gives 0.75.
        t.Goto(0.75f);
        Assert.Equal(0.75f, value, 4);
        Assert.Equal(0, starts);
        Run(2);
        Assert.Equal(1f, value);
        Assert.Equal(1, completions);
        t.Restart();
        Assert.Equal(0f, value);
        Run(4);
        // Restart brings the delay back too: of the 0.5 s run, 0.25 s is delay and 0.25 s is
        // movement.
        Assert.Equal(0.25f, value, 4);
        Assert.Equal(1, starts);
    }

    [Fact]
    public void A_routine_can_wait_for_a_tween_to_complete()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1, RethrowErrors = true });
        // Kept alive after completion, so it is the routine's own Kill that makes the last check
        // hold.
        var t = rt.Tweens.TweenCounter(0, 5, 0.5f, _ => { }).SetAutoKill(false);
        bool resumed = false;
        IEnumerator<object?> Routine()
        {
            yield return t.WaitForCompletion();
            resumed = true;
            t.Kill();
        }
        rt.Routines.Start(null, Routine());
        for (int i = 0; i < 29; i++)
        {
            rt.Frame(1 / 60f);
        }
        // 0.5 s is 30 frames, so after 29 the routine must still be waiting. The two frames that
        // follow leave room for rounding and for the routine to be resumed.
        Assert.False(resumed);
        rt.Frame(1 / 60f);
        rt.Frame(1 / 60f);
        Assert.True(resumed);
        Assert.False(t.IsActive);
    }
}
