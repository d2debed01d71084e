using Kestle.Engine.Pools;
using Kestle.Kit.Components;

namespace Kestle.Game;

/// <summary>Tags the object pool on its scene object with what it pools, so the trail can find its pools by kind.</summary>
public sealed class PoolTypeLinker : KestleBehaviour
{
    public enum PoolLinkerTypes
    {
        Cube2048StaticBlocks = 0,
        Cube2048DynamicBlocks = 1,
    }

    private PoolLinkerTypes _type;
    private ObjectPool? _pool;

    public PoolLinkerTypes PoolLinkerType => _type;

    public ObjectPool? EntityPool => _pool;

    /// <summary>The pool of the first active linker of <paramref name="type"/> in the loaded scenes, or none (logged).</summary>
    public static ObjectPool? findPool(PoolLinkerTypes type)
    {
#pragma warning disable RS0030 // a global helper of the game's design: it has no component to reach the runtime through
        var runtime = Runtime.Running;
#pragma warning restore RS0030
        var found = new List<PoolTypeLinker>();
        runtime.Scenes.FindAll(found);
        ObjectPool? pool = null;
        bool matched = false;
        for (int i = 0; i < found.Count && !matched; i++)
        {
            if (found[i]._type == type)
            {
                matched = true;
                pool = found[i]._pool ?? found[i].GetComponent<ObjectPool>();
            }
        }
        if (!matched)
        {
            runtime.Log.Error($"Can't find pool with type: {type}");
        }
        return pool;
    }

    internal void setType(PoolLinkerTypes type) => _type = type;

    protected override void awakeVirtual()
    {
        base.awakeVirtual();
        initializeComponents();
    }

    private void initializeComponents()
    {
        _pool = GetComponent<ObjectPool>();
        if (_pool == null)
        {
            Runtime.Log.Warning($"{Transform.Path} ({nameof(PoolTypeLinker)}): no ObjectPool on this object; {_type} blocks cannot be pooled.");
        }
    }
}
