/*
 * Checks the life of pooled copies: how they are built, placed, handed out, taken back, reused and
 * finally destroyed. Most tests use a PoolScene, which brings a runtime, a pool on a holder object
 * and a count of the copies built; two set up a pool by hand, over a template file and over
 * physics bodies. Stored copies wait inactive under the holder, and PoolProbe components on them
 * record the notices they get. Destruction and the pool's start are followed by a Frame call
 * before most results are read.
 */
using System.Numerics;
using Kestle.Engine.Content;
using Kestle.Engine.Logging;
using Kestle.Engine.Mathematics;
using Kestle.Engine.Physics;
using Kestle.Engine.Pools;
using Kestle.Engine.Scenes;
using Kestle.Engine.Tests.Content;

namespace Kestle.Engine.Tests.Pools;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which keeps other
/// allocation-measuring tests from adding to the bytes counted here.
/// </summary>
[Collection(AllocationCollection.Name)]
public sealed class ObjectPoolTests
{
    [Fact]
    public void A_spawned_copy_lands_under_its_parent_at_its_template_placement_and_hears_each_spawn_and_despawn_once()
    {
        using var s = new PoolScene();
        var column = s.Runtime.CreateObject("column");
        column.Transform.Position = new Vector3(3f, 0f, 7f);

        var cube = s.Pool.Spawn(column.Transform)!;

        Assert.Same(column.Transform, cube.Transform.Parent);
        Assert.True(cube.ActiveInHierarchy);
        // Spawning under a parent keeps the template's own local placement, so the copy stands
        // half a unit above the column wherever the column is.
        Assert.Equal(new Vector3(0f, 0.5f, 0f), cube.Transform.LocalPosition);
        Assert.Equal(new Vector3(0.9f), cube.Transform.LocalScale);
        var probe = cube.GetComponent<PoolProbe>()!;
        var child = cube.Transform.GetChild(0).Owner.GetComponent<PoolProbe>()!;
        // The order matters: the spawn notice comes after waking and enabling, so a component
        // hears it when it is already active.
        Assert.Equal(["awake", "enable", "spawn(active)"], probe.Heard[^3..]);
        // The child is inactive within the copy, yet it is told too: notices are not limited to
        // active objects.
        Assert.Equal("spawn(inactive)", child.Heard[^1]);

        // Moves the copy away so that the next spawn has to restore the template's placement;
        // without this the later check would pass even if nothing were reset.
        cube.Transform.LocalPosition = new Vector3(0f, 9f, 0f);
        Assert.True(s.Pool.Despawn(cube));

        Assert.False(cube.ActiveSelf);
        Assert.Same(s.Holder.Transform, cube.Transform.Parent);
        // The despawn notice precedes disabling, so a component can still act as an active one
        // while it cleans up.
        Assert.Equal(["despawn(active)", "disable"], probe.Heard[^2..]);
        Assert.Equal((1, 1), (probe.Spawns, probe.Despawns));
        Assert.Equal((1, 1), (child.Spawns, child.Despawns));

        var again = s.Pool.Spawn(column.Transform)!;
        Assert.Same(cube, again);
        Assert.Equal(new Vector3(0f, 0.5f, 0f), again.Transform.LocalPosition);
        // Waking happens once in a copy's life. Setup needed for each spawn therefore belongs in
        // the spawn notice.
        Assert.Equal(1, probe.Heard.Count(h => h == "awake"));
        Assert.Equal(1, s.Built);
    }

    [Fact]
    public void A_copy_spawned_at_a_position_and_rotation_stands_there_among_the_active_scene_roots()
    {
        using var s = new PoolScene();
        var turn = Rotations.Euler(0f, 90f, 0f);

        var loose = s.Pool.Spawn(new Vector3(1f, 2f, 3f), turn)!;

        Assert.Null(loose.Transform.Parent);
        Assert.Contains(loose, s.Runtime.Scenes.ActiveScene.Roots);
        Assert.Equal(new Vector3(1f, 2f, 3f), loose.Transform.Position);
        Assert.True(Quaternion.Dot(turn, loose.Transform.Rotation) > 0.9999f);
        Assert.Equal(new Vector3(0.9f), loose.Transform.LocalScale);

        var parent = s.Runtime.CreateObject("parent");
        parent.Transform.Position = new Vector3(10f, 0f, 0f);
        s.Pool.Despawn(loose);
        // The position is meant in world space even with a parent: x = 1 under a parent at x = 10
        // becomes a local x of -9.
        var held = s.Pool.Spawn(new Vector3(1f, 2f, 3f), Quaternion.Identity, parent.Transform)!;
        Assert.Same(parent.Transform, held.Transform.Parent);
        Assert.Equal(new Vector3(-9f, 2f, 3f), held.Transform.LocalPosition);
    }

