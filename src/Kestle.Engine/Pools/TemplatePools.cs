using System.Numerics;
using Kestle.Engine.Content;
using Kestle.Engine.Scenes;

namespace Kestle.Engine.Pools;

/// <summary>
/// One object pool per template, for short-lived things spawned from a template again and again
/// (effects, popups): the copies are kept in the persistent scene, so they outlive level changes, and the
/// copies out in a scene that unloads come back instead of being destroyed with it. Once a pool holds as
/// many copies as play needs, spawning and releasing allocate nothing.
/// </summary>
public sealed class TemplatePools
{
    private readonly Runtime _runtime;
    private readonly Dictionary<Template, ObjectPool> _pools = [];
    private SceneObject? _holder;

    internal TemplatePools(Runtime runtime)
    {
        _runtime = runtime;
        runtime.Scenes.SceneUnloading += Reclaim;
    }

    /// <summary>A copy of <paramref name="template"/> at a world position and rotation, under <paramref name="parent"/> when one is given; null when none can be built (logged by the pool).</summary>
    public SceneObject? Spawn(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        PoolFor(template)?.Spawn(position, rotation, parent);

    /// <summary>A copy of <paramref name="template"/> under <paramref name="parent"/> at the template's local placement; null when none can be built.</summary>
    public SceneObject? Spawn(Template template, Transform parent) => PoolFor(template)?.Spawn(parent);

    /// <summary>Builds copies ahead until <paramref name="count"/> are stored.</summary>
    public void Prewarm(Template template, int count) => PoolFor(template)?.Prewarm(count);

    /// <summary>Copies of <paramref name="template"/> out in the scenes.</summary>
    public int SpawnedCount(Template template) => _pools.TryGetValue(template, out var pool) ? pool.SpawnedCount : 0;

    /// <summary>Whether <paramref name="obj"/> is a copy made here that is out in a scene.</summary>
    public bool IsSpawned(SceneObject obj)
    {
        foreach (var pool in _pools.Values)
        {
            if (pool.IsSpawned(obj))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Puts a copy made here back in its pool; anything else is destroyed.</summary>
    public void Release(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.DestroyQueued)
        {
            return;
        }
        foreach (var pool in _pools.Values)
        {
            if (pool.IsSpawned(obj))
            {
                pool.Despawn(obj);
                return;
            }
        }
        _runtime.Destroy(obj);
    }

    private ObjectPool? PoolFor(Template template)
    {
        if (_pools.TryGetValue(template, out var pool) && !pool.IsDestroyed)
        {
            return pool;
        }
        if (_holder == null || _holder.IsDestroyed)
        {
            _holder = new SceneObject(_runtime, "Template Pools");
            _runtime.Scenes.MarkPersistent(_holder);
        }
        var obj = _runtime.CreateObject(template.ToString(), _holder.Transform);
        pool = obj.AddComponent<ObjectPool>();
        pool.Template = template;
        _pools[template] = pool;
        return pool;
    }

    private void Reclaim(Scene scene)
    {
        foreach (var pool in _pools.Values)
        {
            if (!pool.IsDestroyed)
            {
                pool.DespawnAllIn(scene);
            }
        }
    }
}
