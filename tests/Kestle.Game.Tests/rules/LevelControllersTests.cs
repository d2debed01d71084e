/*
 * Checks the controllers and triggers that sit around a level: clearing away fallen obstacles,
 * switching or stripping objects, handing out level settings, bursting a block pile and laying a
 * pickable's floor marker. Tests of level behaviour build a RulesLevel, which runs the shipped rig
 * with the given objects, and let time pass through it. Narrower tests use a bare runtime from
 * SplineScene, where a component gets its fields while its object is dormant and then acts on
 * waking or when called directly.
 */
using System.Numerics;
using Kestle.Engine.Physics;
using Kestle.Engine.Scenes;
using Kestle.Game.Tests.spline;
using static Kestle.Game.Tests.rules.LevelObjects;

namespace Kestle.Game.Tests.rules;

public sealed class LevelControllersTests
{
    /// <summary>
    /// The crate is the counter-example: it has the Obstacle layer and a body but no obstacle
    /// component, so the layer alone must not get it removed. Its final height shows that it fell
    /// as far as the trigger and was still spared.
    /// </summary>
    [Fact]
    public void Obstacles_falling_off_the_road_are_removed_by_the_despawn_trigger_and_other_bodies_are_left_alone()
    {
        using var level = new RulesLevel(Join(Cube(4, 0f, 60f, y: -10f), Obstacle(3f, 60f)));
        var cubes = new List<ObstacleCube2048>();
        level.Runtime.Scenes.FindAll(cubes);
        var cube = cubes[0];
        cube.comeLoose();
        var crate = level.Runtime.CreateObject("crate");
        crate.Layer = level.Runtime.Physics.Layers.NameToLayer("Obstacle");
        crate.Transform.Position = new Vector3(2f, -10f, 70f);
        crate.AddComponent<RigidBody>();
        crate.AddComponent<BoxCollider>();

        level.Seconds(1.5f);

        Assert.True(cube.IsDestroyed);
        Assert.False(crate.IsDestroyed);
        Assert.True(crate.Transform.Position.Y < -13f, "the crate fell into the trigger");
    }

    [Fact]
    public void The_despawn_handler_destroys_only_what_carries_an_obstacle()
    {
        // The handler is called directly, with null for the trigger entity, so the outcome can
        // depend only on the object passed second. A frame runs before IsDestroyed is read.
        using var rt = SplineScene.NewRuntime();
        var despawn = rt.CreateObject("despawn").AddComponent<LocalGameDespawnTrigger>();
        var obstacle = rt.CreateObject("obstacle");
        obstacle.AddComponent<Obstacle>();
        var other = rt.CreateObject("other");
        despawn.onObstacleTriggerCollision(null!, other);
        despawn.onObstacleTriggerCollision(null!, obstacle);
        rt.Frame(1f / 60f);
        Assert.True(obstacle.IsDestroyed);
        Assert.False(other.IsDestroyed);
    }