    [Fact]
    public void Prewarmed_copies_are_built_when_the_pool_starts_and_serve_the_first_spawns()
    {
        using var s = new PoolScene();
        // Must be set before the first frame, since that is when the pool starts and builds its
        // stock.
        s.Pool.PrewarmCount = 4;
        s.Runtime.Frame(1 / 60f);

        Assert.Equal(4, s.Pool.AvailableCount);
        Assert.All(s.Holder.Transform.Children, c => Assert.False(c.Owner.ActiveSelf));

        var spawned = Enumerable.Range(0, 4).Select(_ => s.Pool.Spawn()).ToList();
        // Four spawns leave the build count at 4, so they were served from the stock. The fifth,
        // below, finds it empty and has to build.
        Assert.Equal(4, s.Built);
        Assert.Equal(4, spawned.Distinct().Count());
        Assert.Equal((0, 4), (s.Pool.AvailableCount, s.Pool.SpawnedCount));

        s.Pool.Spawn();
        Assert.Equal(5, s.Built);
    }

    [Fact]
    public void Despawning_a_stranger_twice_or_nothing_is_refused_with_a_warning()
    {
        using var s = new PoolScene();
        var other = new PoolScene();
        var stranger = s.Runtime.CreateObject("stranger");
        var foreign = other.Pool.Spawn()!;
        var cube = s.Pool.Spawn()!;

        Assert.False(s.Pool.Despawn(stranger));
        Assert.True(s.Warned("'stranger' was not made by this pool"));
        Assert.False(s.Pool.Despawn(foreign));
        // The refusal must not touch the other pool, which still counts its copy as spawned.
        Assert.True(other.Pool.IsSpawned(foreign));
        Assert.False(s.Pool.Despawn(null));

        Assert.True(s.Pool.Despawn(cube));
        Assert.False(s.Pool.Despawn(cube));
        Assert.True(s.Warned("is already back in the pool"));
        // The second despawn returned false and sent no notice. Storing the copy twice would let
        // two later spawns hand out the same object.
        Assert.Equal(1, cube.GetComponent<PoolProbe>()!.Despawns);
        Assert.Equal(1, s.Pool.AvailableCount);
        other.Dispose();
    }

    [Fact]
    public void A_failing_despawn_notice_still_lets_the_other_notices_run_and_the_copy_go_back()
    {
        // With rethrowing on, the probe's exception would end the test. Off, it is only logged,
        // and the rest of the despawn can be observed.
        using var s = new PoolScene(rethrow: false);
        var cube = s.Pool.Spawn()!;
        cube.GetComponent<PoolProbe>()!.ThrowOnDespawn = true;

        s.Pool.Despawn(cube);

        // The failing probe sits on the root and this one on its child, so one failure must not
        // cut off the notices that remain.
        Assert.Equal(1, cube.Transform.GetChild(0).Owner.GetComponent<PoolProbe>()!.Despawns);
        Assert.False(cube.ActiveSelf);
        Assert.Equal(1, s.Pool.AvailableCount);
        Assert.Equal(1, s.Runtime.Log.ExceptionCount);
        Assert.Same(cube, s.Pool.Spawn());
    }

    [Fact]
    public void Spawning_and_despawning_in_steady_state_allocates_nothing()
    {
        using var s = new PoolScene();
        var column = s.Runtime.CreateObject("column");
        var copies = new SceneObject[16];
        // The first rounds build the 16 copies and let internal storage reach its working size, so
        // that cost falls outside the measured part.
        for (int round = 0; round < 3; round++)
        {
            Cycle(s.Pool, column.Transform, copies);
            s.Runtime.Frame(1 / 60f);
        }
        // After a cycle the copies are back in store and inactive, so a search without
        // includeInactive would miss them.
        foreach (var probe in s.Runtime.Scenes.ActiveScene.Roots[0].GetComponentsInChildren<PoolProbe>(includeInactive: true))
        {
            probe.Quiet = true;
        }
        s.Runtime.Frame(1 / 60f);

        long allocated = LeastAllocated(() =>
        {
            // Each measured run makes 70 × 16 = 1120 spawns and as many despawns, so even a rare
            // allocation has a good chance to show.
            for (int round = 0; round < 70; round++)
            {
                Cycle(s.Pool, column.Transform, copies);
                s.Runtime.Frame(1 / 60f);
            }
        });

        Assert.Equal(0, allocated);
        // Still 16 built: the spawns were served by reuse throughout, not by building copies
        // outside the measurement.
        Assert.Equal(16, s.Built);
    }

