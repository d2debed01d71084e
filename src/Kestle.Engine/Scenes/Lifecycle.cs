/*
 * Moves components through waking, starting, ticking, sleeping and destruction, calling their
 * hooks on the way. Wake puts a component in the tick lists its type's overrides call for and
 * queues it for Start; Sleep takes it out of the tick lists. The runtime must call RunStarts ahead
 * of the ticks, because a tick skips a component that has not started. Destroy only queues, and
 * FlushDestroys later does the work through DestroyNow. Component hooks go through Invoke, which
 * logs an exception or, with RethrowErrors, lets it through.
 */
using Kestle.Engine.Logging;

namespace Kestle.Engine.Scenes;

/// <summary>
/// Drives the component hooks: awake and enable when a component goes live, start before its first
/// tick, the three ticks, disable and destroy. Destroying during play waits for the end of the frame.
/// </summary>
public sealed class Lifecycle
{
    private readonly Runtime _runtime;
    private readonly ComponentList _update = new();
    private readonly ComponentList _lateUpdate = new();
    private readonly ComponentList _fixedUpdate = new();
    /// <summary>
    /// RunStarts swaps these two lists, so a Start hook that enables another component adds to one
    /// while the other is being enumerated.
    /// </summary>
    private List<Component> _pendingStart = [];
    private List<Component> _startBatch = [];
    private readonly List<SceneObject> _destroyObjects = [];
    private readonly List<Component> _destroyComponents = [];
    /// <summary>
    /// A stack rather than a single list, because a hook called while one list is in use may need
    /// another.
    /// </summary>
    private readonly Stack<List<Component>> _scratchLists = new();

    internal Lifecycle(Runtime runtime) => _runtime = runtime;

    /// <summary>Let exceptions from hooks through (tests) instead of logging them and going on (play).</summary>
    public bool RethrowErrors { get; set; }

    /// <summary>
    /// Includes components whose Start is still pending, which are registered but not yet ticked.
    /// </summary>
    public int UpdateCount => _update.Count;

