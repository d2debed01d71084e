/*
 * Drives the dynamic props through a real runtime, with one physics world and one player unit per
 * test. PileRig builds a pile of blocks while its objects are dormant, sets the fields, then wakes
 * it; tests call onTriggerCollision directly instead of steering the unit into the pile. After a
 * touch they either read body velocities at once or advance frames so that physics and the removal
 * timer can run. The last tests build single props by hand beside the rig and check layer,
 * material, logging and effects.
 */
using System.Numerics;
using Kestle.Engine.Content;
using Kestle.Engine.Logging;
using Kestle.Engine.Physics;
using Kestle.Engine.Scenes;
using Kestle.Game.Tests.spline;
using Kestle.Game.Tests.unit;
using Kestle.Kit.Utility;

namespace Kestle.Game.Tests.props;

public sealed class DynamicPropTests
{
    /// <summary>A pile of blocks built in code beside a player unit; the blocks float (no gravity) so only the throw moves them.</summary>
    private sealed class PileRig : IDisposable
    {
        /// <summary>
        /// Everything is created dormant and woken only at the end, so the settings and whatever
        /// configure changes are in place before the pile starts. Waking earlier would let the pile
        /// read its fields too soon. Null settings are allowed and give a pile without any.
        /// </summary>
        public PileRig(DynamicPropSettings? settings, Vector3[] blocks, Action<DynamicPropBlocks>? configure = null, bool gravity = false)
        {
            Unit = new UnitRig();
            Unit.Runtime.Log.AddSink(Log);
            // The default settings resolve to this layer, so it has to be defined before the pile
            // wakes; otherwise the layer lookup would fail as it does for "Nowhere" below.
            Layer = Runtime.Physics.Layers.Define("DynamicProps");
            var obj = Runtime.CreateDormant("Pile", Runtime.Scenes.ActiveScene);
            obj.Transform.Position = new Vector3(0f, 5f, 30f);
            foreach (var p in blocks)
            {
                var block = Runtime.CreateDormant("Block", null);
                block.Transform.SetParent(obj.Transform, false);
                // The position is set after parenting, so p is an offset from the pile and not a
                // world position. The push direction of a block follows from this offset.
                block.Transform.LocalPosition = p;
                block.AddComponent(new RigidBody { UseGravity = gravity });
                block.AddComponent<BoxCollider>();
            }
            Pile = obj.Add<DynamicPropBlocks>("_settings", settings);
            configure?.Invoke(Pile);
            Runtime.Wake(obj);
        }

        public UnitRig Unit { get; }

        public Kestle.Engine.Runtime Runtime => Unit.Runtime;

        public MemoryLogSink Log { get; } = new();

        public int Layer { get; }

        public DynamicPropBlocks Pile { get; }

        /// <summary>
        /// Stands in for a physics contact. The trigger entity is passed as null, so these tests
        /// rely on the handler deciding by the toucher alone.
        /// </summary>
        public void Touch(SceneObject who) => Pile.onTriggerCollision(null!, who);

        public void Dispose() => Runtime.Dispose();
    }

    [Fact]
    public void With_the_defaults_a_block_to_the_side_is_pushed_out_and_up_and_spun_once()
    {
        using var rig = new PileRig(new DynamicPropSettings(), [new Vector3(2f, 0f, 0f)]);
        var body = rig.Pile.Bodies[0];
        // Blocks are held kinematic until the touch, which is what keeps the pile standing; the
        // touch has to release them before a force can move them.
        Assert.True(body.IsKinematic);
        rig.Touch(rig.Unit.Player.Owner);
        Assert.False(body.IsKinematic);
        Assert.Equal(RigidBodyInterpolation.Interpolate, body.Interpolation);
        // Two frames of 1/60 s make one physics step.
        rig.Unit.Frames(2);
        // In acceleration mode one step adds force × dt to the velocity, so dividing by dt gives
        // the strength back whatever the step length is.
        float dt = rig.Runtime.Time.FixedDeltaTime;
        // Acceleration mode: one step's worth of (unit side vector + up), and a spin of length 1.
        var v = body.Velocity / dt;
        // The block sits at (2, 0, 0) from the pile, so its side vector is (1, 0, 0) and not 2
        // long; the upward part adds 1 on Y. The final argument rounds both sides to one decimal.
        Assert.Equal(1f, v.X, 1);
        Assert.Equal(1f, v.Y, 1);
        Assert.Equal(0f, v.Z, 1);
        Assert.Equal(1f, body.AngularVelocity.Length() / dt, 1);
    }