    /// <summary>
    /// Takes out as many copies as the array holds before returning any, so the pool must own that
    /// many. Even entries spawn under the parent and odd ones at a position, which exercises both
    /// ways of spawning; the array is reused so that the cycle itself adds no garbage.
    /// </summary>
    private static void Cycle(ObjectPool pool, Transform parent, SceneObject[] copies)
    {
        for (int i = 0; i < copies.Length; i++)
        {
            copies[i] = i % 2 == 0 ? pool.Spawn(parent)! : pool.Spawn(new Vector3(i, 0f, 0f), Quaternion.Identity)!;
        }
        for (int i = copies.Length - 1; i >= 0; i--)
        {
            pool.Despawn(copies[i]);
        }
    }

    [Fact]
    public void A_copy_destroyed_in_the_scene_is_forgotten_and_replaced_by_a_fresh_one()
    {
        using var s = new PoolScene();
        var cube = s.Pool.Spawn()!;
        s.Runtime.Destroy(cube);
        // The frame lets the destruction take effect, and only then is the pool expected to have
        // dropped the copy.
        s.Runtime.Frame(1 / 60f);

        Assert.Equal(0, s.Pool.SpawnedCount);
        Assert.False(s.Pool.Despawn(cube));
        var fresh = s.Pool.Spawn()!;
        Assert.NotSame(cube, fresh);
        Assert.False(fresh.IsDestroyed);
    }

    [Fact]
    public void Destroying_the_holder_leaves_spawned_copies_as_plain_objects_that_the_dead_pool_refuses()
    {
        using var s = new PoolScene();
        // Spawned without a parent, this copy is a scene root and outlives the holder, whereas the
        // stored one is a child of the holder and goes with it.
        var outside = s.Pool.Spawn()!;
        var stored = s.Pool.Spawn()!;
        s.Pool.Despawn(stored);

        s.Runtime.Destroy(s.Holder);
        s.Runtime.Frame(1 / 60f);

        Assert.True(stored.IsDestroyed);
        Assert.False(outside.IsDestroyed);
        Assert.Null(outside.Transform.Parent);
        Assert.False(s.Pool.Despawn(outside));
        Assert.Null(s.Pool.Spawn());
        Assert.True(s.Warned("is destroyed"));
        Assert.Equal((0, 0), (s.Pool.AvailableCount, s.Pool.SpawnedCount));
    }

    [Fact]
    public void Loading_a_new_scene_takes_the_pool_and_its_copies_without_leaving_references()
    {
        using var s = new PoolScene();
        var cubes = new[] { s.Pool.Spawn()!, s.Pool.Spawn()! };
        // One copy stays out in the scene and one lies in store, so both places are covered when
        // the scene is replaced.
        s.Pool.Despawn(cubes[1]);

        s.Runtime.Scenes.NewScene("Next");

        // The checks come before any frame: loading a scene has to destroy the old objects and
        // empty the pool's counts immediately.
        Assert.All(cubes, c => Assert.True(c.IsDestroyed));
        Assert.True(s.Pool.IsDestroyed);
        Assert.Equal((0, 0), (s.Pool.AvailableCount, s.Pool.SpawnedCount));
        // Running a frame afterwards brings out any leftover reference to the dead pool or copies
        // as a logged exception.
        s.Runtime.Frame(1 / 60f);
        Assert.Equal(0, s.Runtime.Log.ExceptionCount);
    }

    [Fact]
    public void A_new_template_retires_the_stored_copies_and_copies_of_the_old_one_as_they_come_back()
    {
        using var s = new PoolScene();
        var oldOut = s.Pool.Spawn()!;
        var oldStored = s.Pool.Spawn()!;
        s.Pool.Despawn(oldStored);

        // Replacing the factory outdates the stored copy at once. The one still out stays in use
        // and is retired only when it comes back.
        s.Pool.Factory = () => s.Runtime.CreateObject("sphere");
        s.Pool.Despawn(oldOut);
        s.Runtime.Frame(1 / 60f);

        Assert.True(oldStored.IsDestroyed);
        Assert.True(oldOut.IsDestroyed);
        Assert.Equal("sphere", s.Pool.Spawn()!.Name);
    }

