using Kestle.Engine.Timing;

namespace Kestle.Engine.Tweening;

/// <summary>
/// A handle to a tween, sequence or delayed call. Safe to keep after the tween has ended: once it is
/// killed (or its pooled object reused) the handle goes stale and every call on it does nothing.
/// The setters return the handle, so a tween is set up in one chain; set it up before its first frame.
/// </summary>
public readonly record struct Tween
{
    private readonly TweenBase? _core;
    private readonly int _version;

    internal Tween(TweenBase core, int version)
    {
        _core = core;
        _version = version;
    }

    public static Tween None => default;

    /// <summary>Alive: not killed; running, paused, or kept after completion with auto-kill off.</summary>
    public bool IsActive => Live != null;

    public bool IsPlaying => Live is { } c && !c.Paused && !c.Completed && (c.Parent == null || !c.Parent.Paused);

    public bool IsPaused => Live is { Paused: true };

    public bool IsComplete => Live is { Completed: true };

    public bool IsSequence => Live is { IsSequence: true };

    /// <summary>Seconds played since the delay ended.</summary>
    public float Elapsed => Live is { } c ? (float)c.Elapsed : 0f;

    /// <summary>The same, unrounded: <see cref="Goto(double)"/> with it puts the tween back exactly where it was.</summary>
    public double ElapsedExact => Live is { } c ? c.Elapsed : 0.0;

    /// <summary>Seconds of one pass (one loop).</summary>
    public float Duration => Live is { } c ? (float)c.PassDuration : 0f;

    public int CompletedLoops => Live is { } c ? c.Completed ? Math.Max(c.Loops, 1) : c.Pass : 0;

    private TweenBase? Live => _core != null && _core.Version == _version ? _core : null;

    /// <summary>The live tween when it is not inside a sequence; a nested one is steered through its sequence.</summary>
    private TweenBase? Own(string what)
    {
        var c = Live;
        if (c?.Parent != null)
        {
            c.Engine.Log.Warning($"Tweens: {what} on a tween inside a sequence is ignored; call it on the sequence.");
            return null;
        }
        return c;
    }

    private Tweener? Value => Live as Tweener;

    public Tween SetEase(Ease ease)
    {
        if (Value is { } t)
        {
            t.Ease = ease == Ease.Unset ? t.Engine.DefaultEase : ease;
            t.CustomEase = null;
        }
        return this;
    }

    /// <summary>A curve of our own: progress in [0, 1] to eased progress.</summary>
    public Tween SetEase(Func<float, float> curve)
    {
        if (Value is { } t)
        {
            t.CustomEase = curve;
        }
        return this;
    }

    /// <summary>Seconds to wait before starting; inside a sequence the wait is part of the tween's place.</summary>
    public Tween SetDelay(float seconds)
    {
        if (Live is { } c && !Placed(c, "SetDelay"))
        {
            c.Delay = c.Engine.CheckTime(seconds, "tween", "delay");
        }
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> times (−1: forever) in the given manner.</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        if (Live is { } c && !Placed(c, "SetLoops"))
        {
            if (loops < 0 && c.Parent != null)
            {
                c.Engine.Log.Warning("Tweens: an endless loop inside a sequence plays once.");
                loops = 1;
            }
            c.SetLoops(loops);
            c.LoopType = loopType;
        }
        return this;
    }

    /// <summary>Counts real time instead of game time, so the time scale does not slow it.</summary>
    public Tween SetIgnoreTimeScale(bool ignore = true)
    {
        if (Own("SetIgnoreTimeScale") is { } c)
        {
            c.IgnoreTimeScale = ignore;
        }
        return this;
    }

    /// <summary>The end value is an offset from the value at the start.</summary>
    public Tween SetRelative(bool relative = true)
    {
        if (Value is { StartupDone: false } t)
        {
            t.Relative = relative;
        }
        return this;
    }

    /// <summary>
    /// Runs from the given end value to the present one instead (with <paramref name="relative"/>, from the
    /// present value plus the given one), and shows the start value at once.
    /// </summary>
    public Tween From(bool relative = false)
    {
        Value?.MakeFrom(relative);
        return this;
    }

    /// <summary>With auto-kill off, a completed tween stays alive, so it can be restarted or asked whether it completed.</summary>
    public Tween SetAutoKill(bool autoKill)
    {
        if (Own("SetAutoKill") is { } c)
        {
            c.AutoKill = autoKill;
        }
        return this;
    }

    /// <summary>The object this tween belongs to: killed with <see cref="TweenEngine.Kill(object, bool)"/>, and stopped when a scene object, component or transform target is destroyed.</summary>
    public Tween SetTarget(object? target)
    {
        if (Live is { } c)
        {
            c.Target = target;
        }
        return this;
    }

    /// <summary>Runs when the tween begins, after its delay (inside a sequence: each time a pass reaches its place).</summary>
    public Tween OnStart(Action callback) => Set(callback, static (c, a) => c.OnStart = a);

    /// <summary>Runs after every frame that changed the value.</summary>
    public Tween OnUpdate(Action callback) => Set(callback, static (c, a) => c.OnUpdate = a);

    /// <summary>Runs when the last loop ends (inside a sequence: each time a pass leaves it).</summary>
    public Tween OnComplete(Action callback) => Set(callback, static (c, a) => c.OnComplete = a);

    /// <summary>Runs at the end of every loop.</summary>
    public Tween OnStepComplete(Action callback) => Set(callback, static (c, a) => c.OnStepComplete = a);

    public Tween OnKill(Action callback) => Set(callback, static (c, a) => c.OnKill = a);

    /// <summary>Adds <paramref name="tween"/> at the sequence's end.</summary>
    public Tween Append(Tween tween) => Place(tween, "Append", static (s, t, _) => s.Append(t), 0);

    /// <summary>Adds <paramref name="tween"/> alongside the last one added, starting at the same time.</summary>
    public Tween Join(Tween tween) => Place(tween, "Join", static (s, t, _) => s.Join(t), 0);

    /// <summary>Adds <paramref name="tween"/> at the beginning, moving everything else later.</summary>
    public Tween Prepend(Tween tween) => Place(tween, "Prepend", static (s, t, _) => s.Prepend(t), 0);

    /// <summary>Adds <paramref name="tween"/> at <paramref name="time"/> seconds from the sequence's start.</summary>
    public Tween Insert(float time, Tween tween) => Place(tween, "Insert", static (s, t, at) => s.Insert(at, t), time);

    public Tween AppendInterval(float seconds)
    {
        if (Building("AppendInterval") is { } s)
        {
            s.AppendInterval(s.Engine.CheckTime(seconds, "sequence", "interval"));
        }
        return this;
    }

    public Tween PrependInterval(float seconds)
    {
        if (Building("PrependInterval") is { } s)
        {
            s.PrependInterval(s.Engine.CheckTime(seconds, "sequence", "interval"));
        }
        return this;
    }

    public Tween AppendCallback(Action callback)
    {
        if (Building("AppendCallback") is { } s)
        {
            var t = s.Engine.RentTweener();
            t.OnComplete = callback;
            s.Append(t);
        }
        return this;
    }

    public Tween InsertCallback(float time, Action callback)
    {
        if (Building("InsertCallback") is { } s)
        {
            var t = s.Engine.RentTweener();
            t.OnComplete = callback;
            s.Insert(s.Engine.CheckTime(time, "sequence", "callback time"), t);
        }
        return this;
    }

    public void Pause()
    {
        if (Own("Pause") is { } c)
        {
            c.Paused = true;
        }
    }

    public void Play()
    {
        if (Own("Play") is { } c)
        {
            c.Paused = false;
        }
    }

    public void TogglePause()
    {
        if (Own("TogglePause") is { } c)
        {
            c.Paused = !c.Paused;
        }
    }

    /// <summary>Back to the start (delay included) and playing; values return to where the tween began.</summary>
    public void Restart() => Own("Restart")?.Restart();

    /// <summary>Jumps to the end and raises the completion callbacks; an endless tween ends after its present loop.</summary>
    public void Complete() => Own("Complete")?.Complete();

    /// <summary>Shows the tween <paramref name="seconds"/> after its delay without raising callbacks, and leaves it paused or playing.</summary>
    public void Goto(float seconds) => Goto((double)seconds);

    /// <summary>As <see cref="Goto(float)"/>, to the exact time (a look ahead that must come back to <see cref="ElapsedExact"/>).</summary>
    public void Goto(double seconds)
    {
        if (Own("Goto") is { } c)
        {
            bool paused = c.Paused;
            c.Goto(seconds);
            c.Paused = paused;
        }
    }

    /// <summary>Stops the tween for good (with <paramref name="complete"/>, jumping to its end first). A stale handle kills nothing.</summary>
    public void Kill(bool complete = false)
    {
        if (Own("Kill") is { } c)
        {
            c.Engine.Kill(c, complete);
        }
    }

    /// <summary>For a timed routine: resumes once the tween has completed or been killed.</summary>
    public Wait WaitForCompletion()
    {
        var self = this;
        return Wait.Until(() => !self.IsActive || self.IsComplete);
    }

    private Tween Set(Action callback, Action<TweenBase, Action> assign)
    {
        if (Live is { } c)
        {
            assign(c, callback);
        }
        return this;
    }

    private static bool Placed(TweenBase c, string what)
    {
        if (c.Parent == null)
        {
            return false;
        }
        c.Engine.Log.Warning($"Tweens: {what} after the tween joined a sequence is ignored; set it before.");
        return true;
    }

    private SequenceTween? Building(string what)
    {
        if (Live is not { } c)
        {
            return null;
        }
        if (c is not SequenceTween s)
        {
            c.Engine.Log.Warning($"Tweens: {what} needs a sequence; this handle is a single tween.");
            return null;
        }
        if (s.HasBegun)
        {
            s.Engine.Log.Warning($"Tweens: {what} on a sequence that has already begun is ignored.");
            return null;
        }
        return s;
    }

    private Tween Place(Tween tween, string what, Action<SequenceTween, Tweener, float> place, float time)
    {
        if (Building(what) is not { } s)
        {
            return this;
        }
        var child = tween.Live;
        if (child is not Tweener t || t.Parent != null || t.HasBegun)
        {
            s.Engine.Log.Warning($"Tweens: {what} takes a single tween that is alive, not begun and in no sequence; sequences do not nest.");
            return this;
        }
        if (t.Loops < 0)
        {
            s.Engine.Log.Warning("Tweens: an endless loop inside a sequence plays once.");
            t.SetLoops(1);
        }
        place(s, t, s.Engine.CheckTime(time, "sequence", "insert time"));
        return this;
    }
}