    [Fact]
    public void The_explosion_pushes_blocks_away_from_its_centre_fading_to_nothing_at_its_radius()
    {
        // Up strength and torque are zero so that only the radial push is left. VelocityChange
        // alters the velocity at once, which is why the speeds can be read below without running a
        // frame.
        var settings = new DynamicPropSettings { ExplosionRadius = 3f, ExplosionForceUpStrength = 0f, ExplosionForceMode = ForceMode.VelocityChange, ExplosionTorqueStrength = 0f };
        // With a radius of 3 the blocks lie at distances 1, 2 and 4: the first must be faster than
        // the second, and the third, outside the radius, must not move at all.
        using var rig = new PileRig(settings, [new Vector3(0f, 0f, 1f), new Vector3(0f, 0f, 2f), new Vector3(0f, 0f, -4f)],
            p => p.Set("_useExplosionForce", true).Set("_useOffsetForce", false));
        rig.Touch(rig.Unit.Player.Owner);
        var speeds = rig.Pile.Bodies.Select(b => b.Velocity).ToList();
        Assert.True(speeds[0].Z > speeds[1].Z && speeds[1].Z > 0f);
        Assert.Equal(Vector3.Zero, speeds[2]);
    }

    [Fact]
    public void A_second_touch_does_nothing_and_the_pile_goes_five_seconds_after_the_first()
    {
        var settings = new DynamicPropSettings { ForceMode = ForceMode.VelocityChange };
        using var rig = new PileRig(settings, [new Vector3(1f, 0f, 0f), new Vector3(-1f, 0f, 0f)]);
        rig.Touch(rig.Unit.Player.Owner);
        var first = rig.Pile.Bodies.Select(b => b.Velocity).ToList();
        // One second passes before the second touch. Frames 60 + 230 = 290 end at about 4.83 s and
        // 15 more at about 5.08 s, so the pile must go between them. Had the second touch
        // restarted the timer, the pile would last until frame 360.
        rig.Unit.Frames(60);
        rig.Touch(rig.Unit.Player.Owner);
        Assert.True(rig.Pile.Exploded);
        rig.Unit.Frames(230);
        Assert.False(rig.Pile.Owner.IsDestroyed);
        rig.Unit.Frames(15);
        Assert.True(rig.Pile.Owner.IsDestroyed);
        // The blocks are children of the pile and must go with it; the Bodies list still holds
        // them afterwards.
        Assert.All(rig.Pile.Bodies, b => Assert.True(b.Owner.IsDestroyed));
        Assert.Equal(2, first.Count);
    }

    [Fact]
    public void A_touch_by_anything_but_the_player_does_nothing()
    {
        using var rig = new PileRig(new DynamicPropSettings(), [new Vector3(1f, 0f, 0f)]);
        var other = rig.Runtime.CreateObject("Cube");
        rig.Touch(other);
        Assert.False(rig.Pile.Exploded);
        Assert.True(rig.Pile.Bodies[0].IsKinematic);
        // 400 frames are about 6.7 s, well past the five-second lifetime, so a timer started by
        // mistake would show here.
        rig.Unit.Frames(400);
        Assert.False(rig.Pile.Owner.IsDestroyed);
    }

    [Fact]
    public void Blocks_made_after_the_piles_creation_are_held_still_only_once_gathered()
    {
        using var rig = new PileRig(new DynamicPropSettings { BodyMass = 3f, BodyDrag = 0.5f }, [], gravity: true);
        // Added after the pile has woken with no blocks, so its body is not in Bodies and still
        // falls freely.
        var block = rig.Runtime.CreateObject("Late", rig.Pile.Transform);
        block.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var body = block.AddComponent<RigidBody>();
        block.AddComponent<BoxCollider>();
        Assert.Empty(rig.Pile.Bodies);
        rig.Unit.Frames(10);
        Assert.True(block.Transform.LocalPosition.Y < 1f);
        var held = block.Transform.Position;

        // Gathers the bodies now under the pile, makes them kinematic and gives them the mass and
        // drag of the settings. The block has fallen by then and must be held where it is, not put
        // back at its first height.
        rig.Pile.initializeManually();
        Assert.Single(rig.Pile.Bodies);
        Assert.True(body.IsKinematic);
        Assert.Equal((3f, 0.5f), (body.Mass, body.Drag));
        rig.Unit.Frames(10);
        // Ten frames of free fall would take the block further than this; the small tolerance only
        // leaves room for smoothing of the shown position.
        Assert.True(Vector3.Distance(held, block.Transform.Position) < 0.05f);
    }

