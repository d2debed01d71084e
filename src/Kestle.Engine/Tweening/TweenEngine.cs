using System.Numerics;
using Kestle.Engine.Logging;
using Kestle.Engine.Scenes;
using Kestle.Engine.Mathematics;

namespace Kestle.Engine.Tweening;

/// <summary>
/// Runs the game's tweens, sequences and delayed calls once a frame, after the timed routines. Tweens come
/// from pools sized by <see cref="SetCapacity"/>; the pools grow (with one warning) when a scene needs more.
/// A frame of running tweens allocates nothing.
/// </summary>
public sealed class TweenEngine
{
    private const int DefaultTweeners = 200;
    private const int DefaultSequences = 50;

    private readonly Log _log;
    private readonly List<TweenBase> _active;
    private readonly Stack<Tweener> _freeTweeners;
    private readonly Stack<SequenceTween> _freeSequences;
    private int _tweenersInUse;
    private int _sequencesInUse;
    private bool _warnedTweeners;
    private bool _warnedSequences;

    public TweenEngine(Log log)
    {
        _log = log;
        _active = new List<TweenBase>(DefaultTweeners + DefaultSequences);
        _freeTweeners = new Stack<Tweener>(DefaultTweeners);
        _freeSequences = new Stack<SequenceTween>(DefaultSequences);
        SetCapacity(DefaultTweeners, DefaultSequences);
    }

    internal Log Log => _log;

    /// <summary>Let exceptions from tween callbacks escape instead of being logged (tests).</summary>
    internal bool RethrowErrors { get; set; }

    internal int SuppressCallbacks { get; set; }

    /// <summary>The curve of new tweens, and what <see cref="Ease.Unset"/> stands for.</summary>
    public Ease DefaultEase { get; set; } = Easing.Default;

    public int TweenerCapacity { get; private set; }

    public int SequenceCapacity { get; private set; }

