/*
 * Checks how tweens end and what happens to handles, callbacks and pools when they do. Most tests
 * step a bare engine with Run, 0.125 s a frame, and read warnings and errors from a log sink that
 * the constructor attaches. Tests that need scene objects build their own runtime and dispose it.
 * A Tween is a handle to a pooled object, so IsActive tells whether the handle still refers to a
 * live tween.
 */
using System.Numerics;
using Kestle.Engine.Logging;
using Kestle.Engine.Tweening;

namespace Kestle.Engine.Tests.Tweening;

/// <summary>Kill and complete, stale handles, callbacks that change the tween list, destroyed targets, capacity.</summary>
public sealed class TweenLifetimeTests
{
    private const float Step = 0.125f;

    private readonly Log _log = new();
    private readonly MemoryLogSink _sink = new();
    /// <summary>
    /// Built in the constructor because it needs the log with its sink already attached.
    /// </summary>
    private readonly TweenEngine _engine;

    public TweenLifetimeTests()
    {
        _log.AddSink(_sink);
        _engine = new TweenEngine(_log) { RethrowErrors = true };
    }

    private void Run(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            _engine.Update(Step, Step);
        }
    }

    /// <summary>
    /// Columns are whether to complete, the final value and the number of completions. Two frames
    /// of a 1 s tween reach 0.25, where a plain kill leaves it.
    /// </summary>
    [Theory]
    [InlineData(false, 0.25f, 0)]
    [InlineData(true, 1f, 1)]
    public void Kill_stops_where_it_is_or_jumps_to_the_end_when_asked(bool complete, float expected, int completions)
    {
        float value = 0f;
        int completed = 0;
        int killed = 0;
        var t = _engine.TweenFloat(0f, 1f, 1f, v => value = v).SetEase(Ease.Linear)
            .OnComplete(() => completed++).OnKill(() => killed++);
        Run(2);
        t.Kill(complete);
        // Enough frames to finish the tween if it were still running. OnKill must fire once in
        // both cases, and OnComplete only when completion was asked for.
        Run(8);
        Assert.Equal(expected, value);
        Assert.Equal(completions, completed);
        Assert.Equal(1, killed);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void A_stale_handle_controls_nothing_after_its_pooled_tween_is_reused()
    {
        var old = _engine.DelayedCall(0.125f, () => { });
        // One frame ends the call, which returns its tween to the pool for the next one to use.
        Run(1);
        Assert.False(old.IsActive);
        float value = 0f;
        var fresh = _engine.TweenFloat(0f, 1f, 1f, v => value = v).SetEase(Ease.Linear);
        old.Kill();
        old.Pause();
        old.Complete();
        // If the old handle still reached the reused tween, this delay would hold the value back,
        // and the earlier calls would have killed, paused or finished it.
        old.SetDelay(5f).OnComplete(() => value = -1f);
        Run(4);
        Assert.True(fresh.IsPlaying);
        Assert.Equal(0.5f, value, 4);
        Assert.NotEqual(old, fresh);
        Assert.False(Tween.None.IsActive);
        // The empty handle accepts calls and does nothing.
        Tween.None.Kill();
    }

    [Fact]
    public void Complete_on_a_kept_tween_leaves_it_alive_and_complete_until_killed()
    {
        float value = 0f;
        var t = _engine.TweenCounter(0, 100, 1f, v => value = v).SetAutoKill(false);
        Run(1);
        t.Complete();
        Assert.Equal(100f, value);
        Assert.True(t.IsActive);
        Assert.True(t.IsComplete);
        // Further updates must neither remove a kept tween nor end it a second time.
        Run(3);
        Assert.True(t.IsActive);
        t.Kill();
        Assert.False(t.IsActive);
    }

    /// <summary>
    /// Creation order is update order here: earlier, the delayed call, later. The callback fires in
    /// the second update, after earlier has moved and before later has.
    /// </summary>
    [Fact]
    public void Callbacks_may_kill_later_and_earlier_tweens_and_start_new_ones_during_the_update()
    {
        float early = 0f;
        float late = 0f;
        float started = 0f;
        Tween earlier = _engine.TweenFloat(0f, 1f, 1f, v => early = v).SetEase(Ease.Linear);
        // Both handles are declared ahead so that the callback can capture the variables; later is
        // assigned only after the callback exists.
        Tween later = default;
        Tween created = default;
        _engine.DelayedCall(0.25f, () =>
        {
            later.Kill();
            earlier.Kill();
            created = _engine.TweenFloat(0f, 1f, 0.5f, v => started = v).SetEase(Ease.Linear);
        }, ignoreTimeScale: false);
        later = _engine.TweenFloat(0f, 1f, 1f, v => late = v).SetEase(Ease.Linear);
        Run(2);
        Assert.Equal(0.25f, early, 4);
        // Killed before its turn in the second update, so it keeps the 0.125 of the first one.
        Assert.Equal(0.125f, late, 4);
        // A tween created during an update does not move until the next one. Two frames of its 0.5
        // s then bring it to 0.5.
        Assert.Equal(0f, started);
        Run(2);
        Assert.Equal(0.25f, early, 4);
        Assert.Equal(0.125f, late, 4);
        Assert.Equal(0.5f, started, 4);
        Assert.True(created.IsPlaying);
        Assert.False(later.IsActive);
    }

    [Fact]
    public void A_tween_that_kills_itself_in_its_update_callback_stops_at_once()
    {
        float value = 0f;
        int updates = 0;
        Tween t = default;
        t = _engine.TweenFloat(0f, 1f, 1f, v => value = v).OnUpdate(() =>
        {
            updates++;
            t.Kill();
        }).OnComplete(() => value = 99f);
        Run(10);
        Assert.Equal(1, updates);
        // The kill takes effect inside the callback, so OnComplete, which would write 99, never
        // runs.
        Assert.NotEqual(99f, value);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_only_its_own_tween_stops()
    {
        // A separate engine that leaves RethrowErrors off, so the exception is logged, while still
        // writing to the sink read below.
        var engine = new TweenEngine(_log);
        float value = 0f;
        var bad = engine.DelayedCall(0.125f, () => throw new InvalidOperationException("boom"));
        var good = engine.TweenFloat(0f, 1f, 1f, v => value = v).SetEase(Ease.Linear);
        engine.Update(0.25f, 0.25f);
        engine.Update(0.25f, 0.25f);
        Assert.True(_sink.Contains("boom", LogLevel.Error));
        Assert.False(bad.IsActive);
        // The tween after the failing one received both updates: 2 × 0.25 s.
        Assert.Equal(0.5f, value, 4);
        Assert.True(good.IsPlaying);
    }

    [Fact]
    public void Tweens_of_a_destroyed_object_stop_quietly_and_a_sequence_plays_on_past_them()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1, RethrowErrors = true });
        rt.Tweens.RethrowErrors = true;
        var doomed = rt.CreateObject("doomed");
        var other = rt.CreateObject("other");
        int completed = 0;
        var move = doomed.Transform.TweenPosition(new Vector3(10f, 0f, 0f), 1f).OnComplete(() => completed++);
        bool reached = false;
        var s = rt.Tweens.CreateSequence()
            .Append(doomed.Transform.TweenScale(2f, 0.5f))
            .Join(other.Transform.TweenScale(3f, 0.5f))
            .AppendCallback(() => reached = true);
        // One frame first, so that the tweens are already running when their object goes away.
        rt.Frame(1 / 60f);
        rt.Destroy(doomed);
        // With the frame above this makes just over 1 s, long enough for the move to complete if
        // it had survived. A count of 0 therefore means it was stopped, not that it ran out of
        // time.
        for (int i = 0; i < 60; i++)
        {
            rt.Frame(1 / 60f);
        }
        Assert.False(move.IsActive);
        Assert.Equal(0, completed);
        Assert.True(reached);
        Assert.False(s.IsActive);
        Assert.Equal(new Vector3(3f), other.Transform.LocalScale);
    }

    [Fact]
    public void Killing_by_target_stops_only_that_targets_tweens()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1, RethrowErrors = true });
        var a = rt.CreateObject("a").Transform;
        var b = rt.CreateObject("b").Transform;
        var a1 = a.TweenPosition(Vector3.One, 1f);
        var a2 = a.TweenScale(2f, 1f);
        var b1 = b.TweenPosition(Vector3.One, 1f);
        // A plain float tween has no object of its own; SetTarget ties it to a, which makes it the
        // third one killed.
        var owned = rt.Tweens.TweenFloat(0f, 1f, 1f, _ => { }).SetTarget(a);
        Assert.Equal(3, a.KillTweens());
        Assert.False(a1.IsActive || a2.IsActive || owned.IsActive);
        Assert.True(b1.IsActive);
        Assert.True(rt.Tweens.IsTweening(b));
        Assert.False(rt.Tweens.IsTweening(a));
    }

    [Fact]
    public void Running_more_tweens_than_the_capacity_grows_the_pools_with_one_warning()
    {
        int done = 0;
        for (int i = 0; i < 450; i++)
        {
            _engine.DelayedCall(0.25f, () => done++);
        }
        for (int i = 0; i < 120; i++)
        {
            _engine.CreateSequence().AppendCallback(() => done++);
        }
        // A callback in a sequence takes up a tweener as well, so 450 calls and 120 callbacks need
        // 570. Growth may go beyond the need, hence the lower bound.
        Assert.True(_engine.TweenerCapacity >= 570);
        Assert.True(_engine.SequenceCapacity >= 120);
        // One warning for each pool, however many tweens arrive after the limit is passed.
        Assert.Equal(1, _sink.Entries.Count(e => e.Message.Contains("tweeners at once", StringComparison.Ordinal)));
        Assert.Equal(1, _sink.Entries.Count(e => e.Message.Contains("sequences at once", StringComparison.Ordinal)));
        Run(2);
        // Growing the pools must lose nothing: all 570 callbacks fire, and everything is released
        // afterwards.
        Assert.Equal(570, done);
        Assert.Equal(0, _engine.ActiveCount);
    }

    [Fact]
    public void Set_capacity_is_kept_when_a_smaller_one_is_asked_for_later()
    {
        _engine.SetCapacity(300, 150);
        // Capacity only grows, so the smaller request leaves both pools as they were.
        _engine.SetCapacity(10, 10);
        Assert.Equal(300, _engine.TweenerCapacity);
        Assert.Equal(150, _engine.SequenceCapacity);
    }
}
