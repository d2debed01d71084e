/*
 * Rolls a ball through a gate and checks which enter, stay and exit reports the trigger entity
 * raises and when it switches itself off. Handlers are bound after the gate is awake and before
 * the ball is launched, and their recorded calls are read once the run is over. Switching off
 * shows in two places, the Deactivated flag and the enabled state of the colliders, so tests
 * usually check both.
 */
using System.Numerics;
using Kestle.Kit.Components;

namespace Kestle.Game.Tests.props;

public sealed class TriggerEntityTests
{
    /// <summary>
    /// The ball has radius 0.4 and the gate spans x from 4.5 to 5.5, so they overlap while the
    /// ball's centre is between 4.1 and 5.9. At speed 6 from x = 0 that is from about 0.68 s to
    /// 0.98 s, well inside a run of 2 s.
    /// </summary>
    private static readonly Vector3 Through = new(6f, 0f, 0f);

    /// <summary>
    /// All three reports are enabled, yet only the enter arrives: by default the entity switches
    /// off on the first enter, before any stay or exit can be raised.
    /// </summary>
    [Fact]
    public void With_the_defaults_the_first_enter_is_reported_once_then_the_entity_falls_silent()
    {
        using var scene = new TouchScene();
        var gate = scene.Gate(e =>
        {
            e._calculateOnEnter = true;
            e._calculateOnExit = true;
            e._calculateOnStay = true;
        });
        var handler = TouchHandler.BindTo(gate.OnEnterEvent, scene.Runtime);
        var exits = TouchHandler.BindTo(gate.OnExitEvent, scene.Runtime);
        var stays = TouchHandler.BindTo(gate.OnStayEvent, scene.Runtime);
        scene.Ball("player", Vector3.Zero, Through, scene.PlayerLayer);
        scene.RunSeconds(2f);
        Assert.Equal(["trigger:player"], handler.Calls);
        Assert.Empty(exits.Calls);
        Assert.Empty(stays.Calls);
        Assert.True(gate.Deactivated);
        Assert.All(gate.Colliders, c => Assert.False(c.Enabled));
        // The gate's collider was never set up as a trigger by the scene, so the entity must have
        // marked it.
        Assert.True(gate.GetComponent<Engine.Physics.BoxCollider>()!.IsTrigger);
    }

    [Fact]
    public void An_object_on_a_layer_outside_the_mask_raises_nothing_and_switches_nothing_off()
    {
        using var scene = new TouchScene();
        var gate = scene.Gate(e => e._calculateOnEnter = true);
        var handler = TouchHandler.BindTo(gate.OnEnterEvent, scene.Runtime);
        scene.Ball("cube", Vector3.Zero, Through, scene.OtherLayer);
        scene.RunSeconds(2f);
        Assert.Empty(handler.Calls);
        Assert.False(gate.Deactivated);
        Assert.All(gate.Colliders, c => Assert.True(c.Enabled));

        // The cube is far past the gate by now, at about x = 12. A player sent through the same
        // gate proves that the ignored cube left it working.
        scene.Ball("player", new Vector3(0f, 0f, 0f), Through, scene.PlayerLayer);
        scene.RunSeconds(2f);
        Assert.Equal(["trigger:player"], handler.Calls);
    }

    /// <summary>
    /// The handler notes whether the owner was destroyed at the moment of the call. False there and
    /// true after the run fixes the order: report first, destroy second.
    /// </summary>
    [Fact]
    public void Destroy_on_enter_runs_the_handler_first_then_destroys_the_object()
    {
        using var scene = new TouchScene();
        var gate = scene.Gate(e =>
        {
            e._calculateOnEnter = true;
            e._destroyOnEnter = true;
        });
        var handler = TouchHandler.BindTo(gate.OnEnterEvent, scene.Runtime);
        scene.Ball("player", Vector3.Zero, Through, scene.PlayerLayer);
        scene.RunSeconds(2f);
        Assert.Equal(["trigger:player"], handler.Calls);
        Assert.Equal([false], handler.OwnerDestroyedAtCall);
        Assert.True(gate.Owner.IsDestroyed);
    }

