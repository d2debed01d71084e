/*
 * Checks when an effect removes its own object: after the particles of its root and child systems
 * have died, and not while it loops or is disabled. Each test builds an effect in a bare runtime,
 * steps it in frames of 1/60 s, and compares the time passed with the lifetimes it chose. The last
 * test covers tinting, which the same component provides.
 */
using Kestle.Engine;
using Kestle.Engine.Effects;
using Kestle.Engine.Mathematics;
using Kestle.Engine.Scenes;
using Kestle.Game.Tests.spline;
using Kestle.Utility.FX.VFX;

namespace Kestle.Game.Tests.audio;

public sealed class AutoDestroyVFXTests
{
    private static void Frames(Runtime rt, int n)
    {
        for (int i = 0; i < n; i++)
        {
            rt.Frame(1f / 60f);
        }
    }

    /// <summary>An effect root with a particle system (a burst living <paramref name="lifetime"/> seconds) and, optionally, a child system living longer.</summary>
    private static (SceneObject Root, AutoDestroyVFX Vfx, ParticleSystem Child) Effect(Runtime rt, bool looping = false, bool disableLoop = false, float lifetime = 0.2f, float childLifetime = 0f)
    {
        // The object is built dormant so that the systems, the child and the loop setting are all
        // in place before Wake starts them.
        var root = rt.CreateDormant("effect", rt.Scenes.ActiveScene);
        var ps = root.AddComponent<ParticleSystem>();
        (ps.Looping, ps.Duration, ps.BurstCount, ps.LifetimeMin, ps.LifetimeMax) = (looping, 0.1f, 5, lifetime, lifetime);
        // Stays null when no child lifetime is given; only tests that ask for a child may use it.
        ParticleSystem child = null!;
        if (childLifetime > 0f)
        {
            var c = rt.CreateDormant("child", null);
            c.Transform.SetParent(root.Transform, worldPositionStays: false);
            child = c.AddComponent<ParticleSystem>();
            (child.Duration, child.BurstCount, child.LifetimeMin, child.LifetimeMax) = (0.1f, 5, childLifetime, childLifetime);
        }
        var vfx = root.Add<AutoDestroyVFX>("_disableLoop", disableLoop);
        rt.Wake(root);
        return (root, vfx, child);
    }

    [Fact]
    public void A_one_shot_effect_removes_itself_once_its_last_particle_has_died()
    {
        using var rt = SplineScene.NewRuntime();
        var (root, _, _) = Effect(rt);
        // Ten frames are 0.17 s, short of the 0.2 s lifetime; ten more make 0.33 s, past it.
        Frames(rt, 10);
        Assert.False(root.IsDestroyed);
        Frames(rt, 10);
        Assert.True(root.IsDestroyed);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_looping_effect_stays_unless_its_loop_is_switched_off(bool disableLoop, bool removed)
    {
        using var rt = SplineScene.NewRuntime();
        var (root, vfx, _) = Effect(rt, looping: true, disableLoop: disableLoop);
        // Five seconds, many times the 0.1 s duration and 0.2 s lifetime, so an effect still
        // present is staying because of its loop.
        Frames(rt, 300);
        Assert.Equal(removed, root.IsDestroyed);
        // Switching the loop off changes the particle system itself, and the component can still
        // be read after its object was destroyed.
        Assert.Equal(!disableLoop, vfx.ParticleSystem!.Looping);
    }

    [Fact]
    public void An_effect_whose_child_outlives_the_root_stays_until_the_child_has_finished()
    {
        using var rt = SplineScene.NewRuntime();
        var (root, vfx, child) = Effect(rt, lifetime: 0.1f, childLifetime: 0.6f);
        // At 0.33 s the root's particles, living 0.1 s, are gone and the child's, living 0.6 s,
        // are not; after 50 frames, 0.83 s, both are.
        Frames(rt, 20);
        Assert.False(vfx.ParticleSystem!.IsAlive);
        Assert.True(child.IsAlive);
        Assert.False(root.IsDestroyed);
        Frames(rt, 30);
        Assert.True(root.IsDestroyed);
    }

    [Fact]
    public void An_effect_disabled_before_its_end_and_enabled_later_goes_once_its_new_particles_have_died()
    {
        using var rt = SplineScene.NewRuntime();
        var (root, vfx, _) = Effect(rt, lifetime: 0.3f);
        Frames(rt, 5);
        root.SetActive(false);
        Assert.False(vfx.Watching);
        // A full second passes, over three lifetimes, yet a disabled effect must not be removed.
        Frames(rt, 60);
        Assert.False(root.IsDestroyed);
        root.SetActive(true);
        Assert.True(vfx.Watching);
        // Time counts anew from the enabling: 10 frames are 0.17 s of the 0.3 s lifetime, and 30
        // frames are 0.5 s.
        Frames(rt, 10);
        Assert.False(root.IsDestroyed);
        Frames(rt, 20);
        Assert.True(root.IsDestroyed);
    }

    [Fact]
    public void The_spawner_tints_the_start_colour_of_the_root_or_of_every_system_and_the_look_of_every_particle()
    {
        using var rt = SplineScene.NewRuntime();
        var (_, vfx, child) = Effect(rt, childLifetime: 1f);
        vfx.changeColor(Color.Red, withChildren: false);
        // Without children the child system keeps its white start colour.
        Assert.Equal((Color.Red, Color.White), (vfx.ParticleSystem!.StartColor, child.StartColor));
        vfx.changeColor(Color.Blue, withChildren: true);
        Assert.Equal((Color.Blue, Color.Blue), (vfx.ParticleSystem.StartColor, child.StartColor));
        vfx.changeMaterialColor(Color.Green);
        // Two frames are well inside the 0.2 s lifetime, so the burst is still alive when its
        // colours are read.
        Frames(rt, 2);
        Assert.All(vfx.ParticleSystem.Particles.ToArray(), p => Assert.Equal(0f, p.Color.R));
    }
}