    /// <summary>Tweens and sequences running, paused or kept after completion (not those inside sequences).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in _active)
            {
                if (!t.Killed && t.Parent == null)
                {
                    n++;
                }
            }
            return n;
        }
    }

    /// <summary>Makes room for this many tweeners and sequences at once, allocating them now.</summary>
    public void SetCapacity(int tweeners, int sequences)
    {
        TweenerCapacity = Math.Max(TweenerCapacity, Math.Max(tweeners, 1));
        SequenceCapacity = Math.Max(SequenceCapacity, Math.Max(sequences, 1));
        while (_freeTweeners.Count + _tweenersInUse < TweenerCapacity)
        {
            _freeTweeners.Push(new Tweener(this));
        }
        while (_freeSequences.Count + _sequencesInUse < SequenceCapacity)
        {
            _freeSequences.Push(new SequenceTween(this));
        }
        _active.Capacity = Math.Max(_active.Capacity, TweenerCapacity + SequenceCapacity);
    }

    /// <summary>A float from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="onValue"/> every frame.</summary>
    public Tween TweenFloat(float from, float to, float duration, Action<float> onValue)
    {
        var t = NewValue(TweenValueKind.Float, duration, onValue, null, new Vector4(to, 0f, 0f, 0f), IsFinite(from) && IsFinite(to));
        return From(t, new Vector4(from, 0f, 0f, 0f));
    }

    /// <summary>A float from its present value (read when the tween starts) to <paramref name="to"/>.</summary>
    public Tween TweenFloat(Func<float> getter, Action<float> setter, float to, float duration) =>
        Handle(NewValue(TweenValueKind.Float, duration, setter, getter, new Vector4(to, 0f, 0f, 0f), IsFinite(to)));

    public Tween TweenVector2(Vector2 from, Vector2 to, float duration, Action<Vector2> onValue)
    {
        var t = NewValue(TweenValueKind.Vector2, duration, onValue, null, new Vector4(to, 0f, 0f), IsFinite(from) && IsFinite(to));
        return From(t, new Vector4(from, 0f, 0f));
    }

    /// <summary>A 2D point (a UI rectangle's anchored position, say) from its present value to <paramref name="to"/>.</summary>
    public Tween TweenVector2(Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration) =>
        Handle(NewValue(TweenValueKind.Vector2, duration, setter, getter, new Vector4(to, 0f, 0f), IsFinite(to)));

    public Tween TweenVector3(Vector3 from, Vector3 to, float duration, Action<Vector3> onValue)
    {
        var t = NewValue(TweenValueKind.Vector3, duration, onValue, null, new Vector4(to, 0f), MathUtil.IsFinite(from) && MathUtil.IsFinite(to));
        return From(t, new Vector4(from, 0f));
    }

    public Tween TweenVector3(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration) =>
        Handle(NewValue(TweenValueKind.Vector3, duration, setter, getter, new Vector4(to, 0f), MathUtil.IsFinite(to)));

    /// <summary>A rotation from its present value to <paramref name="to"/> along the shorter arc.</summary>
    public Tween TweenRotation(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion to, float duration) =>
        Handle(NewValue(TweenValueKind.Rotation, duration, setter, getter, AsVector(Quaternion.Normalize(to)), MathUtil.IsFinite(to)));

    public Tween TweenColor(Color from, Color to, float duration, Action<Color> onValue)
    {
        var t = NewValue(TweenValueKind.Color, duration, onValue, null, AsVector(to), IsFinite(from) && IsFinite(to));
        return From(t, AsVector(from));
    }

    public Tween TweenColor(Func<Color> getter, Action<Color> setter, Color to, float duration) =>
        Handle(NewValue(TweenValueKind.Color, duration, setter, getter, AsVector(to), IsFinite(to)));

    /// <summary>
    /// A whole number counted from <paramref name="from"/> to <paramref name="to"/>; <paramref name="onValue"/> hears
    /// each number once, as it changes, so a label is rewritten only then.
    /// </summary>
    public Tween TweenCounter(int from, int to, float duration, Action<int> onValue)
    {
        var t = NewValue(TweenValueKind.Integer, duration, onValue, null, new Vector4(to, 0f, 0f, 0f), valid: true);
        return From(t, new Vector4(from, 0f, 0f, 0f));
    }

    /// <summary>
    /// A move from the present point to <paramref name="to"/> that hops <paramref name="jumps"/> times,
    /// each hop rising <paramref name="jumpPower"/> above the straight path.
    /// </summary>
    public Tween TweenJump(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float jumpPower, int jumps, float duration)
    {
        var t = NewValue(TweenValueKind.Jump, duration, setter, getter, new Vector4(to, 0f), MathUtil.IsFinite(to) && IsFinite(jumpPower));
        SetJump(t, jumpPower, jumps);
        return Handle(t);
    }

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/>, of real time unless told otherwise.</summary>
    public Tween DelayedCall(float seconds, Action action, bool ignoreTimeScale = true)
    {
        var t = RentTweener();
        t.Duration = CheckTime(seconds, "delayed call", "seconds");
        t.OnComplete = action;
        t.IgnoreTimeScale = ignoreTimeScale;
        return Handle(t);
    }

    /// <summary>An empty sequence to fill with <see cref="Tween.Append"/>, <see cref="Tween.Join"/> and the rest.</summary>
    public Tween CreateSequence()
    {
        var s = RentSequence();
        _active.Add(s);
        return new Tween(s, s.Version);
    }

    /// <summary>Kills every running tween and sequence whose target is <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        int killed = 0;
        int count = _active.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _active[i];
            if (!t.Killed && t.Parent == null && ReferenceEquals(t.Target, target))
            {
                Kill(t, complete);
                killed++;
            }
        }
        return killed;
    }

    public void KillAll(bool complete = false)
    {
        int count = _active.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _active[i];
            if (!t.Killed && t.Parent == null)
            {
                Kill(t, complete);
            }
        }
    }

    /// <summary>Pauses (or with <paramref name="paused"/> false, resumes) every tween of <paramref name="target"/>.</summary>
    public int SetPaused(object target, bool paused)
    {
        int n = 0;
        foreach (var t in _active)
        {
            if (!t.Killed && t.Parent == null && ReferenceEquals(t.Target, target))
            {
                t.Paused = paused;
                n++;
            }
        }
        return n;
    }

    public bool IsTweening(object target)
    {
        foreach (var t in _active)
        {
            if (!t.Killed && t.Parent == null && !t.Completed && ReferenceEquals(t.Target, target))
            {
                return true;
            }
        }
        return false;
    }

    internal void Update(float deltaTime, float unscaledDeltaTime)
    {
        // Tweens made by callbacks during this pass start on the next frame.
        int count = _active.Count;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var t = _active[i];
                if (t.Killed || t.Parent != null || t.Paused || t.Completed)
                {
                    continue;
                }
                if (t.IsTargetGone)
                {
                    MarkDead(t);
                    continue;
                }
                try
                {
                    t.Tick(t.IgnoreTimeScale ? unscaledDeltaTime : deltaTime);
                }
                catch (Exception e) when (!RethrowErrors)
                {
                    _log.Exception(e, t.Target switch
                    {
                        Transform target => $"a tween of {target.Path}",
                        SceneObject target => $"a tween of {target.Transform.Path}",
                        Component target => $"a tween of {target}",
                        _ => "a tween callback",
                    });
                    if (!t.Killed)
                    {
                        MarkDead(t);
                    }
                }
            }
        }
        finally
        {
            Compact();
        }
    }

    internal void Fire(Action? callback)
    {
        if (callback != null && SuppressCallbacks == 0)
        {
            callback();
        }
    }

    internal void Kill(TweenBase t, bool complete)
    {
        if (t.Killed)
        {
            return;
        }
        if (complete)
        {
            t.Complete();
            if (t.Killed)
            {
                return;
            }
        }
        var onKill = t.OnKill;
        MarkDead(t);
        Fire(onKill);
    }

    private static void MarkDead(TweenBase t)
    {
        t.MarkKilled();
        if (t is SequenceTween s)
        {
            foreach (var c in s.Children)
            {
                c.MarkKilled();
            }
        }
    }

    internal Tweener RentTweener()
    {
        if (_tweenersInUse == TweenerCapacity)
        {
            TweenerCapacity = Grow(TweenerCapacity, "tweeners", ref _warnedTweeners);
        }
        _tweenersInUse++;
        var t = _freeTweeners.Count > 0 ? _freeTweeners.Pop() : new Tweener(this);
        t.Reset();
        return t;
    }

    private SequenceTween RentSequence()
    {
        if (_sequencesInUse == SequenceCapacity)
        {
            SequenceCapacity = Grow(SequenceCapacity, "sequences", ref _warnedSequences);
        }
        _sequencesInUse++;
        var s = _freeSequences.Count > 0 ? _freeSequences.Pop() : new SequenceTween(this);
        s.Reset();
        return s;
    }

    private int Grow(int capacity, string what, ref bool warned)
    {
        int grown = capacity * 2;
        if (!warned)
        {
            warned = true;
            _log.Warning($"Tweens: more than {capacity} {what} at once; capacity raised to {grown}. Set a larger capacity at start-up.");
        }
        return grown;
    }

    private void Compact()
    {
        int kept = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            if (t.Parent != null)
            {
                // Appended to a sequence: the sequence runs it from now on.
                continue;
            }
            if (t.Killed)
            {
                Return(t);
                continue;
            }
            _active[kept++] = t;
        }
        _active.RemoveRange(kept, _active.Count - kept);
    }

    private void Return(TweenBase t)
    {
        if (t is SequenceTween s)
        {
            s.ReleaseReferences();
            foreach (var c in s.Children)
            {
                ReturnTweener(c);
            }
            s.Children.Clear();
            _sequencesInUse--;
            _freeSequences.Push(s);
        }
        else
        {
            ReturnTweener((Tweener)t);
        }
    }

    private void ReturnTweener(Tweener t)
    {
        t.ReleaseReferences();
        _tweenersInUse--;
        _freeTweeners.Push(t);
    }

    internal Tween Handle(Tweener t)
    {
        _active.Add(t);
        return new Tween(t, t.Version);
    }

    internal Tweener NewValue(TweenValueKind kind, float duration, Delegate? setter, Delegate? getter, Vector4 end, bool valid)
    {
        var t = RentTweener();
        t.Duration = CheckTime(duration, "tween", "duration");
        if (!valid)
        {
            _log.Warning($"Tweens: a {kind} tween was given a value that is not a finite number; it changes nothing.");
            return t;
        }
        t.Kind = kind;
        t.Setter = setter;
        t.Getter = getter;
        t.End = end;
        return t;
    }

    internal static void SetJump(Tweener t, float jumpPower, int jumps)
    {
        t.JumpPower = jumpPower;
        t.Jumps = Math.Max(jumps, 1);
    }

    internal float CheckTime(float seconds, string what, string field)
    {
        if (float.IsFinite(seconds) && seconds >= 0f)
        {
            return seconds;
        }
        _log.Warning($"Tweens: {what} {field} {seconds} is not a finite number of seconds of at least 0; using 0.");
        return 0f;
    }

    private Tween From(Tweener t, Vector4 start)
    {
        t.Start = start;
        t.HasStart = true;
        return Handle(t);
    }

    internal static Vector4 AsVector(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    private static Vector4 AsVector(Color c) => new(c.R, c.G, c.B, c.A);

    private static bool IsFinite(float v) => float.IsFinite(v);

    private static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    private static bool IsFinite(Color c) => float.IsFinite(c.R) && float.IsFinite(c.G) && float.IsFinite(c.B) && float.IsFinite(c.A);
}
