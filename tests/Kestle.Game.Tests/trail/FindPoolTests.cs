/*
 * Checks that findPool returns the pool beside the first active linker of the wanted kind, and
 * logs an error line when there is none. Scene supplies a runtime with a log to inspect, and
 * Linked adds pool objects to its active scene. findPool is static and takes no runtime, so a test
 * must create its runtime first and dispose it at the end.
 */
using Kestle.Engine;
using Kestle.Engine.Logging;
using Kestle.Engine.Pools;
using static Kestle.Game.PoolTypeLinker;

namespace Kestle.Game.Tests.trail;

public sealed class FindPoolTests
{
    private static (Runtime, MemoryLogSink) Scene()
    {
        var rt = new Runtime(new RuntimeOptions { Seed = 1, RethrowErrors = true });
        var log = new MemoryLogSink();
        rt.Log.AddSink(log);
        return (rt, log);
    }

    /// <summary>
    /// The type and the active state are set while the object is dormant, so the linker already has
    /// its kind when it wakes.
    /// </summary>
    private static ObjectPool Linked(Runtime rt, string name, PoolLinkerTypes type, bool active = true)
    {
        var obj = rt.CreateDormant(name, rt.Scenes.ActiveScene);
        var pool = obj.AddComponent<ObjectPool>();
        obj.AddComponent<PoolTypeLinker>().setType(type);
        obj.SetActive(active);
        rt.Wake(obj);
        return pool;
    }

    [Fact]
    public void Each_kind_finds_the_pool_of_the_first_active_linker_of_that_kind()
    {
        var (rt, log) = Scene();
        using var _ = rt;
        // Created first on purpose: if inactive linkers counted, this pool would be returned in
        // place of static A.
        Linked(rt, "hidden", PoolLinkerTypes.Cube2048StaticBlocks, active: false);
        var firstStatic = Linked(rt, "static A", PoolLinkerTypes.Cube2048StaticBlocks);
        var dynamic = Linked(rt, "dynamic", PoolLinkerTypes.Cube2048DynamicBlocks);
        Linked(rt, "static B", PoolLinkerTypes.Cube2048StaticBlocks);

        Assert.Same(firstStatic, findPool(PoolLinkerTypes.Cube2048StaticBlocks));
        Assert.Same(dynamic, findPool(PoolLinkerTypes.Cube2048DynamicBlocks));
        Assert.Equal(firstStatic, firstStatic.GetComponent<PoolTypeLinker>()!.EntityPool);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void A_missing_kind_is_logged_in_red_by_its_name_and_gives_none()
    {
        var (rt, log) = Scene();
        using var _ = rt;
        Linked(rt, "static", PoolLinkerTypes.Cube2048StaticBlocks);

        Assert.Null(findPool(PoolLinkerTypes.Cube2048DynamicBlocks));

        // Single also proves that the failed search logs one line and no more.
        var entry = Assert.Single(log.Entries);
        Assert.Equal("Can't find pool with type: Cube2048DynamicBlocks", entry.Message);
        Assert.Equal(LogColor.Red, entry.Color);
    }

    [Fact]
    public void A_linker_found_on_a_persistent_object_serves_after_a_level_is_replaced()
    {
        var (rt, _) = Scene();
        using var __ = rt;
        var pool = Linked(rt, "pools", PoolLinkerTypes.Cube2048DynamicBlocks);
        // The mark has to come before the new scene, because it is what carries the pool over when
        // the level is replaced.
        rt.Scenes.MarkPersistent(pool.Owner);
        rt.Scenes.NewScene("Level_2");
        Assert.Same(pool, findPool(PoolLinkerTypes.Cube2048DynamicBlocks));
    }
}
