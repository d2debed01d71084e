/*
 * Checks how Runtime.Pools hands out copies of a template and takes them back. A copy can return
 * because its particle system finishes with the Release stop action, or because the scene it was
 * spawned into unloads; either way it is switched off, kept undestroyed and handed out by the next
 * Spawn. Both tests use the Burst template, loaded through a ContentFolder library.
 */
using System.Numerics;
using Kestle.Engine.Content;
using Kestle.Engine.Effects;
using Kestle.Engine.Tests.Content;

namespace Kestle.Engine.Tests.Effects;

public sealed class TemplatePoolsTests
{
    private const string Burst = """
        {"version": 1, "template": {"name": "Burst",
          "components": [{"type": "ParticleSystem", "fields": {"BurstCount": 6, "Duration": 0.1, "LifetimeMin": 0.2, "LifetimeMax": 0.2, "StopAction": "Release"}}]}}
        """;

    private static void Frames(Runtime rt, int n)
    {
        for (int i = 0; i < n; i++)
        {
            rt.Frame(1f / 60f);
        }
    }

    [Fact]
    public void A_one_shot_effect_releases_itself_when_its_last_particle_dies_and_is_spawned_again_from_the_pool()
    {
        using var folder = new ContentFolder().Write("templates/burst.json", Burst);
        var rt = folder.Runtime;
        var template = (Template)folder.Library().LoadAsset("templates/burst.json", rt)!;

        var first = rt.Pools.Spawn(template, new Vector3(0f, 1f, 0f), Quaternion.Identity)!;
        Assert.Same(rt.Scenes.ActiveScene, first.Scene);
        Frames(rt, 1);
        Assert.Equal(6, first.GetComponent<ParticleSystem>()!.ParticleCount);
        // With the frame before, this is 21 frames, past the 6 of emission and the 12 of the
        // particles' life.
        Frames(rt, 20);
        Assert.False(first.ActiveSelf);
        Assert.False(first.IsDestroyed);
        Assert.Equal(0, rt.Pools.SpawnedCount(template));

        var second = rt.Pools.Spawn(template, new Vector3(3f, 0f, 0f), Quaternion.Identity)!;
        Assert.Same(first, second);
        Frames(rt, 1);
        Assert.Equal(6, second.GetComponent<ParticleSystem>()!.ParticleCount);
        // The reused copy must emit at its new place, with nothing left over from the first spawn
        // at (0, 1, 0).
        Assert.Equal(new Vector3(3f, 0f, 0f), second.GetComponent<ParticleSystem>()!.Particles[0].Position);
    }

    [Fact]
    public void Copies_out_in_a_scene_that_unloads_come_back_to_their_pool_and_objects_from_nowhere_are_destroyed()
    {
        using var folder = new ContentFolder()
            .Write("templates/burst.json", Burst)
            .Write("scenes/A.json", """{"version": 1, "objects": [{"name": "a"}]}""")
            .Write("scenes/B.json", """{"version": 1, "objects": [{"name": "b"}]}""")
            .Scenes("A", "B");
        var rt = folder.Runtime;
        Assert.True(folder.Load(0));
        var template = (Template)((ContentSceneSource)rt.Scenes.Source!).Library.LoadAsset("templates/burst.json", rt)!;
        var copy = rt.Pools.Spawn(template, Vector3.Zero, Quaternion.Identity)!;
        // One frame is too short for the burst to finish, so the copy is still out when scene B
        // replaces A and only the unload can bring it back.
        Frames(rt, 1);

        Assert.True(folder.Load(1));
        Assert.False(copy.IsDestroyed);
        Assert.False(copy.ActiveSelf);
        Assert.Equal(0, rt.Pools.SpawnedCount(template));
        Assert.Same(copy, rt.Pools.Spawn(template, Vector3.Zero, Quaternion.Identity));
        Assert.Same(rt.Scenes.ActiveScene, copy.Scene);

        var stranger = rt.CreateObject("stranger");
        // An object that no pool spawned has nowhere to return to, so Release destroys it; the
        // check waits one frame for that to take effect.
        rt.Pools.Release(stranger);
        Frames(rt, 1);
        Assert.True(stranger.IsDestroyed);
    }
}
