/*
 * Tests how the player's switch spreads to the controllers below it through the observer.
 * recordedRig plants recording controllers around the rig's own, all writing to one shared
 * journal, so the order of entries shows the order of the calls. An entry is + for on or - for
 * off, followed by the name of the recorder's object. The remaining tests check the references
 * between the controllers and a player that has no observer.
 */
using System.Numerics;
using Kestle.Game.Tests.spline;

namespace Kestle.Game.Tests.unit;

public class UnitObserverControllerTests
{
    /// <summary>Two recorders around the rig's controllers: one on the root before them, one deep in the visual holder after them.</summary>
    private static (UnitRig Rig, List<string> Journal) recordedRig(bool inactiveRecorder = false)
    {
        var journal = new List<string>();
        // The recorders are added in the callback, before the wake, so they are already in the
        // tree when the unit's controllers are wired.
        var rig = new UnitRig(beforeWake: r =>
        {
            r.Root.Add<RecordingController>("Journal", journal);
            var deep = r.child("Deep", r.child("Visual Extra", r.Root));
            deep.Add<RecordingController>("Journal", journal);
            var hidden = r.child("Hidden", r.Root);
            hidden.Add<RecordingController>("Journal", journal);
            // Hidden is active by default. With inactiveRecorder its object is already inactive
            // when the root wakes, which is what keeps it out of the wiring.
            hidden.SetActive(!inactiveRecorder);
        });
        return (rig, journal);
    }

    [Fact]
    public void Activation_reaches_every_other_controller_in_scene_order_and_deactivation_the_same()
    {
        var (rig, journal) = recordedRig();

        rig.Player.activate();
        Assert.Equal(["+Player", "+Deep", "+Hidden"], journal);
        Assert.True(rig.Observer.IsActive);
        Assert.True(rig.InputController.IsActive);
        Assert.True(rig.MovementController.IsActive);
        Assert.True(rig.LevelController.IsActive);

        // Emptied so that the next comparison sees only the entries of the deactivation, which
        // runs in the same order and not in reverse.
        journal.Clear();
        rig.Player.deactivate();
        Assert.Equal(["-Player", "-Deep", "-Hidden"], journal);
        Assert.False(rig.Observer.IsActive);
        Assert.False(rig.InputController.IsActive);
        Assert.False(rig.MovementController.IsActive);
        Assert.False(rig.Player.IsActive);
    }

    [Fact]
    public void Controllers_under_an_inactive_object_are_not_wired_and_not_switched()
    {
        var (rig, journal) = recordedRig(inactiveRecorder: true);
        rig.Player.activate();
        Assert.Equal(["+Player", "+Deep"], journal);
    }

    [Fact]
    public void Activating_twice_switches_every_controller_twice()
    {
        var (rig, journal) = recordedRig();
        rig.Player.activate();
        // A repeated activation is passed on in full; controllers have to bear being switched on
        // while already on.
        rig.Player.activate();
        Assert.Equal(["+Player", "+Deep", "+Hidden", "+Player", "+Deep", "+Hidden"], journal);
        Assert.True(rig.Player.IsActive);
    }

    [Fact]
    public void A_destroyed_controller_is_skipped()
    {
        var (rig, journal) = recordedRig();
        var deep = rig.Root.Transform.Find("Visual Extra/Deep")!.Owner.GetComponent<RecordingController>()!;
        // Only the component is destroyed and its object stays. The frame that follows lets the
        // destruction take effect before the switch.
        rig.Runtime.Destroy(deep);
        rig.Frames(1);

        rig.Player.activate();

        Assert.Equal(["+Player", "+Hidden"], journal);
    }

    [Fact]
    public void Every_controller_finds_the_player_and_its_siblings()
    {
        var rig = new UnitRig();
        // The shared references are checked through the base type, the observer's own among them:
        // it has to name itself as its observer.
        foreach (UnitControllerBase c in new UnitControllerBase[] { rig.Observer, rig.InputController, rig.MovementController, rig.LevelController })
        {
            Assert.Same(rig.Player, c.PlayerBase);
            Assert.Same(rig.Observer, c.ObserverController);
        }
        Assert.Same(rig.Player, rig.Observer.Player);
        Assert.Same(rig.InputController, rig.Observer.InputController);
        Assert.Same(rig.MovementController, rig.Observer.MovementController);
        Assert.Same(rig.LevelController, rig.Observer.LevelController);
        Assert.Same(rig.Observer, rig.Player.ObserverController);
    }

    [Fact]
    public void A_player_without_an_observer_reports_it_and_switches_nothing()
    {
        // Built by hand because UnitRig always adds an observer. The log sink is attached before
        // the player exists, so the report is caught whether it comes on waking or on activation.
        var rt = SplineScene.NewRuntime();
        var log = new Kestle.Engine.Logging.MemoryLogSink();
        rt.Log.AddSink(log);
        var obj = rt.CreateObject("Lonely");
        var player = obj.AddComponent<Player>();

        player.activate();
        player.deactivate();

        Assert.True(log.Contains("no UnitObserverController below the player"));
        Assert.False(player.IsActive);
        Assert.Equal(Vector3.Zero, player.Transform.Position);
    }
}
