/*
 * Places child tweens on a timeline and plays them pass by pass. The building methods all keep
 * Children sorted by start time and Duration at the full length, which the playing code relies on.
 * For each pass BeginPass resets every child's PassState (0 not reached, 1 begun, 2 left), then
 * ProcessPass walks the children forward or backward and shows each through Visit. Callbacks can
 * change the sequence during that walk, so a changed Epoch ends it.
 */
namespace Kestle.Engine.Tweening;

/// <summary>
/// A pooled timeline of tweens and callbacks placed at fixed times. A pass plays its children forward
/// (or backward on the odd passes of a yoyo): each child starts when the pass reaches it and completes
/// when the pass leaves it, in time order, so callbacks fire in the order they were placed.
/// </summary>
internal sealed class SequenceTween(TweenEngine engine) : TweenBase(engine)
{
    /// <summary>
    /// Start time of the child inserted last, which Join reuses; intervals appended since then do
    /// not move it.
    /// </summary>
    private double _lastStart;

    public override bool IsSequence => true;

    public List<Tweener> Children { get; } = new(16);

    public double Duration { get; private set; }

    public override double PassDuration => Duration;

    public override void Reset()
    {
        base.Reset();
        Children.Clear();
        Duration = 0;
        _lastStart = 0;
    }

    public void Append(Tweener child) => Insert(Duration, child);

    public void Join(Tweener child) => Insert(_lastStart, child);

    public void Prepend(Tweener child)
    {
        // Shifting first frees the time from 0. With one child of span 2, prepending a span of 1
        // moves the old child to 1 and makes Duration 3.
        Shift(child.Span);
        Insert(0, child);
    }

    public void Insert(double time, Tweener child)
    {
        child.Parent = this;
        child.StartInParent = time;
        child.Paused = false;
        int index = Children.Count;
        // The strict comparison puts a child after those with an equal start: inserting at 1 into
        // starts 0, 1, 1, 2 gives index 3.
        while (index > 0 && Children[index - 1].StartInParent > time)
        {
            index--;
        }
        Children.Insert(index, child);
        _lastStart = time;
        // A child that fits within the present length leaves it unchanged.
        Duration = Math.Max(Duration, time + child.Span);
    }

    /// <summary>
    /// No child stands for the gap; a later Append simply starts at the longer Duration.
    /// </summary>
    public void AppendInterval(double seconds) => Duration += seconds;

    public void PrependInterval(double seconds) => Shift(seconds);

    private void Shift(double seconds)
    {
        foreach (var c in Children)
        {
            c.StartInParent += seconds;
        }
        Duration += seconds;
        _lastStart += seconds;
    }

    public override void Startup()
    {
    }

    protected override void BeginPass(int pass)
    {
        // Other loop types keep the values the last pass left and only reset the states below.
        if (LoopType == LoopType.Restart)
        {
            RewindChildren();
        }
        foreach (var c in Children)
        {
            c.PassState = 0;
        }
    }

    protected override void Rewind()
    {
        RewindChildren();
        foreach (var c in Children)
        {
            c.PassState = 0;
        }
    }

    private void RewindChildren()
    {
        // Latest first, so where children change the same value the earliest one's rewind is
        // applied last.
        for (int i = Children.Count - 1; i >= 0; i--)
        {
            Children[i].RewindNested();
        }
    }

    public override void ProcessPass(int pass, double local, bool final)
    {
        int increment = LoopType == LoopType.Incremental ? pass : 0;
        if (LoopType == LoopType.Yoyo && (pass & 1) == 1)
        {
            // A backward pass mirrors time: with Duration 3, local 1 shows the timeline at 2.
            PlayBackward(Duration - local, final, increment);
        }
        else
        {
            PlayForward(local, final, increment);
        }
    }

    private void PlayForward(double time, bool final, int increment)
    {
        int epoch = Epoch;
        for (int i = 0; i < Children.Count; i++)
        {
            var c = Children[i];
            if (c.PassState == 2)
            {
                continue;
            }
            double local = time - c.StartInParent;
            if (local < 0 && !final)
            {
                // Children are kept in start order: nothing later has begun either.
                break;
            }
            // A child at 1 with span 2 is shown at local 1 when time is 2; at time 3.5 it is held
            // to 2 and ends. A zero-span callback ends as soon as it is reached.
            bool ends = final || local >= c.Span;
            if (!Visit(c, ends ? c.Span : local, ends, increment, epoch))
            {
                return;
            }
        }
    }

    private void PlayBackward(double time, bool final, int increment)
    {
        int epoch = Epoch;
        for (int i = Children.Count - 1; i >= 0; i--)
        {
            var c = Children[i];
            if (c.PassState == 2)
            {
                continue;
            }
            double local = time - c.StartInParent;
            if (local > c.Span && !final)
            {
                // Unlike the forward walk this cannot break: the order is by start, not end. At
                // time 4, a child at 1 with span 1 is skipped, while one at 0 with span 5 is
                // already playing.
                continue;
            }
            bool ends = final || local <= 0;
            if (!Visit(c, ends ? 0 : local, ends, increment, epoch))
            {
                return;
            }
        }
    }

    /// <summary>Shows one child; false when a callback stopped or moved this sequence.</summary>
    private bool Visit(Tweener c, double local, bool ends, int increment, int epoch)
    {
        if (c.PassState == 0)
        {
            c.PassState = 1;
            Engine.Fire(c.OnStart);
            if (Epoch != epoch)
            {
                return false;
            }
        }
        c.ParentIncrement = increment;
        // Without its target a child shows no value and raises no OnUpdate, but its OnStart and
        // OnComplete still fire.
        if (!c.IsTargetGone)
        {
            c.EvaluateNested(local);
            Engine.Fire(c.OnUpdate);
            if (Epoch != epoch)
            {
                return false;
            }
        }
        if (ends)
        {
            c.PassState = 2;
            Engine.Fire(c.OnComplete);
            if (Epoch != epoch)
            {
                return false;
            }
        }
        return true;
    }
}