    [Fact]
    public void A_pool_over_a_template_file_builds_copies_from_it_at_the_file_placement()
    {
        using var c = new ContentFolder();
        c.Write("templates/block.json", """
            {"version":1,"template":{"name":"Block","position":[0,1.5,0],"scale":[0.5,0.5,0.5],
              "components":[{"type":"PoolProbe"}]}}
            """);
        var library = c.Library();
        var template = (Template)library.LoadAsset("templates/block.json", c.Runtime)!;
        var pool = c.Runtime.CreateObject("Pool").AddComponent<ObjectPool>();
        pool.Template = template;
        var part = c.Runtime.CreateObject("part");
        part.Transform.Position = new Vector3(0f, 0f, 4f);

        var block = pool.Spawn(part.Transform)!;

        Assert.Equal("Block", block.Name);
        // The file's local position (0, 1.5, 0) is added to the part's place at z = 4.
        Assert.Equal(new Vector3(0f, 1.5f, 4f), block.Transform.Position);
        Assert.Equal(new Vector3(0.5f), block.Transform.LocalScale);
        Assert.Equal(1, block.GetComponent<PoolProbe>()!.Spawns);
        Assert.Empty(c.Errors);
    }

    [Fact]
    public void A_pool_with_nothing_to_build_from_spawns_nothing_and_says_so_once()
    {
        using var s = new PoolScene();
        s.Pool.Factory = null;
        Assert.Null(s.Pool.Spawn());
        // The second attempt goes through the other overload, and the log must still hold a single
        // warning for both.
        Assert.Null(s.Pool.Spawn(Vector3.Zero, Quaternion.Identity));
        Assert.Equal(1, s.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("no template", StringComparison.Ordinal)));
    }

    /// <summary>
    /// A reused body must not carry over speed, spin or place from its earlier use. The chunk is
    /// launched, stored while moving, and spawned elsewhere.
    /// </summary>
    [Fact]
    public void A_pooled_body_relaunched_elsewhere_starts_there_at_rest_and_falls_again()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1, RethrowErrors = true });
        var world = rt.Physics;
        var pool = rt.CreateObject("Debris").AddComponent<ObjectPool>();
        pool.Factory = () =>
        {
            var o = rt.CreateObject("chunk");
            o.AddComponent<RigidBody>();
            o.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
            return o;
        };

        var chunk = pool.Spawn(new Vector3(0f, 20f, 0f), Quaternion.Identity)!;
        var body = chunk.GetComponent<RigidBody>()!;
        body.Velocity = new Vector3(4f, 0f, 0f);
        body.AddTorque(new Vector3(0f, 50f, 0f), ForceMode.VelocityChange);
        // Half a second at 4 units per second is about 2 units sideways, so the chunk is clearly
        // moving and falling when it is stored.
        Step(rt, 25);
        Assert.True(chunk.Transform.Position.Y < 19f);
        Assert.True(chunk.Transform.Position.X > 1f);

        pool.Despawn(chunk);
        Step(rt, 5);
        var again = pool.Spawn(new Vector3(-10f, 30f, 0f), Quaternion.Identity)!;
        Assert.Same(chunk, again);
        // Read before another step runs, so the spawn itself has to place the body and clear both
        // velocities.
        Assert.Equal(new Vector3(-10f, 30f, 0f), body.Position);
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(Vector3.Zero, body.AngularVelocity);

        Step(rt, 25);
        var p = again.Transform.Position;
        // Any sideways speed left from the first flight would have moved x away from -10 within
        // these 25 steps.
        Assert.Equal(-10f, p.X, 3);
        // The upper bound proves that it falls again, and the lower one that it started without a
        // large downward speed.
        Assert.InRange(p.Y, 25f, 29.5f);
        Assert.True(world.StepCount > 0);
    }

    /// <summary>
    /// A frame of 0.02 s matches the length of a physics step, so the number of frames is also the
    /// number of steps.
    /// </summary>
    private static void Step(Runtime rt, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            rt.Frame(0.02f);
        }
    }
}
