using Kestle.Engine.Scenes;

namespace Kestle.Engine.Tweening;

/// <summary>
/// The clock side of a pooled tween or sequence: delay, loops and callbacks. Its value is a pure function
/// of the time played so far, so completing, restarting and seeking only move that time.
/// </summary>
internal abstract class TweenBase(TweenEngine engine)
{
    private double _delayElapsed;
    private bool _delayDone;
    private bool _startFired;
    private int _loopsSetting = 1;

    public TweenEngine Engine { get; } = engine;

    /// <summary>Bumped when the tween is killed or reused, so a handle from before stops working.</summary>
    public int Version { get; private set; }

    /// <summary>Bumped on every kill, restart, complete and seek, so an update that a callback interrupted stops.</summary>
    public int Epoch { get; private set; }

    public bool Killed { get; private set; }

    public abstract bool IsSequence { get; }

    public SequenceTween? Parent { get; set; }

    /// <summary>Start time inside the parent sequence.</summary>
    public double StartInParent { get; set; }

    /// <summary>Progress inside the parent's present pass: 0 not reached, 1 running, 2 done.</summary>
    public byte PassState { get; set; }

    /// <summary>Whole changes the parent's incremental loops add.</summary>
    public int ParentIncrement { get; set; }

    public object? Target { get; set; }