    [Fact]
    public void Creation_gives_the_prop_its_layer_mass_drag_and_collider_material_or_its_own_when_it_overrides()
    {
        var material = new PhysicsMaterial { Name = "rubber", Bounciness = 0.8f };
        var own = new PhysicsMaterial { Name = "own" };
        using var rig = new PileRig(new DynamicPropSettings { PhysicMaterial = material, BodyMass = 2f }, [new Vector3(1f, 0f, 0f)]);
        Assert.Equal(rig.Layer, rig.Pile.Owner.Layer);
        Assert.All(rig.Pile.Bodies, b => Assert.Equal(rig.Layer, b.Owner.Layer));
        Assert.Same(material, rig.Pile.Bodies[0].GetComponent<Collider>()!.Material);
        Assert.Equal(2f, rig.Pile.Bodies[0].Mass);

        var obj = rig.Runtime.CreateDormant("Crate", rig.Runtime.Scenes.ActiveScene);
        obj.AddComponent(new RigidBody());
        var box = obj.AddComponent<BoxCollider>();
        // The shared settings say mass 2 and "rubber", the prop itself 7, 0.25 and "own". With
        // _overrideSettings on, the prop's values must win, while the layer still comes from the
        // settings.
        var prop = obj.Add<DynamicProp>(("_settings", new DynamicPropSettings { PhysicMaterial = material, BodyMass = 2f }),
            ("_overrideSettings", true), ("_bodyMass", 7f), ("_bodyDrag", 0.25f), ("_physicMaterial", own));
        rig.Runtime.Wake(obj);
        Assert.Same(own, box.Material);
        Assert.Equal((7f, 0.25f), (prop.Body!.Mass, prop.Body.Drag));
        Assert.Equal(rig.Layer, obj.Layer);
    }

    [Fact]
    public void A_prop_without_settings_or_with_an_unknown_layer_says_so_and_keeps_its_values()
    {
        // Without settings the prop logs an error and stays on layer 0, but a touch must still
        // burst it.
        using var rig = new PileRig(null, [new Vector3(1f, 0f, 0f)]);
        Assert.Contains(rig.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("_settings is not set"));
        Assert.Equal(0, rig.Pile.Owner.Layer);
        rig.Touch(rig.Unit.Player.Owner);
        Assert.True(rig.Pile.Exploded);

        // An unknown layer name is only a warning, unlike missing settings, which are an error.
        using var other = new PileRig(new DynamicPropSettings { Layer = "Nowhere" }, [new Vector3(1f, 0f, 0f)]);
        Assert.Contains(other.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("\"Nowhere\" is not a physics layer"));
    }

    [Fact]
    public void A_plain_prop_plays_one_of_its_effects_where_it_stands_when_effects_are_on()
    {
        string root = Directory.CreateTempSubdirectory("kestle-props-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(root, "effect.json"), """{"version":1,"template":{"name":"Puff"}}""");
            using var rig = new PileRig(new DynamicPropSettings(), []);
            // The library loads by paths relative to its root, so the effect is a real template
            // file in a temporary folder. The game assembly is handed over as a source of
            // component types.
            var library = new ContentLibrary(root, rig.Runtime.Log, [typeof(DynamicProp).Assembly]);
            var effect = (Template)library.LoadAsset("effect.json", rig.Runtime)!;
            var obj = rig.Runtime.CreateDormant("Lamp", rig.Runtime.Scenes.ActiveScene);
            obj.Transform.Position = new Vector3(3f, 0f, 9f);
            var prop = obj.Add<DynamicProp>("_settings", new DynamicPropSettings { SpawnVFX = true, SpawnVFXs = [effect] });
            // Has an effect but leaves SpawnVFX at its default, so a player's touch must spawn
            // nothing.
            var quiet = rig.Runtime.CreateDormant("Quiet", rig.Runtime.Scenes.ActiveScene).Add<DynamicProp>("_settings", new DynamicPropSettings { SpawnVFXs = [effect] });
            rig.Runtime.Wake(obj);
            rig.Runtime.Wake(quiet.Owner);

            // Both of these must spawn nothing, each for a different reason: the wrong toucher,
            // and effects switched off.
            prop.onTriggerCollision(null!, rig.Runtime.CreateObject("Stone"));
            quiet.onTriggerCollision(null!, rig.Unit.Player.Owner);
            Assert.Equal(0, rig.Runtime.Pools.SpawnedCount(effect));
            prop.onTriggerCollision(null!, rig.Unit.Player.Owner);
            // A plain prop has no once-only rule as the pile does, so two touches give two live
            // effects.
            prop.onTriggerCollision(null!, rig.Unit.Player.Owner);
            Assert.Equal(2, rig.Runtime.Pools.SpawnedCount(effect));
            var puffs = rig.Runtime.Scenes.ActiveScene.Roots.Where(r => r.Name == "Puff" && r.ActiveSelf).ToList();
            Assert.Equal(2, puffs.Count);
            Assert.All(puffs, p => Assert.Equal(new Vector3(3f, 0f, 9f), p.Transform.Position));
        }
        finally
        {
            // The rig is disposed when the try block ends, before this runs, so the runtime is
            // gone when the folder is deleted.
            Directory.Delete(root, recursive: true);
        }
    }
}
