/*
 * Runs ParticleSystem on its own small Runtime and checks emission, motion, looks over life,
 * stopping and allocation. Emitter builds a configured system and wakes it, Frames steps time by
 * 1/60 s, and the tests then read the live particles or gather them into a DrawList. Frame counts
 * are worked out from durations and lifetimes: 0.1 s is 6 frames and 0.5 s is 30. Where motion is
 * measured the tests run 61 frames, because the first one emits and the other 60 make up one
 * second of movement.
 */
using System.Numerics;
using Kestle.Engine.Effects;
using Kestle.Engine.Mathematics;
using Kestle.Engine.Rendering;
using Kestle.Engine.Scenes;

namespace Kestle.Engine.Tests.Effects;

[Collection(AllocationCollection.Name)]
public sealed class ParticleSystemTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Builds the object dormant so that its position and all settings are in place before the
    /// system wakes and can start to play. The fixed seed keeps random choices the same from run to
    /// run. The caller disposes the returned runtime.
    /// </summary>
    private static (Runtime Runtime, ParticleSystem System) Emitter(Action<ParticleSystem> configure, Vector3? position = null)
    {
        var rt = new Runtime(new RuntimeOptions { Seed = 3, RethrowErrors = true });
        var obj = rt.CreateDormant("effect", rt.Scenes.ActiveScene);
        obj.Transform.Position = position ?? Vector3.Zero;
        var ps = obj.AddComponent<ParticleSystem>();
        configure(ps);
        rt.Wake(obj);
        return (rt, ps);
    }

    private static void Frames(Runtime rt, int n)
    {
        for (int i = 0; i < n; i++)
        {
            rt.Frame(Dt);
        }
    }

    [Fact]
    public void A_one_shot_burst_comes_out_at_the_object_lives_its_lifetime_and_then_the_system_is_dead()
    {
        var (rt, ps) = Emitter(p =>
        {
            p.BurstCount = 20;
            p.Duration = 0.1f;
            p.LifetimeMin = 0.5f;
            p.LifetimeMax = 0.5f;
            p.SpeedMin = p.SpeedMax = 0f;
        }, new Vector3(4f, 1f, -2f));
        using var _ = rt;

        Frames(rt, 1);
        Assert.Equal(20, ps.ParticleCount);
        foreach (var p in ps.Particles)
        {
            Assert.Equal(new Vector3(4f, 1f, -2f), p.Position);
        }
        // At frame 26 the 6 frame emission is over but the 30 frame lifetime is not, so the system
        // has stopped emitting with every particle still alive. Ten more frames pass the lifetime.
        Frames(rt, 25);
        Assert.Equal(20, ps.ParticleCount);
        Assert.False(ps.IsEmitting);
        Frames(rt, 10);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive);
        // Without a StopAction set here, a dead system leaves its object switched on.
        Assert.True(ps.Owner.ActiveSelf);
    }

    [Fact]
    public void A_looping_system_bursts_every_cycle_and_never_dies()
    {
        var (rt, ps) = Emitter(p =>
        {
            p.Looping = true;
            p.Duration = 0.5f;
            p.BurstCount = 5;
            p.LifetimeMin = p.LifetimeMax = 0.2f;
        });
        using var _ = rt;

        int bursts = 0;
        int last = 0;
        for (int i = 0; i < 300; i++)
        {
            Frames(rt, 1);
            // Particles live 12 frames and a cycle lasts 30, so the count drops to zero between
            // bursts and each rise marks one burst. 300 frames are 5 s, or 10 cycles; the range
            // allows one either way at the ends.
            if (ps.ParticleCount > last)
            {
                bursts++;
            }
            last = ps.ParticleCount;
            Assert.True(ps.IsAlive);
        }
        Assert.InRange(bursts, 9, 11);
    }

    [Fact]
    public void A_steady_rate_emits_that_many_particles_a_second_up_to_the_cap()
    {
        var (rt, ps) = Emitter(p =>
        {
            p.BurstCount = 0;
            p.EmissionRate = 30f;
            p.Duration = 1f;
            p.LifetimeMin = p.LifetimeMax = 5f;
        });
        using (rt)
        {
            Frames(rt, 60);
            // 30 a second over 60 frames gives 30, and none can die within the 5 s lifetime; 29
            // allows for a fraction not yet added up to a whole particle.
            Assert.InRange(ps.ParticleCount, 29, 30);
        }

        var (rt2, capped) = Emitter(p =>
        {
            p.BurstCount = 100;
            p.MaxParticles = 16;
        });
        using (rt2)
        {
            Frames(rt2, 1);
            Assert.Equal(16, capped.ParticleCount);
        }
    }

    [Fact]
    public void Particles_fly_along_the_turned_cone_axis_fall_by_gravity_and_slow_by_drag()
    {
        var (rt, ps) = Emitter(p =>
        {
            p.BurstCount = 4;
            p.SpreadAngle = 0f;
            p.SpeedMin = p.SpeedMax = 6f;
            p.Direction = Vector3.UnitZ;
            p.LifetimeMin = p.LifetimeMax = 10f;
        });
        using (rt)
        {
            // The quarter turn about Y carries the local Z direction onto world X. It is set
            // before the first frame, so the burst already leaves along the turned axis.
            ps.Transform.Rotation = Rotations.Euler(0f, 90f, 0f);
            Frames(rt, 61);
            foreach (var p in ps.Particles)
            {
                // 6 units a second for one second. A particle that also moved in its first frame
                // would be at 6.1 and fail.
                Assert.Equal(6f, p.Position.X, 0.05f);
                Assert.Equal(0f, p.Position.Z, 0.01f);
                Assert.Equal(0f, p.Position.Y, 0.01f);
            }
        }

        var (rt2, falling) = Emitter(p =>
        {
            p.BurstCount = 1;
            p.SpeedMin = p.SpeedMax = 0f;
            p.GravityModifier = 1f;
            p.LifetimeMin = p.LifetimeMax = 10f;
        });
        using (rt2)
        {
            // Stepping 60 times instead of integrating exactly shifts the fall by about 9.81 /
            // 120, or 0.08, which is why the tolerance is 0.1.
            Frames(rt2, 61);
            // One second of fall: half g t², within the error of stepping per frame.
            Assert.Equal(-0.5f * 9.81f, falling.Particles[0].Position.Y, 0.1f);
        }

        var (rt3, dragged) = Emitter(p =>
        {
            p.BurstCount = 1;
            p.SpreadAngle = 0f;
            p.SpeedMin = p.SpeedMax = 10f;
            p.Drag = 2f;
            p.LifetimeMin = p.LifetimeMax = 10f;
        });
        using (rt3)
        {
            Frames(rt3, 61);
            float speed = dragged.Particles[0].Velocity.Length();
            // Continuous drag of 2 leaves 10 · e⁻², about 1.35, after one second. The 10 % margin
            // covers the error of applying it per frame.
            Assert.InRange(speed, 10f * MathF.Exp(-2f) * 0.9f, 10f * MathF.Exp(-2f) * 1.1f);
        }
    }

    [Fact]
    public void Size_and_colour_run_over_the_life_and_the_tint_recolours_live_particles()
    {
        var (rt, ps) = Emitter(p =>
        {
            p.BurstCount = 3;
            p.SpeedMin = p.SpeedMax = 0f;
            p.LifetimeMin = p.LifetimeMax = 1f;
            p.StartSizeMin = p.StartSizeMax = 0.4f;
            p.EndSizeFactor = 0f;
            p.StartColor = new Color(1f, 0.5f, 0f, 1f);
            p.ColorOverLifeStart = Color.White;
            p.ColorOverLifeEnd = new Color(1f, 1f, 1f, 0f);
        });
        using var _ = rt;

        // 30 frames of ageing after the emitting one is half of the 1 s life, so size is halfway
        // from 0.4 to 0 and alpha halfway from 1 to 0.
        Frames(rt, 31);
        var half = ps.Particles[0];
        Assert.Equal(0.5f, half.LifeFraction, 0.02f);
        Assert.Equal(0.2f, half.Size, 0.01f);
        Assert.Equal(0.5f, half.Color.A, 0.02f);
        Assert.Equal(0.5f, half.Color.G, 0.01f);

        ps.Tint = new Color(0f, 0f, 1f, 1f);
        // Live particles were born with red 1 and blue 0. Red falling to 0 shows that the tint
        // reaches them, and blue staying 0 under a blue tint shows that they keep their birth
        // colour instead of taking the new white StartColor.
        ps.StartColor = Color.White;
        Frames(rt, 1);
        foreach (var p in ps.Particles)
        {
            Assert.Equal(0f, p.Color.R);
            Assert.Equal(0f, p.Color.B);
        }
    }

    [Fact]
    public void A_finished_system_set_to_disable_switches_its_object_off_and_plays_again_when_switched_on()
    {
        var (rt, ps) = Emitter(p =>
        {
            p.BurstCount = 2;
            p.Duration = 0.1f;
            p.LifetimeMin = p.LifetimeMax = 0.1f;
            p.StopAction = ParticleStopAction.Disable;
        });
        using var _ = rt;

        Frames(rt, 20);
        Assert.False(ps.Owner.ActiveSelf);
        // Switching the object on again must restart the emission from its beginning, so one frame
        // brings a full new burst.
        ps.Owner.SetActive(true);
        Frames(rt, 1);
        Assert.Equal(2, ps.ParticleCount);
    }

    [Fact]
    public void The_draw_list_gathers_the_systems_with_live_particles_only()
    {
        var (rt, ps) = Emitter(p =>
        {
            p.BurstCount = 7;
            p.LifetimeMin = p.LifetimeMax = 0.2f;
        });
        using var _ = rt;
        var quietObject = rt.CreateDormant("quiet", rt.Scenes.ActiveScene);
        // Set while the object is still dormant, so that waking it does not start the system.
        quietObject.AddComponent<ParticleSystem>().PlayOnAwake = false;
        rt.Wake(quietObject);
        var list = new DrawList();

        Frames(rt, 1);
        list.Gather(rt);
        Assert.Equal([ps], list.ParticleSystems);
        Assert.Equal(7, list.ParticleCount);

        // 30 frames outlast the 12 frame lifetime. Gathering into the same list must also drop the
        // system found earlier.
        Frames(rt, 30);
        list.Gather(rt);
        Assert.Empty(list.ParticleSystems);
    }

    [Fact]
    public void Steady_emission_and_simulation_allocate_nothing()
    {
        var (rt, ps) = Emitter(p =>
        {
            p.Looping = true;
            p.Duration = 0.3f;
            p.BurstCount = 10;
            p.EmissionRate = 40f;
            p.GravityModifier = 1f;
            p.Drag = 0.5f;
            p.MaxParticles = 128;
        });
        using var _ = rt;
        var list = new DrawList();
        // Two seconds of running and one gather come first, so that buffers filled on first use
        // are not counted.
        Frames(rt, 120);
        list.Gather(rt);

        long allocated = LeastAllocated(() =>
        {
            for (int i = 0; i < 600; i++)
            {
                rt.Frame(Dt);
                list.Gather(rt);
            }
        });
        Assert.Equal(0, allocated);
        // Guards against a zero that only means nothing was being simulated.
        Assert.True(ps.ParticleCount > 0);
    }
}