    public float Delay { get; set; }

    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; set; }

    public bool IgnoreTimeScale { get; set; }

    public bool AutoKill { get; set; } = true;

    public bool Paused { get; set; }

    public bool Completed { get; private set; }

    /// <summary>Seconds played since the delay ended.</summary>
    public double Elapsed { get; private set; }

    /// <summary>The pass (loop) being played, from 0.</summary>
    public int Pass { get; private set; }

    public bool HasBegun => _startFired;

    public Action? OnStart { get; set; }

    public Action? OnUpdate { get; set; }

    public Action? OnComplete { get; set; }

    public Action? OnStepComplete { get; set; }

    public Action? OnKill { get; set; }

    /// <summary>Length of one pass in seconds.</summary>
    public abstract double PassDuration { get; }

    public double TotalDuration => Loops < 0 ? double.PositiveInfinity : PassDuration * Loops;

    /// <summary>Time the tween takes inside a sequence: its delay and all its passes.</summary>
    public double Span => Delay + PassDuration * Math.Max(Loops, 1);

    public bool IsTargetGone => Target switch
    {
        Transform t => t.Owner.IsDestroyed,
        SceneObject o => o.IsDestroyed,
        Component c => c.IsDestroyed,
        _ => false,
    };

    public void SetLoops(int loops)
    {
        Loops = loops < 0 ? -1 : Math.Max(loops, 1);
        _loopsSetting = Loops;
    }

    /// <summary>Takes the tween from the pool: fresh clock, fresh callbacks, a new version.</summary>
    public virtual void Reset()
    {
        Version++;
        Epoch++;
        Killed = false;
        Parent = null;
        StartInParent = 0;
        PassState = 0;
        ParentIncrement = 0;
        Target = null;
        Delay = 0f;
        SetLoops(1);
        LoopType = LoopType.Restart;
        IgnoreTimeScale = false;
        AutoKill = true;
        Paused = false;
        Completed = false;
        Elapsed = 0;
        Pass = 0;
        _delayElapsed = 0;
        _delayDone = false;
        _startFired = false;
        OnStart = null;
        OnUpdate = null;
        OnComplete = null;
        OnStepComplete = null;
        OnKill = null;
    }

    /// <summary>Drops what the tween points at, so a pooled tween keeps no scene object or closure alive.</summary>
    public virtual void ReleaseReferences()
    {
        Target = null;
        OnStart = null;
        OnUpdate = null;
        OnComplete = null;
        OnStepComplete = null;
        OnKill = null;
    }

    public void MarkKilled()
    {
        Killed = true;
        Version++;
        Epoch++;
    }

    /// <summary>Values are captured (for "to" tweens, the target's present value) the first time the tween begins.</summary>
    public abstract void Startup();

    /// <summary>Shows pass <paramref name="pass"/> at <paramref name="local"/> seconds into it.</summary>
    public abstract void ProcessPass(int pass, double local, bool final);

    /// <summary>A new pass begins (sequences rewind their children here).</summary>
    protected virtual void BeginPass(int pass)
    {
    }

    /// <summary>Puts the values back where they stood at time 0, without callbacks.</summary>
    protected abstract void Rewind();

    /// <summary>One frame of a tween that is not inside a sequence.</summary>
    public void Tick(double step)
    {
        int epoch = Epoch;
        if (!_delayDone)
        {
            _delayElapsed += step;
            if (_delayElapsed < Delay)
            {
                return;
            }
            step = _delayElapsed - Delay;
            _delayDone = true;
        }
        if (!StartOnce(epoch))
        {
            return;
        }
        AdvanceTo(Elapsed + step);
    }

    /// <summary>Starts the tween the first time it plays; false when its start callback killed or restarted it.</summary>
    private bool StartOnce(int epoch)
    {
        if (!_startFired)
        {
            _startFired = true;
            Startup();
            Engine.Fire(OnStart);
        }
        return Epoch == epoch;
    }

    private void AdvanceTo(double target)
    {
        int epoch = Epoch;
        double d = PassDuration;
        bool done = d <= 0 || target >= TotalDuration;
        if (d <= 0)
        {
            target = 0;
        }
        else if (done)
        {
            target = TotalDuration;
        }
        if (d > 0)
        {
            int lastPass = Loops < 0 ? int.MaxValue - 1 : Loops - 1;
            while (Math.Min(Math.Floor(target / d), lastPass) > Pass)
            {
                ProcessPass(Pass, d, final: true);
                if (Epoch != epoch)
                {
                    return;
                }
                Engine.Fire(OnStepComplete);
                if (Epoch != epoch)
                {
                    return;
                }
                Pass++;
                BeginPass(Pass);
            }
        }
        double local = d <= 0 ? 0 : Math.Min(target - Pass * d, d);
        ProcessPass(Pass, local, done);
        if (Epoch != epoch)
        {
            return;
        }
        Elapsed = target;
        Engine.Fire(OnUpdate);
        if (Epoch != epoch || !done)
        {
            return;
        }
        Completed = true;
        Engine.Fire(OnStepComplete);
        if (Epoch != epoch)
        {
            return;
        }
        Engine.Fire(OnComplete);
        if (Epoch == epoch && AutoKill)
        {
            Engine.Kill(this, complete: false);
        }
    }

    /// <summary>Jumps to the end, raising the completion callbacks; an endless tween ends after its present pass.</summary>
    public void Complete()
    {
        if (Completed || Killed)
        {
            return;
        }
        Epoch++;
        int epoch = Epoch;
        _delayDone = true;
        if (!StartOnce(epoch))
        {
            return;
        }
        if (Loops < 0)
        {
            Loops = Pass + 1;
        }
        AdvanceTo(TotalDuration);
    }

    /// <summary>Back to the beginning, delay included, and playing.</summary>
    public void Restart()
    {
        Epoch++;
        Rewind();
        Loops = _loopsSetting;
        Elapsed = 0;
        Pass = 0;
        _delayElapsed = 0;
        _delayDone = false;
        _startFired = false;
        Completed = false;
        Paused = false;
    }

    /// <summary>Shows the tween at <paramref name="time"/> seconds after its delay, without callbacks.</summary>
    public void Goto(double time)
    {
        Restart();
        _delayDone = true;
        _startFired = true;
        Startup();
        Engine.SuppressCallbacks++;
        try
        {
            AdvanceTo(Math.Max(time, 0));
        }
        finally
        {
            Engine.SuppressCallbacks--;
        }
    }
}
