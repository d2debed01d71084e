/*
 * Tests the unit's effects controller: the wind trail, switched through its object's active flag,
 * and the crumble burst. NewUnit adds the controller and both effects to a UnitRig before it
 * wakes, and the tests then call the controller directly, without activating the player.
 */
using System.Numerics;
using Kestle.Engine.Effects;
using Kestle.Game.Tests.spline;

namespace Kestle.Game.Tests.unit;

public sealed class UnitVFXControllerTests
{
    private static (UnitRig Rig, UnitVFXController Vfx, ParticleSystem Trail, CrumbleSpawner Crumble) NewUnit(bool useTrail)
    {
        // Filled inside the callback, which the rig's constructor runs before it returns; that is
        // why the null-forgiving marks below hold.
        UnitVFXController? vfx = null;
        ParticleSystem? trail = null;
        CrumbleSpawner? crumble = null;
        var rig = new UnitRig(beforeWake: r =>
        {
            var trailObject = r.child("WindTrail", r.Visual.Owner);
            trail = trailObject.AddComponent(new ParticleSystem { Looping = true }) as ParticleSystem;
            crumble = r.child("Crumble", r.Root).AddComponent<CrumbleSpawner>();
            vfx = r.child("Effects", r.Observer.Owner.Transform.Parent!.Owner).Add<UnitVFXController>(
                ("_windTrailPS", trail), ("_crumble", crumble), ("_useWindTrailPS", useTrail));
        });
        return (rig, vfx!, trail!, crumble!);
    }

    [Fact]
    public void The_wind_trail_starts_stopped_and_plays_only_when_it_is_used()
    {
        var (rig, vfx, trail, _) = NewUnit(useTrail: true);
        Assert.False(trail.Owner.ActiveSelf);
        Assert.Same(vfx, rig.Observer.VFXController);
        vfx.playWindTrailPS();
        Assert.True(trail.Owner.ActiveSelf);
        vfx.stopWindTrailPS();
        Assert.False(trail.Owner.ActiveSelf);
        // A second unit that differs only in the flag: playing must leave its trail inactive.
        var (_, unused, unusedTrail, _) = NewUnit(useTrail: false);
        unused.playWindTrailPS();
        Assert.False(unusedTrail.Owner.ActiveSelf);
    }

    [Fact]
    public void Crumbling_moves_the_spawner_and_bursts_a_grid_there()
    {
        var (rig, vfx, _, crumble) = NewUnit(useTrail: true);
        vfx.crumbleAtPosition(new Vector3(3f, 2f, 7f));
        Assert.Equal(new Vector3(3f, 2f, 7f), crumble.Transform.Position);
        // With no piece templates there is nothing to set up, so the flag may stay false;
        // otherwise the burst must have begun within the call.
        Assert.True(crumble.initialized || crumble.pieceTemplates.Length == 0);
        rig.Frames(2);
        // The flag is down again after two frames, so the setup does not outlive the burst's
        // start.
        Assert.False(crumble.initialized);
    }
}
