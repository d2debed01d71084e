/*
 * Checks the swap from an intact model to a broken one and the burst that follows. CrateRig wires
 * three components together: FracturedProp switches between the two models, DynamicPropBlocks
 * throws the pieces, and DynamicFracturedProp reacts to the player and sets off both. Tests call
 * onTriggerCollision directly and then run frames for the flight and the removal of the pieces.
 */
using System.Numerics;
using Kestle.Engine.Physics;
using Kestle.Engine.Scenes;
using Kestle.Game.Tests.spline;
using Kestle.Game.Tests.unit;

namespace Kestle.Game.Tests.props;

public sealed class FracturedPropTests
{
    /// <summary>A crate with an intact model and, hidden and set off to one side, its broken model of four blocks.</summary>
    private sealed class CrateRig : IDisposable
    {
        /// <summary>
        /// The broken half is built before the two components that refer to it, and the crate is
        /// woken last, so each component starts with its references set. Without a broken model,
        /// Pieces and the fractured target stay null, which the components must accept.
        /// </summary>
        public CrateRig(bool withBroken = true)
        {
            Unit = new UnitRig();
            var runtime = Unit.Runtime;
            runtime.Physics.Layers.Define("DynamicProps");
            var settings = new DynamicPropSettings { ForceMode = ForceMode.VelocityChange, ForceStrength = 3f };
            Crate = runtime.CreateDormant("Crate", runtime.Scenes.ActiveScene);
            Crate.Transform.Position = new Vector3(2f, 0.5f, 20f);
            Crate.AddComponent(new BoxCollider { IsTrigger = true });
            Intact = Child("Intact", Crate);
            if (withBroken)
            {
                Broken = Child("Broken", Crate);
                // Set 9 units away on purpose: the break has to bring the broken model to the
                // intact one, and a model that started in place would not show that.
                Broken.Transform.LocalPosition = new Vector3(0f, 0f, 9f);
                Broken.SetActive(false);
                // The offsets keep the boxes apart. With edges of 0.25 the left piece spans X from
                // -0.425 to -0.175 and the top one from -0.125 to 0.125, so nothing overlaps and
                // the pieces fly by the throw alone.
                foreach (var p in new[] { new Vector3(-0.3f, 0f, 0f), new Vector3(0.3f, 0f, 0f), new Vector3(0f, 0.3f, 0f), new Vector3(0f, -0.3f, 0f) })
                {
                    var block = Child("Piece", Broken);
                    block.Transform.LocalPosition = p;
                    block.AddComponent(new RigidBody { UseGravity = false });
                    block.AddComponent(new BoxCollider { Size = new Vector3(0.25f) });
                }
                Pieces = Broken.Add<DynamicPropBlocks>("_settings", settings);
            }
            Switch = Crate.Add<FracturedProp>(("_defaultTarget", Intact.Transform), ("_fracturedTarget", Broken?.Transform));
            Prop = Crate.Add<DynamicFracturedProp>(("_settings", settings), ("_blocks", Pieces), ("_fracturedProp", Switch));
            runtime.Wake(Crate);
        }

        public UnitRig Unit { get; }

        public SceneObject Crate { get; }

        public SceneObject Intact { get; }

        public SceneObject? Broken { get; }

        public DynamicPropBlocks? Pieces { get; }

        public FracturedProp Switch { get; }

        public DynamicFracturedProp Prop { get; }

        /// <summary>
        /// Parents without keeping the world position, so a child starts at its parent's origin
        /// until a local position is set.
        /// </summary>
        private SceneObject Child(string name, SceneObject parent)
        {
            var obj = Unit.Runtime.CreateDormant(name, null);
            obj.Transform.SetParent(parent.Transform, false);
            return obj;
        }

        public void Dispose() => Unit.Runtime.Dispose();
    }

    [Fact]
    public void The_crate_shows_its_intact_model_until_the_player_runs_into_it_and_then_bursts_where_it_stood()
    {
        using var r = new CrateRig();
        Assert.True(r.Intact.ActiveSelf);
        Assert.False(r.Broken!.ActiveSelf);
        // A toucher that is not the player must leave the crate whole.
        r.Prop.onTriggerCollision(null!, r.Intact);
        Assert.False(r.Prop.Fractured);

        // The toucher here is the unit's root object, which has to count as the player too.
        r.Prop.onTriggerCollision(null!, r.Unit.Root);

        Assert.True(r.Prop.Fractured);
        Assert.False(r.Intact.ActiveSelf);
        Assert.True(r.Broken.ActiveSelf);
        Assert.Equal(r.Intact.Transform.Position, r.Broken.Transform.Position);
        // The trigger is switched off with the break, so the spent crate cannot be run into again.
        Assert.False(r.Crate.GetComponent<BoxCollider>()!.Enabled);
        Assert.True(r.Pieces!.Exploded);
        var pieces = r.Pieces.Bodies;
        Assert.Equal(4, pieces.Count);
        Assert.All(pieces, b => Assert.False(b.IsKinematic));
        // Taken before any frame runs. The crate itself does not move, so a larger distance from
        // it half a second later means the piece really flew outwards.
        var before = pieces.Select(b => Vector3.Distance(b.Position, r.Broken.Transform.Position)).ToArray();
        r.Unit.Frames(30);
        for (int i = 0; i < pieces.Count; i++)
        {
            Assert.True(Vector3.Distance(pieces[i].Position, r.Crate.Transform.Position) > before[i] + 0.1f, $"piece {i} did not fly out");
        }
    }

    [Fact]
    public void A_second_run_in_does_nothing_and_the_pieces_are_gone_five_seconds_after_the_break()
    {
        using var r = new CrateRig();
        r.Prop.onTriggerCollision(null!, r.Unit.Root);
        r.Unit.Seconds(2f);
        // Both ways in are tried again two seconds after the break. The total then reaches 5.1 s
        // from the first break but only 3.1 s from the second, so the pieces are gone in time only
        // if the repeat did not restart the timer.
        r.Prop.fracture();
        r.Prop.onTriggerCollision(null!, r.Unit.Root);
        Assert.False(r.Broken!.IsDestroyed);
        r.Unit.Seconds(3.1f);
        Assert.True(r.Broken.IsDestroyed);
        // The timer removes the broken model only; the crate that carries it stays.
        Assert.False(r.Crate.IsDestroyed);
    }

    [Fact]
    public void A_crate_without_a_broken_model_only_hides_its_intact_one()
    {
        using var r = new CrateRig(withBroken: false);
        r.Prop.onTriggerCollision(null!, r.Unit.Root);
        // The crate counts as fractured even though there was nothing to show in place of the
        // intact model.
        Assert.True(r.Prop.Fractured);
        Assert.False(r.Intact.ActiveSelf);
        // Going back to the default target shows the intact model again, also when there is no
        // fractured target to hide.
        r.Switch.changeToDefault();
        Assert.True(r.Intact.ActiveSelf);
    }
}