    internal void Wake(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }
        // Awake runs once, even for a component that is itself disabled; the Enabled check comes
        // only afterwards.
        if (!c.Awoken)
        {
            c.Awoken = true;
            Invoke(c, static x => x.Awake());
        }
        // Checked after Awake because that hook may destroy or disable the component or deactivate
        // its object. It also makes a repeated Wake harmless.
        if (c.IsDestroyed || c.IsEnabledInLifecycle || !c.Enabled || c.OwnerOrNull?.ActiveInHierarchy != true)
        {
            return;
        }
        // Set before OnEnable runs, so a component that disables itself in that hook is properly
        // unregistered by Sleep.
        c.IsEnabledInLifecycle = true;
        var hooks = ComponentHooks.For(c.GetType());
        if (hooks.Update)
        {
            _update.Add(c);
        }
        if (hooks.LateUpdate)
        {
            _lateUpdate.Add(c);
        }
        if (hooks.FixedUpdate)
        {
            _fixedUpdate.Add(c);
        }
        if (!c.Started)
        {
            _pendingStart.Add(c);
        }
        Invoke(c, static x => x.OnEnable());
    }

    internal void Sleep(Component c)
    {
        // Switching off only the component leaves its routines running; they stop when its object
        // is inactive, even if the component was never enabled.
        if (c.OwnerOrNull?.ActiveInHierarchy != true)
        {
            _runtime.Routines.StopAll(c);
        }
        if (!c.IsEnabledInLifecycle)
        {
            return;
        }
        c.IsEnabledInLifecycle = false;
        _update.Remove(c);
        _lateUpdate.Remove(c);
        _fixedUpdate.Remove(c);
        Invoke(c, static x => x.OnDisable());
    }

    internal void RunStarts()
    {
        // Loops until nothing is pending, so a component enabled by a Start hook is itself started
        // within the same call.
        while (_pendingStart.Count > 0)
        {
            (_startBatch, _pendingStart) = (_pendingStart, _startBatch);
            foreach (var c in _startBatch)
            {
                // Sleep leaves the queue alone, so entries can be stale or doubled. A component
                // enabled, disabled and enabled again before this runs is queued twice: the first
                // entry starts it, the second is skipped.
                if (!c.Started && c.IsEnabledInLifecycle && !c.IsDestroyed)
                {
                    // Set before the hook, so a Start that throws is not retried and the component
                    // still ticks.
                    c.Started = true;
                    Invoke(c, static x => x.Start());
                }
            }
            _startBatch.Clear();
        }
    }

    internal void RunUpdate() => Tick(_update, static c => c.Update());

    internal void RunLateUpdate() => Tick(_lateUpdate, static c => c.LateUpdate());

    internal void RunFixedUpdate() => Tick(_fixedUpdate, static c => c.FixedUpdate());

    private void Tick(ComponentList list, Action<Component> hook)
    {
        list.BeginPass();
        try
        {
            // SlotCount is read again on each turn, so a component registered during the pass is
            // reached too, but it is called only if it has already started.
            for (int i = 0; i < list.SlotCount; i++)
            {
                var c = list[i];
                if (c != null && c.Started)
                {
                    Invoke(c, hook);
                }
            }
        }
        finally
        {
            // In a finally because a rethrown exception would otherwise leave the pass open, and
            // the holes from removals would never be closed.
            list.EndPass();
        }
    }

    /// <summary>Queues <paramref name="obj"/> and its children for destruction at the end of the frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.DestroyQueued)
        {
            return;
        }
        obj.DestroyQueued = true;
        _destroyObjects.Add(obj);
    }

    public void Destroy(Component c)
    {
        if (c.IsDestroyed || c.DestroyQueued)
        {
            return;
        }
        c.DestroyQueued = true;
        _destroyComponents.Add(c);
    }

    internal void FlushDestroys()
    {
        // Destroying may queue more (an OnDestroy that destroys something else): drain until empty.
        while (_destroyObjects.Count > 0 || _destroyComponents.Count > 0)
        {
            // Indexed rather than foreach, since a hook may queue more while the loop runs; those
            // are handled in this same loop.
            for (int i = 0; i < _destroyComponents.Count; i++)
            {
                DestroyNow(_destroyComponents[i]);
            }
            _destroyComponents.Clear();
            for (int i = 0; i < _destroyObjects.Count; i++)
            {
                DestroyNow(_destroyObjects[i]);
            }
            _destroyObjects.Clear();
        }
    }

    /// <summary>Destroys at once: disable hooks for the whole tree, then destroy hooks, then detach.</summary>
    public void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }
        // Set before the destroy hooks run, so a hook that destroys this object again returns at
        // the check above.
        obj.IsDestroyed = true;
        obj.RefreshActive();
        // A list of its own: an OnDestroy below may destroy another object at once.
        var components = RentList();
        obj.GetComponentsInChildren(components, includeInactive: true);
        // Marks the whole tree before the first OnDestroy, so a hook that destroys a child object
        // finds it already marked and does nothing.
        MarkDestroyed(obj);
        foreach (var c in components)
        {
            FinishComponent(c);
        }
        ReturnList(components);
        obj.Transform.Detach();
    }

    public void DestroyNow(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }
        if (c.IsEnabledInLifecycle)
        {
            c.IsEnabledInLifecycle = false;
            _update.Remove(c);
            _lateUpdate.Remove(c);
            _fixedUpdate.Remove(c);
            Invoke(c, static x => x.OnDisable());
        }
        // OnDestroy runs before the component is removed from its owner, so the hook can still
        // reach the object.
        FinishComponent(c);
        c.OwnerOrNull?.RemoveComponent(c);
    }

    private static void MarkDestroyed(SceneObject obj)
    {
        obj.IsDestroyed = true;
        for (int i = 0; i < obj.Transform.ChildCount; i++)
        {
            MarkDestroyed(obj.Transform.GetChild(i).Owner);
        }
    }

    private void FinishComponent(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }
        _runtime.Routines.StopAll(c);
        _update.Remove(c);
        _lateUpdate.Remove(c);
        _fixedUpdate.Remove(c);
        // A component that never woke gets no OnDestroy, so that hook can rely on Awake having
        // been called.
        if (c.Awoken)
        {
            Invoke(c, static x => x.OnDestroy());
        }
        c.IsDestroyed = true;
        c.IsEnabledInLifecycle = false;
    }

    private List<Component> RentList() => _scratchLists.TryPop(out var list) ? list : [];

    private void ReturnList(List<Component> list)
    {
        // Clearing keeps the pooled list from holding on to destroyed components.
        list.Clear();
        _scratchLists.Push(list);
    }

    /// <summary>
    /// Calls each handler of <paramref name="handlers"/> on its own: one that throws is logged (with its
    /// object's path when it belongs to a component) and the others still run.
    /// </summary>
    internal void Isolate<T>(Action<T>? handlers, T arg, string what)
    {
        if (handlers == null)
        {
            return;
        }
        if (RethrowErrors)
        {
            // Called as one delegate, so the first handler to throw stops the ones after it.
            handlers(arg);
            return;
        }
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<T>)d)(arg);
            }
            catch (Exception e)
            {
                _runtime.Log.Exception(e, d.Target is Component c ? $"{c} ({what})" : what);
            }
        }
    }

    internal void Invoke(Component c, Action<Component> hook)
    {
        if (RethrowErrors)
        {
            hook(c);
            return;
        }
        // Catching per call lets the rest of a tick or batch go on after one component fails.
        try
        {
            hook(c);
        }
        catch (Exception e)
        {
            _runtime.Log.Exception(e, c.ToString());
        }
    }

    internal void BroadcastPause(bool paused)
    {
        // Components are collected before any hook is called, so a hook that changes the scene
        // does not disturb the search.
        var components = RentList();
        foreach (var scene in _runtime.Scenes.LoadedScenes)
        {
            scene.FindAll(components, includeInactive: false);
        }
        foreach (var c in components)
        {
            // Checked just before the call because an earlier hook in this loop may have disabled
            // or destroyed the component.
            if (c.IsEnabledInLifecycle)
            {
                Invoke(c, x => x.OnApplicationPause(paused));
            }
        }
        ReturnList(components);
    }

    internal Log Log => _runtime.Log;
}
