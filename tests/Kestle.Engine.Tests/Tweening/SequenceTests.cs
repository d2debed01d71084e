/*
 * Drives sequences through a bare TweenEngine and checks the timing and order of their children,
 * loops, callbacks and misuse warnings. Run steps the engine by 0.125 s a frame and counts frames,
 * and Note makes callbacks that record "frame:name", so an expected list reads as a timeline.
 * Piece builds a child that reports its start with "+" and its completion with "-". The test
 * framework makes a new instance for each test, so engine, events and frame count start fresh.
 */
using Kestle.Engine.Logging;
using Kestle.Engine.Tweening;

namespace Kestle.Engine.Tests.Tweening;

public sealed class SequenceTests
{
    /// <summary>
    /// An eighth of a second is exact in binary, so sums of frames hit times such as 0.25 and 0.5
    /// without rounding error.
    /// </summary>
    private const float Step = 0.125f;

    private readonly TweenEngine _engine = new(new Log()) { RethrowErrors = true };
    private readonly List<string> _events = [];
    private int _frame;

    private void Run(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            // Counted before the update, so events of the first update carry the number 1. A test
            // that calls Update directly leaves the count at 0.
            _frame++;
            _engine.Update(Step, Step);
        }
    }

    /// <summary>
    /// The frame number is read when the returned action fires, not when Note is called.
    /// </summary>
    private Action Note(string name) => () => _events.Add($"{_frame}:{name}");

    private Tween Piece(string name, float duration) =>
        _engine.DelayedCall(duration, () => { }).OnStart(Note(name + "+")).OnComplete(Note(name + "-"));

    [Fact]
    public void Appends_joins_inserts_intervals_and_callbacks_keep_their_times_and_order()
    {
        var s = _engine.CreateSequence()
            .Append(Piece("a", 0.5f))
            .Join(Piece("b", 0.25f))
            .AppendInterval(0.25f)
            .AppendCallback(Note("cb"))
            .Append(Piece("c", 0.5f))
            .InsertCallback(0.125f, Note("ins"))
            .PrependInterval(0.25f)
            .OnStart(Note("seq+"))
            .OnComplete(Note("seq-"));
        // Before the prepend, a spans 0 to 0.5, b 0 to 0.25, cb is at 0.75, c spans 0.75 to 1.25
        // and ins is at 0.125. PrependInterval moves all of them by 0.25, so c ends at 1.5, which
        // is frame 12.
        Assert.Equal(1.5f, s.Duration);
        // One frame more than the 12 it needs, to show that nothing fires after the end.
        Run(13);
        Assert.Equal(
            ["1:seq+", "2:a+", "2:b+", "3:ins", "4:b-", "6:a-", "8:cb", "8:c+", "12:c-", "12:seq-"],
            _events);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void A_restarting_loop_jumps_back_to_its_start_and_replays_the_values_captured_at_first()
    {
        float x = 0f;
        var s = _engine.CreateSequence()
            .AppendInterval(0.5f)
            .Append(_engine.TweenFloat(() => x, v => x = v, 2f, 1f).SetEase(Ease.Linear).SetRelative())
            .AppendInterval(0.5f)
            .SetLoops(-1);
        // A pass lasts 0.5 + 1 + 0.5 = 2 s, or 16 frames. After 8 the tween is halfway at 1, after
        // 14 it has ended at 2, and frame 16 wraps round to 0.
        Run(8);
        Assert.Equal(1f, x, 4);
        Run(6);
        Assert.Equal(2f, x, 4);
        Run(2);
        Assert.Equal(0f, x, 4);
        Run(8);
        // Reading 1 again shows that the second pass reuses the captured start of 0 and does not
        // add 2 to the last value.
        Assert.Equal(1f, x, 4);
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void A_yoyo_sequence_plays_forward_backward_forward()
    {
        float x = 0f;
        var samples = new List<float>();
        _engine.CreateSequence()
            .Append(_engine.TweenFloat(() => x, v => x = v, 1f, 0.5f).SetEase(Ease.Linear))
            .Append(_engine.TweenFloat(() => x, v => x = v, 3f, 0.5f).SetEase(Ease.Linear))
            .SetLoops(3, LoopType.Yoyo)
            .OnStepComplete(() => samples.Add(-1f));
        for (int i = 0; i < 12; i++)
        {
            Run(2);
            samples.Add(x);
        }
        Assert.Equal([0.5f, 1f, 2f, -1f, 3f, 2f, 1f, 0.5f, -1f, 0f, 0.5f, 1f, 2f, -1f, 3f], samples);
    }

    [Fact]
    public void An_incremental_sequence_continues_from_where_it_ended()
    {
        float x = 0f;
        _engine.CreateSequence()
            .Append(_engine.TweenFloat(() => x, v => x = v, 1f, 0.5f).SetEase(Ease.Linear).SetRelative())
            .SetLoops(3, LoopType.Incremental);
        // Each pass takes 4 frames and adds 1, so 6 frames are one and a half passes.
        Run(6);
        Assert.Equal(1.5f, x, 4);
        Run(6);
        Assert.Equal(3f, x, 4);
    }

    [Fact]
    public void A_callback_that_kills_its_sequence_stops_everything_after_it()
    {
        // Assigned first so that the lambda below can capture the variable; it reads the real
        // handle when it fires.
        Tween s = default;
        s = _engine.CreateSequence()
            .Append(Piece("a", 0.25f))
            .AppendCallback(() => s.Kill())
            .Append(Piece("b", 0.25f))
            .OnKill(Note("killed"));
        Run(8);
        // b is due to start in frame 2 as well, at the same 0.25 s as the callback, but the kill
        // comes first, so no "2:b+" appears.
        Assert.Equal(["1:a+", "2:a-", "2:killed"], _events);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void A_sequence_kept_after_completion_can_be_paused_replayed_and_asked_if_complete()
    {
        float x = 0f;
        var s = _engine.CreateSequence()
            .Append(_engine.TweenFloat(0f, 1f, 0.5f, v => x = v).SetEase(Ease.Linear))
            .SetAutoKill(false);
        Run(4);
        Assert.True(s.IsActive);
        Assert.True(s.IsComplete);
        Assert.False(s.IsPlaying);
        s.Restart();
        // Restart writes the start value at once, without waiting for an update.
        Assert.Equal(0f, x);
        Run(2);
        Assert.Equal(0.5f, x, 4);
        s.Pause();
        Run(4);
        Assert.Equal(0.5f, x, 4);
        s.Play();
        Run(2);
        Assert.True(s.IsComplete);
    }

    [Fact]
    public void Misuse_is_logged_and_changes_nothing()
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        // A separate engine, because this test needs a log with a sink to read the warnings from.
        var engine = new TweenEngine(log) { RethrowErrors = true };
        var inner = engine.CreateSequence();
        var single = engine.DelayedCall(1f, () => { });
        var s = engine.CreateSequence().Append(inner).Append(single);
        single.AppendInterval(1f);
        single.Pause();
        // Only single counts: the nested sequence was refused, and so was the interval added to a
        // plain tween.
        Assert.Equal(1f, s.Duration);
        Assert.True(sink.Contains("sequences do not nest", LogLevel.Warning));
        Assert.True(sink.Contains("needs a sequence", LogLevel.Warning));
        Assert.True(sink.Contains("inside a sequence is ignored", LogLevel.Warning));
        // After the first update the sequence has begun, and from then on its contents are fixed.
        engine.Update(0.5f, 0.5f);
        s.Append(engine.DelayedCall(1f, () => { }));
        Assert.True(sink.Contains("already begun", LogLevel.Warning));
        Assert.Equal(1f, s.Duration);
    }

    [Fact]
    public void One_long_frame_plays_every_pass_it_covers_in_order()
    {
        var s = _engine.CreateSequence()
            .Append(Piece("a", 0.1f))
            .AppendCallback(Note("cb"))
            .SetLoops(3)
            .OnStepComplete(Note("step"));
        // 0.35 s covers three passes of 0.1 s. Each must still play its child, callback and step
        // in turn rather than skip to the end.
        _engine.Update(0.35f, 0.35f);
        Assert.Equal(
            ["0:a+", "0:a-", "0:cb", "0:step", "0:a+", "0:a-", "0:cb", "0:step", "0:a+", "0:a-", "0:cb", "0:step"],
            _events);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void A_backward_pass_starts_and_completes_the_children_from_the_last_to_the_first()
    {
        _engine.CreateSequence()
            .Append(Piece("a", 0.25f))
            .Append(Piece("b", 0.25f))
            .SetLoops(2, LoopType.Yoyo)
            .OnStepComplete(Note("step"));
        Run(8);
        // At frame 4 the forward pass ends and the backward one begins, so b completes and starts
        // again in one frame. Going backward, "+" still means started and "-" completed.
        Assert.Equal(
            ["1:a+", "2:a-", "2:b+", "4:b-", "4:step", "4:b+", "6:b-", "6:a+", "8:a-", "8:step"],
            _events);
    }
}
