/*
 * Steps C# iterators frame by frame against the game clock. Start pushes the iterator onto a new
 * routine's stack and runs it at once through Advance, which stops at the first yield that has to
 * wait. Each Update then asks IsWaiting whether that stored yield still holds the routine back,
 * and calls Advance again if not. Ending a routine only sets its Done flag; the list shrinks in
 * one place, at the end of Update.
 */
using Kestle.Engine.Logging;
using Kestle.Engine.Scenes;

namespace Kestle.Engine.Timing;

/// <summary>
/// Runs C# iterators as timed routines once a frame, after the update pass. A routine may yield
/// <see cref="Wait"/> values, null (one frame) or another iterator (run it to the end first).
/// </summary>
public sealed class RoutineScheduler
{
    private readonly List<Routine> _running = [];
    private readonly GameTime _time;
    private readonly Log _log;
    /// <summary>
    /// Incremented before use, so the first id is 1 and 0 stays free for RoutineHandle.None.
    /// </summary>
    private int _nextId;

    internal RoutineScheduler(GameTime time, Log log)
    {
        _time = time;
        _log = log;
    }

    public int Count => _running.Count;

    internal bool RethrowErrors { get; set; }

    public RoutineHandle Start(Component? owner, IEnumerator<object?> routine)
    {
        var r = new Routine(++_nextId, owner);
        r.Stack.Push(routine);
        _running.Add(r);
        // A routine runs up to its first yield at once, as a scene editor's scripts expect.
        Advance(r);
        return new RoutineHandle(r.Id);
    }

    public bool IsRunning(RoutineHandle handle)
    {
        foreach (var r in _running)
        {
            if (r.Id == handle.Id && !r.Done)
            {
                return true;
            }
        }
        return false;
    }

    public void Stop(RoutineHandle handle)
    {
        foreach (var r in _running)
        {
            if (r.Id == handle.Id)
            {
                // Only flagged, because a routine may call this while Update is walking the list
                // by index, and a removal would shift the entries.
                r.Done = true;
            }
        }
    }

    public void StopAll(Component owner)
    {
        foreach (var r in _running)
        {
            if (r.Owner == owner)
            {
                r.Done = true;
            }
        }
    }

    internal void Update()
    {
        // Routines started during this pass wait for the next frame.
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _running[i];
            if (r.Done)
            {
                continue;
            }
            // An inactive owner ends the routine for good; reactivating it resumes nothing. A
            // routine without an owner skips this check.
            if (r.Owner != null && (r.Owner.IsDestroyed || r.Owner.OwnerOrNull?.ActiveInHierarchy == false))
            {
                r.Done = true;
                continue;
            }
            if (IsWaiting(r))
            {
                continue;
            }
            Advance(r);
        }
        _running.RemoveAll(static r => r.Done);
    }

    private bool IsWaiting(Routine r)
    {
        switch (r.Current)
        {
            case Wait.Seconds s:
                double now = s.RealTime ? _time.UnscaledTimeAsDouble : _time.TimeAsDouble;
                // With a start of 10 and a duration of 0.5, a clock at 10.4 still waits and 10.5
                // resumes.
                return now < r.WaitStart + s.Duration;
            case Wait.Condition c:
                return !c.Predicate();
            // Null, a frame wait or an unknown value has already lasted its one frame by the time
            // Update asks.
            default:
                return false;
        }
    }

    private void Advance(Routine r)
    {
        try
        {
            while (r.Stack.Count > 0)
            {
                var top = r.Stack.Peek();
                if (!top.MoveNext())
                {
                    // The iterator that yielded the finished one continues in this same frame.
                    r.Stack.Pop();
                    continue;
                }
                switch (top.Current)
                {
                    case IEnumerator<object?> nested:
                        r.Stack.Push(nested);
                        continue;
                    case Wait.Seconds s:
                        r.Current = s;
                        r.WaitStart = s.RealTime ? _time.UnscaledTimeAsDouble : _time.TimeAsDouble;
                        return;
                    // A condition that already holds costs no frame; otherwise the default case
                    // stores it for IsWaiting to poll.
                    case Wait.Condition c when c.Predicate():
                        continue;
                    default:
                        r.Current = top.Current;
                        return;
                }
            }
            r.Done = true;
        }
        catch (Exception e) when (!RethrowErrors)
        {
            // A throwing routine ends alone, and Update carries on with the others.
            r.Done = true;
            _log.Exception(e, r.Owner?.ToString() ?? "routine");
        }
    }

    private sealed class Routine(int id, Component? owner)
    {
        public int Id { get; } = id;

        public Component? Owner { get; } = owner;

        public Stack<IEnumerator<object?>> Stack { get; } = new();

        public object? Current { get; set; }

        public double WaitStart { get; set; }

        public bool Done { get; set; }
    }
}