    /// <summary>
    /// The overlap lasts about 0.3 s, or some 15 steps, so at least five reports leaves a wide
    /// margin. The entity must still be active and enabled after them.
    /// </summary>
    [Fact]
    public void Stay_reports_never_switch_the_entity_off()
    {
        using var scene = new TouchScene();
        var gate = scene.Gate(e => e._calculateOnStay = true);
        var stays = TouchHandler.BindTo(gate.OnStayEvent, scene.Runtime);
        scene.Ball("player", Vector3.Zero, Through, scene.PlayerLayer);
        scene.RunSeconds(2f);
        Assert.True(stays.Calls.Count >= 5, $"{stays.Calls.Count} stay reports");
        Assert.All(stays.Calls, c => Assert.Equal("trigger:player", c));
        Assert.False(gate.Deactivated);
        Assert.All(gate.Colliders, c => Assert.True(c.Enabled));
    }

    /// <summary>
    /// With both enter switches cleared the entity survives the enter and can report the exit. The
    /// exit has its own switch-off, left at its default here, so the gate is off at the end.
    /// </summary>
    [Fact]
    public void Without_the_switch_off_an_entity_reports_enter_and_exit_and_then_switches_off_after_the_exit()
    {
        using var scene = new TouchScene();
        var gate = scene.Gate(e =>
        {
            e._calculateOnEnter = true;
            e._calculateOnExit = true;
            e._deactivateOnEnter = false;
            e._disableOnEnter = false;
        });
        var enters = TouchHandler.BindTo(gate.OnEnterEvent, scene.Runtime);
        var exits = TouchHandler.BindTo(gate.OnExitEvent, scene.Runtime);
        scene.Ball("player", Vector3.Zero, Through, scene.PlayerLayer);
        scene.RunSeconds(2.5f);
        Assert.Equal(["trigger:player"], enters.Calls);
        Assert.Equal(["trigger:player"], exits.Calls);
        Assert.True(gate.Deactivated);
        Assert.All(gate.Colliders, c => Assert.False(c.Enabled));
    }

    [Fact]
    public void Activating_again_brings_back_the_reports()
    {
        using var scene = new TouchScene();
        var gate = scene.Gate(e => e._calculateOnEnter = true);
        var handler = TouchHandler.BindTo(gate.OnEnterEvent, scene.Runtime);
        scene.Ball("first", Vector3.Zero, Through, scene.PlayerLayer);
        scene.RunSeconds(2f);
        // The first enter turned off both the entity and its colliders, so each has to be brought
        // back by its own call before the second ball arrives.
        gate.activate();
        gate.activateCollider();
        scene.Ball("second", Vector3.Zero, Through, scene.PlayerLayer);
        scene.RunSeconds(2f);
        Assert.Equal(["trigger:first", "trigger:second"], handler.Calls);
    }

    /// <summary>
    /// Unlike the switch-off after a report, this also makes the owner itself inactive, and it is
    /// called before any ball has touched the gate.
    /// </summary>
    [Fact]
    public void Deactivating_completely_hides_the_object_and_stops_everything()
    {
        using var scene = new TouchScene();
        var gate = scene.Gate(e => e._calculateOnEnter = true);
        var handler = TouchHandler.BindTo(gate.OnEnterEvent, scene.Runtime);
        gate.deactivateCompletely();
        scene.Ball("player", Vector3.Zero, Through, scene.PlayerLayer);
        scene.RunSeconds(2f);
        Assert.Empty(handler.Calls);
        Assert.False(gate.Owner.ActiveSelf);
        Assert.True(gate.Deactivated);
    }

    [Fact]
    public void Nested_colliders_become_triggers_only_when_asked()
    {
        using var scene = new TouchScene();
        // The flag has to be set before Wake, since the colliders are marked as the entity wakes.
        // The child is attached while the root is still dormant, so it is already in place by
        // then.
        static TriggerEntity Build(TouchScene s, bool nested)
        {
            var root = s.Runtime.CreateDormant("root", s.Runtime.Scenes.ActiveScene);
            root.AddComponent<Engine.Physics.BoxCollider>();
            var child = s.Runtime.CreateDormant("child", null);
            child.Transform.SetParent(root.Transform, worldPositionStays: false);
            child.AddComponent<Engine.Physics.SphereCollider>();
            var entity = root.AddComponent<TriggerEntity>();
            entity._markNestedCollidersAsTrigger = nested;
            s.Runtime.Wake(root);
            return entity;
        }
        var plain = Build(scene, nested: false);
        var marked = Build(scene, nested: true);
        // The root's collider comes first in the list and the child's second. The root's becomes a
        // trigger in both cases; the flag only decides about the child's.
        Assert.Equal([true, false], plain.Colliders.Select(c => c.IsTrigger));
        Assert.Equal([true, true], marked.Colliders.Select(c => c.IsTrigger));
    }
}