    [Fact]
    public void A_behaviour_executor_switches_its_object_on()
    {
        using var rt = SplineScene.NewRuntime();
        var obj = rt.CreateObject("hidden");
        var executor = obj.AddComponent<BehaviourExecutor>();
        // The object is off before the call, so execute has to work from a component whose own
        // object is inactive.
        obj.SetActive(false);
        executor.execute();
        Assert.True(obj.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_components_remover_strips_its_list_in_order_then_itself_when_asked(bool atAwake, bool removeSelf)
    {
        using var rt = SplineScene.NewRuntime();
        // The object stays dormant until its fields are set, because _removeAtAwake has to be in
        // place when Wake runs.
        var obj = rt.CreateDormant("stripped", rt.Scenes.ActiveScene);
        var a = obj.AddComponent<FogPlane>();
        var b = obj.AddComponent<BoxCollider>();
        var kept = obj.AddComponent<SphereCollider>();
        var remover = obj.Add<ComponentsRemover>(("_removeAtAwake", atAwake), ("_removeSelf", removeSelf), ("_components", new Component[] { a, b }));
        rt.Wake(obj);
        // Without removal at awake, the listed components must outlive a whole frame and go only
        // after the explicit call. With it, waking alone has to be enough.
        if (!atAwake)
        {
            rt.Frame(1f / 60f);
            Assert.False(a.IsDestroyed);
            remover.removeComponents();
        }
        rt.Frame(1f / 60f);
        Assert.True(a.IsDestroyed && b.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.Equal(removeSelf, remover.IsDestroyed);
    }

    [Fact]
    public void The_level_controller_hands_out_its_settings_look_and_pickables()
    {
        // The rig brings the controllers. Assert.Same compares references, so the properties must
        // give the very components that sit on the controller's object.
        using var level = new RulesLevel();
        var local = LocalController.Instance!;
        Assert.Same(level.Runtime.Singletons.Get<LocalController>(), local);
        Assert.NotNull(local.LocalSettings?.LevelSettings);
        Assert.Same(local.GetComponent<LocalVisualController>(), local.LocalVisualController);
        Assert.Same(local.GetComponent<PickablesController>(), local.PickableController);
    }

    [Fact]
    public void A_block_pile_stands_still_until_its_burst_then_flies_apart_and_is_gone_five_seconds_later()
    {
        using var level = new RulesLevel("""{"name": "Pile", "template": "templates/level/block_pile.json", "position": [0, 0, 60]}""");
        var pile = level.Runtime.Scenes.FindFirst<BlockObstacle>()!;
        int obstacleLayer = level.Runtime.Physics.Layers.NameToLayer("Obstacle");
        Assert.NotEmpty(pile.Bodies);
        Assert.All(pile.Bodies, b => Assert.True(b.IsKinematic && b.Owner.Layer == obstacleLayer && b.Drag == 0.3f));
        var before = pile.Bodies.Select(b => b.Transform.Position).ToList();
        level.Seconds(1f);
        // The positions are compared exactly, with no tolerance: before the level starts the
        // kinematic bodies may not drift at all.
        Assert.Equal(before, pile.Bodies.Select(b => b.Transform.Position));

        level.Start();
        // At the unit's running speed of 10, six seconds cover about 60 units, which brings the
        // player to the pile at z = 60.
        level.Seconds(6f);
        Assert.True(pile.Burst, "the player reached the pile's burst trigger");
        Assert.All(pile.Bodies, b => Assert.False(b.IsKinematic));
        // Zip pairs each body with its old position by index, so Bodies must keep its order. Half
        // is rounded down: of 9 bodies, 4 must have moved more than 1 unit.
        Assert.True(pile.Bodies.Zip(before).Count(p => Vector3.Distance(p.First.Transform.Position, p.Second) > 1f) >= pile.Bodies.Count / 2);
        // The burst came at some moment within the six seconds, so another 5.5 seconds are past
        // its five-second end in any case.
        level.Seconds(5.5f);
        Assert.True(pile.IsDestroyed);
    }

    [Fact]
    public void A_pickable_hint_lays_its_marker_on_the_floor_below_tilted_with_the_slope()
    {
        using var rt = SplineScene.NewRuntime();
        int floor = rt.Physics.Layers.Define("Floor");
        var slope = rt.CreateObject("slope");
        slope.Layer = floor;
        slope.Transform.Rotation = Kestle.Engine.Mathematics.Rotations.Euler(20f, 0f, 0f);
        slope.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
        rt.Frame(1f / 60f);
        var pickable = rt.CreateDormant("pickable", rt.Scenes.ActiveScene);
        pickable.Transform.Position = new Vector3(0f, 4f, 0f);
        var marker = rt.CreateObject("marker", pickable.Transform).Transform;
        // Define returned a layer index, while the hint takes a mask, hence the shift.
        pickable.Add<PickableHint>(("_projectionLayer", 1 << floor), ("_projectionHolder", marker));
        rt.Wake(pickable);

        var normal = slope.Transform.Up;
        Assert.InRange(Vector3.Dot(marker.Up, normal), 0.999f, 1.001f);
        // The box is 1 thick and centred on the slope's position, so its top face lies 0.5 along
        // the normal. X stays 0 because the slope tilts about the X axis only.
        Assert.InRange(Vector3.Dot(marker.Position - slope.Transform.Position, normal), 0.45f, 0.55f);
        Assert.Equal(0f, marker.Position.X, 3);
    }
}
