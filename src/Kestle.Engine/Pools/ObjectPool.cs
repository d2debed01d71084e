using System.Numerics;
using Kestle.Engine.Content;
using Kestle.Engine.Scenes;

namespace Kestle.Engine.Pools;

/// <summary>
/// Keeps copies of one template (or of whatever a factory builds) for reuse. A spawned copy is moved under
/// the given parent at its template's local placement, or to a world position and rotation, activated,
/// and its <see cref="IPoolable"/> components are told; a despawned one is told, deactivated and put
/// back under this pool's object. Once the pool holds as many copies as play needs, spawning and
/// despawning allocate nothing. The object this component sits on is the holder of the stored copies.
/// </summary>
public sealed class ObjectPool : Component
{
    private readonly Stack<PoolMember> _available = new();
    private readonly List<IPoolable> _listeners = [];
    private readonly HashSet<PoolMember> _members = [];
    private readonly List<SceneObject> _reclaim = [];
    private Template? _template;
    private Func<SceneObject>? _factory;
    private bool _started;
    private bool _reportedNothingToBuild;

    /// <summary>The template copies are built from. Changing it retires the stored copies of the old one.</summary>
    public Template? Template
    {
        get => _template;
        set
        {
            if (_template == value)
            {
                return;
            }
            _template = value;
            OnSourceChanged();
        }
    }

    /// <summary>Builds a copy in code, instead of a template (scenes and tests made in code).</summary>
    public Func<SceneObject>? Factory
    {
        get => _factory;
        set
        {
            if (_factory == value)
            {
                return;
            }
            _factory = value;
            OnSourceChanged();
        }
    }

    /// <summary>Copies built ahead when the pool starts, so the first spawns of play build nothing.</summary>
    [ContentLimit(0, 4096)]
    public int PrewarmCount { get; set; }

    /// <summary>Copies stored and ready.</summary>
    public int AvailableCount => _available.Count;

    /// <summary>Copies out in the scene.</summary>
    public int SpawnedCount => _members.Count - _available.Count;

    private object? Source => (object?)_factory ?? _template;

    /// <summary>Takes a copy and puts it under <paramref name="parent"/> (null: the active scene's roots) at its template's local placement.</summary>
    public SceneObject? Spawn(Transform? parent = null)
    {
        var member = Take();
        if (member == null)
        {
            return null;
        }
        var t = member.Transform;
        Place(t, parent);
        t.LocalPosition = member.HomePosition;
        t.LocalRotation = member.HomeRotation;
        t.LocalScale = member.HomeScale;
        return Release(member);
    }

    /// <summary>Takes a copy and puts it at a world position and rotation, under <paramref name="parent"/> when one is given.</summary>
    public SceneObject? Spawn(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var member = Take();
        if (member == null)
        {
            return null;
        }
        var t = member.Transform;
        Place(t, parent);
        t.LocalScale = member.HomeScale;
        t.SetPositionAndRotation(position, rotation);
        return Release(member);
    }

    /// <summary>
    /// Puts a spawned copy back: its <see cref="IPoolable"/> components are told, then it is deactivated
    /// and stored under this pool's object. An object this pool did not make, or one already back, is
    /// refused with a warning (false).
    /// </summary>
    public bool Despawn(SceneObject? obj)
    {
        if (obj == null)
        {
            Warn("was asked to despawn nothing");
            return false;
        }
        if (IsDestroyed)
        {
            Warn($"is destroyed; '{obj.Transform.Path}' is not despawned");
            return false;
        }
        var member = obj.GetComponent<PoolMember>();
        if (member == null || member.Pool != this)
        {
            Warn($"'{obj.Transform.Path}' was not made by this pool; it is not despawned");
            return false;
        }
        if (!member.IsSpawned)
        {
            Warn($"'{obj.Transform.Path}' is already back in the pool; it is not despawned again");
            return false;
        }
        if (obj.IsDestroyed || obj.DestroyQueued)
        {
            Warn($"'{obj.Transform.Path}' is being destroyed; it is not despawned");
            return false;
        }
        member.IsSpawned = false;
        bool retire = !ReferenceEquals(member.Source, Source);
        try
        {
            Notify(obj, spawned: false);
        }
        finally
        {
            obj.SetActive(false);
            if (retire)
            {
                Retire(member);
            }
            else
            {
                obj.Transform.SetParent(Transform, worldPositionStays: false);
                _available.Push(member);
            }
        }
        return true;
    }

    /// <summary>Builds copies until <paramref name="count"/> are stored.</summary>
    public void Prewarm(int count)
    {
        while (_available.Count < count)
        {
            var member = Build();
            if (member == null)
            {
                return;
            }
            member.Owner.SetActive(false);
            _available.Push(member);
        }
    }

    /// <summary>Puts back every copy that is out in <paramref name="scene"/> (before it unloads).</summary>
    public void DespawnAllIn(Scene scene)
    {
        _reclaim.Clear();
        foreach (var member in _members)
        {
            if (member.IsSpawned && member.Owner.Scene == scene && !member.Owner.IsDestroyed && !member.Owner.DestroyQueued)
            {
                _reclaim.Add(member.Owner);
            }
        }
        foreach (var obj in _reclaim)
        {
            Despawn(obj);
        }
        _reclaim.Clear();
    }

    /// <summary>Whether <paramref name="obj"/> is a copy of this pool that is out in the scene.</summary>
    public bool IsSpawned(SceneObject obj) => obj.GetComponent<PoolMember>() is { } m && m.Pool == this && m.IsSpawned;

    protected internal override void Start()
    {
        _started = true;
        Prewarm(PrewarmCount);
    }

    protected internal override void OnDestroy()
    {
        // Copies out in the scene outlive the pool as plain objects; stored ones go with the holder.
        foreach (var member in _members)
        {
            member.Pool = null;
        }
        _members.Clear();
        _available.Clear();
        _listeners.Clear();
    }

    internal void Forget(PoolMember member)
    {
        _members.Remove(member);
        member.Pool = null;
        if (!member.IsSpawned)
        {
            // Rare (a stored copy destroyed from outside): rebuild the stack without it.
            var keep = _available.ToArray();
            _available.Clear();
            for (int i = keep.Length - 1; i >= 0; i--)
            {
                if (keep[i] != member)
                {
                    _available.Push(keep[i]);
                }
            }
        }
    }

    private PoolMember? Take()
    {
        if (IsDestroyed || Owner.IsDestroyed)
        {
            Warn("is destroyed; nothing spawned");
            return null;
        }
        while (_available.TryPop(out var member))
        {
            if (!member.IsDestroyed && !member.Owner.IsDestroyed && !member.Owner.DestroyQueued)
            {
                return member;
            }
        }
        return Build();
    }

    private PoolMember? Build()
    {
        SceneObject? obj = null;
        if (_factory != null)
        {
            obj = _factory();
            obj?.Transform.SetParent(Transform, worldPositionStays: false);
        }
        else if (_template != null)
        {
            obj = _template.Instantiate(Runtime, Transform);
        }
        if (obj == null)
        {
            if (!_reportedNothingToBuild)
            {
                _reportedNothingToBuild = true;
                Warn(Source == null ? "has no template to build from; nothing spawned" : $"could not build a copy of {Source}; nothing spawned");
            }
            return null;
        }
        var member = new PoolMember
        {
            Pool = this,
            Source = Source,
            HomePosition = obj.Transform.LocalPosition,
            HomeRotation = obj.Transform.LocalRotation,
            HomeScale = obj.Transform.LocalScale,
        };
        obj.AddComponent(member);
        _members.Add(member);
        return member;
    }

    /// <summary>Moves a stored (inactive) copy out of the holder, so its components wake where it lands.</summary>
    private void Place(Transform t, Transform? parent)
    {
        t.SetParent(parent, worldPositionStays: false);
        if (parent == null)
        {
            var active = Runtime.Scenes.ActiveScene;
            var obj = t.Owner;
            if (obj.Scene != active)
            {
                obj.Scene?.RemoveRoot(obj);
                obj.MoveToScene(active);
                active.AddRoot(obj);
            }
        }
    }

    private SceneObject Release(PoolMember member)
    {
        member.IsSpawned = true;
        var obj = member.Owner;
        obj.SetActive(true);
        Notify(obj, spawned: true);
        return obj;
    }

    private void Notify(SceneObject obj, bool spawned)
    {
        // A notice may spawn or despawn in turn: each call works on its own stretch of the shared list.
        int start = _listeners.Count;
        Collect(obj, _listeners);
        int end = _listeners.Count;
        // Each notice runs even when an earlier one fails; the first failure is rethrown in tests.
        Exception? first = null;
        for (int i = start; i < end; i++)
        {
            try
            {
                if (spawned)
                {
                    _listeners[i].OnSpawn();
                }
                else
                {
                    _listeners[i].OnDespawn();
                }
            }
            catch (Exception e)
            {
                Runtime.Log.Exception(e, $"{_listeners[i]} ({(spawned ? "OnSpawn" : "OnDespawn")})");
                first ??= e;
            }
        }
        _listeners.RemoveRange(start, _listeners.Count - start);
        if (first != null && Runtime.Options.RethrowErrors)
        {
            throw first;
        }
    }

    private static void Collect(SceneObject obj, List<IPoolable> into)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is IPoolable p && !components[i].IsDestroyed)
            {
                into.Add(p);
            }
        }
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            Collect(t.GetChild(i).Owner, into);
        }
    }

    private void OnSourceChanged()
    {
        _reportedNothingToBuild = false;
        while (_available.TryPop(out var member))
        {
            Retire(member);
        }
        if (_started)
        {
            Prewarm(PrewarmCount);
        }
    }

    private void Retire(PoolMember member)
    {
        _members.Remove(member);
        member.Pool = null;
        Runtime.Destroy(member.Owner);
    }

    private void Warn(string message)
    {
        var owner = OwnerOrNull;
        owner?.Runtime.Log.Warning($"ObjectPool on '{owner.Transform.Path}': {message}.");
    }
}
