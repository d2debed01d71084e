/*
 * Checks how a staircase is laid out and how a builder reads it back when it wakes. BuilderRig
 * keeps these two steps apart: spawn fills Holder with step objects, and build wakes another
 * StairsBuilder over the same Holder, which collects the blocks, numbers the checkpoints and gives
 * them their colours. Tests of that second step must therefore call spawn first. The shipped
 * staircase is tested through FinishRig, against a fresh layout and against what the unit can step
 * over.
 */
using System.Numerics;
using Kestle.Engine.Content;
using Kestle.Engine.Physics;
using Kestle.Engine.Rendering;
using Kestle.Engine.Scenes;
using Kestle.Game.Tests.app;
using Kestle.Game.Tests.spline;
using Kestle.Game.Tests.unit;

namespace Kestle.Game.Tests.finish;

public sealed class StairsTests
{
    /// <summary>A staircase builder with the shipped step templates and an empty holder, built in code.</summary>
    private sealed class BuilderRig : IDisposable
    {
        public BuilderRig(Action<StairsBuilder>? configure = null)
        {
            Unit = new UnitRig();
            Library = new ContentLibrary(PlaySession.ContentDir, Runtime.Log, [typeof(StairsBuilder).Assembly]);
            // Layers are defined and LayerByName is set before build loads the first template, so
            // that layer names in the assets can be resolved.
            Runtime.Physics.Layers.Define("Player");
            Runtime.Physics.Layers.Define("DynamicProps");
            Runtime.Physics.Layers.Define("Obstacle");
            Runtime.Physics.Layers.Define("Trigger");
            Library.LayerByName = Runtime.Physics.Layers.NameToLayer;
            Holder = Runtime.CreateObject("Holder").Transform;
            // Comes last because build reads Unit, Library and Holder. This first builder wakes
            // over an empty holder.
            Builder = build(configure);
        }

        public UnitRig Unit { get; }

        public Kestle.Engine.Runtime Runtime => Unit.Runtime;

        public ContentLibrary Library { get; }

        public Transform Holder { get; }

        public StairsBuilder Builder { get; }

        public Template Load(string path) => (Template)Library.LoadAsset(path, Runtime)!;

        /// <summary>A builder over the same holder, woken now: what a level start sees of the saved layout.</summary>
        public StairsBuilder build(Action<StairsBuilder>? configure = null)
        {
            // Created dormant so that the fields, and any changes from configure, are in place
            // before Wake lets the builder read them.
            var obj = Runtime.CreateDormant("Stairs", Runtime.Scenes.ActiveScene);
            var builder = obj.Add<StairsBuilder>(
                ("_stairsHolder", Holder),
                ("_mainStairBlockTemplate", Load("templates/finish/stair_block.json")),
                ("_checkpointStairBLockTemplate", Load("templates/finish/checkpoint_block.json")),
                ("_trailSettings", Library.LoadAsset("settings/trail/trail.json", Runtime)));
            // Runs after the defaults, so a test can replace any of them, for instance with a null
            // template or a shorter palette.
            configure?.Invoke(builder);
            Runtime.Wake(obj);
            return builder;
        }

        /// <summary>
        /// Read from the holder on each call, in child order, which is from the bottom step up.
        /// </summary>
        public List<StairBlock> Blocks => Holder.Children.Select(c => c.Owner.GetComponent<StairBlock>()!).ToList();

        public void Dispose() => Runtime.Dispose();
    }

    [Fact]
    public void Three_stairs_of_two_blocks_carry_checkpoints_on_blocks_two_four_and_six_the_last_marked()
    {
        // Three stairs of two blocks make six, and the last block of each stair carries the
        // checkpoint.
        using var rig = new BuilderRig(b => b.Set("_stairBlocksCount", 3).Set("_blocksPerStair", 2));
        rig.Builder.spawn();
        var blocks = rig.Blocks;
        Assert.Equal(6, blocks.Count);
        Assert.Equal([false, true, false, true, false, true], blocks.Select(b => b is StairBlockWithCheckpoint));

        // This builder keeps its default counts, which would lay out 40 blocks, so the 3 and 6
        // below must come from what it finds in the holder.
        var started = rig.build();
        Assert.Equal(3, started.CheckpointsCount);
        Assert.Equal(6, started.StairBlocksList.Count);
        var checkpoints = blocks.OfType<StairBlockWithCheckpoint>().ToList();
        // The index counts checkpoints, not blocks: blocks 2, 4 and 6 get 0, 1 and 2.
        Assert.Equal([0, 1, 2], checkpoints.Select(c => c.Index));
        Assert.Equal([0, 1, 2], checkpoints.Select(c => c.Checkpoint!.Index));
        Assert.Equal([false, false, true], checkpoints.Select(c => c.IsLast && c.Checkpoint!.IsLast));
        Assert.Same(checkpoints[2], started.LastCheckpointBlock);
        var palette = rig.Library.LoadAsset("settings/trail/trail.json", rig.Runtime) as PlayerTrailSettings;
        Assert.Equal(palette!.BlockColors.Take(3), checkpoints.Select(c => c.VisualBlock!.SharedMaterial!.Color));
        Assert.Equal(palette.BlockColors.Take(3), checkpoints.Select(c => c.Checkpoint!.MultiplierColor));
    }

    /// <summary>
    /// Each step moves on by the spacing plus its own depth, and its height equals its place. In
    /// the second row four plain steps of 1 + 1 reach 8, and the checkpoint on block 5 adds 1 + 2
    /// to reach 11. In the third row block 6 adds 2 more, giving 13.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 5, 10f, 5f, 1f)]
    [InlineData(1f, 1f, 2f, 5, 11f, 5f, 2f)]
    [InlineData(1f, 1f, 2f, 6, 13f, 6f, 1f)]
    [InlineData(0f, 0.5f, 1f, 3, 1.5f, 3f, 0.5f)]
    public void Each_step_stands_deeper_and_higher_than_the_one_before(float spacing, float depth, float checkpointDepth, int block, float z, float height, float blockDepth)
    {
        using var rig = new BuilderRig(b => b.Set("_spacing", spacing).Set("_scaleDeltaZ", depth).Set("_checkpointBlockScaleDeltaZ", checkpointDepth));
        rig.Builder.spawn();
        var blocks = rig.Blocks;
        Assert.Equal(40, blocks.Count);
        // Blocks are numbered from one in the data and from zero in the list.
        var step = blocks[block - 1];
        Assert.Equal(z, step.Transform.LocalPosition.Z, 4);
        Assert.Equal(new Vector3(1f, height, blockDepth), step.Dimension);
        Assert.True(step.Owner.ActiveSelf);
    }

    /// <summary>
    /// When a collider is asked for, one already on the template must not be doubled; when it is
    /// not, one already there must be removed.
    /// </summary>
    [Theory]
    [InlineData(true, false, 1)]
    [InlineData(true, true, 1)]
    [InlineData(false, true, 0)]
    [InlineData(false, false, 0)]
    public void A_laid_out_block_has_exactly_one_box_collider_when_asked_and_none_otherwise(bool addCollider, bool templateHasOne, int expected)
    {
        using var rig = new BuilderRig();
        var obj = rig.Runtime.CreateDormant("Block", rig.Runtime.Scenes.ActiveScene);
        var visual = rig.Runtime.CreateDormant("Visual", null);
        visual.Transform.SetParent(obj.Transform, false);
        var renderer = visual.AddComponent<MeshRenderer>();
        if (templateHasOne)
        {
            visual.AddComponent<BoxCollider>();
        }
        // The block points at its child's renderer, and the colliders are counted on that child,
        // not on the block itself.
        var block = obj.Add<StairBlock>(("_addBoxCollider", addCollider), ("_visualBlock", renderer));
        rig.Runtime.Wake(obj);
        block.setupMainBlock(new Vector3(0f, 0f, 4f), new Vector3(1f, 2f, 1f));
        // No frame has run since the setup, so an unwanted collider must be gone at once.
        Assert.Equal(expected, visual.GetComponents<BoxCollider>().Count);
        Assert.Equal(new Vector3(0f, 0f, 4f), obj.Transform.LocalPosition);
        Assert.Equal(new Vector3(1f, 2f, 1f), block.Dimension);
    }

    [Fact]
    public void The_shipped_staircase_is_the_layout_its_builder_lays_out()
    {
        using var rig = new FinishRig();
        var holder = rig.Stairs.StairsHolder!;
        List<(bool, Vector3, Vector3)> Layout() => holder.Children
            .Select(c => c.Owner.GetComponent<StairBlock>()!)
            .Select(b => (b is StairBlockWithCheckpoint, b.Transform.LocalPosition, b.Dimension)).ToList();
        // Layout builds a list of values, so this snapshot survives the spawn below, which
        // replaces the objects it was read from.
        var shipped = Layout();
        Assert.Equal(40, shipped.Count);
        Assert.Equal(8, rig.Stairs.CheckpointsCount);
        rig.Stairs.spawn();
        var laid = Layout();
        // Spawning over a holder that is already full must leave 40 steps, not 80.
        Assert.Equal(shipped.Count, laid.Count);
        for (int i = 0; i < laid.Count; i++)
        {
            Assert.Equal(laid[i].Item1, shipped[i].Item1);
            Assert.True(Vector3.Distance(laid[i].Item2, shipped[i].Item2) < 1e-3f, $"step {i + 1} at {shipped[i].Item2}, laid out at {laid[i].Item2}");
            Assert.True(Vector3.Distance(laid[i].Item3, shipped[i].Item3) < 1e-3f, $"step {i + 1} sized {shipped[i].Item3}, laid out {laid[i].Item3}");
        }
    }

    [Fact]
    public void The_shipped_steps_rise_no_higher_than_the_unit_can_step_and_leave_no_gaps()
    {
        using var rig = new FinishRig();
        var blocks = rig.Stairs.StairBlocksList;
        // Taken from a new walker, so the limit is the component's default step height.
        float stepHeight = new CharacterWalker().StepHeight;
        for (int i = 1; i < blocks.Count; i++)
        {
            var (a, b) = (blocks[i - 1], blocks[i]);
            float rise = b.topIn(rig.Stairs.StairsHolder!) - a.topIn(rig.Stairs.StairsHolder!);
            // The lower bound makes sure that each step really rises; the upper one keeps 0.02 of
            // clearance below the walker's limit.
            Assert.InRange(rise, 0.05f, stepHeight - 0.02f);
            // Position is the middle of a step, so half a depth is taken off the upper step and
            // added to the lower. Middles at 2 and 3 with a depth of 1 both give an edge at 2.5
            // and a gap of 0.
            float gap = (b.Transform.LocalPosition.Z - b.Dimension.Z / 2f) - (a.Transform.LocalPosition.Z + a.Dimension.Z / 2f);
            Assert.Equal(0f, gap, 3);
        }
        // What stands on a checkpoint's step stands on its top.
        foreach (var block in blocks.OfType<StairBlockWithCheckpoint>())
        {
            var top = block.Checkpoint!.Transform.Find("Top")!;
            // Both heights are in the block's own space, so where the block stands on the stairs
            // does not matter.
            Assert.Equal(block.topIn(block.Transform), block.Transform.InverseTransformPoint(top.Position).Y, 3);
        }
    }

    [Fact]
    public void A_staircase_without_checkpoints_is_reported_and_entering_the_finish_still_works()
    {
        using var rig = new BuilderRig(b => b.Set("_stairBlocksCount", 2).Set("_blocksPerStair", 3).Set("_checkpointStairBLockTemplate", null));
        var log = new Kestle.Engine.Logging.MemoryLogSink();
        // Attached before spawn so that it hears both the layout and the later wake, but after the
        // rig's first builder woke over the empty holder, whose messages would blur the check.
        rig.Runtime.Log.AddSink(log);
        rig.Builder.spawn();
        var started = rig.build();
        Assert.Equal(0, started.CheckpointsCount);
        Assert.Null(started.LastCheckpointBlock);
        Assert.Contains(log.Entries, e => e.Message.Contains("has no checkpoint block"));
        Assert.Contains(log.Entries, e => e.Message.Contains("_checkpointStairBLockTemplate builds no StairBlock"));
        // Two stairs of three would make six, but the last block of each needs the missing
        // template and is left out.
        Assert.Equal(4, rig.Blocks.Count);

        var finishObject = rig.Runtime.CreateDormant("Finish", rig.Runtime.Scenes.ActiveScene);
        var finish = finishObject.Add<Finish>(("_stairBuilder", started), ("_checkpointsHolder", rig.Holder));
        rig.Runtime.Wake(finishObject);
        rig.Unit.Frames(1);
        // No trigger is passed and the stairs have no last checkpoint, yet the player must still
        // be marked as finished.
        finish.onEnterFinish(null!, rig.Unit.Player.Owner);
        Assert.True(rig.Unit.Player.FinishPassed);
    }

    [Fact]
    public void A_palette_shorter_than_the_checkpoints_is_reported_and_its_colours_repeat()
    {
        // One block per stair makes every block a checkpoint, so three blocks are enough to outrun
        // two colours.
        using var rig = new BuilderRig(b => b.Set("_stairBlocksCount", 3).Set("_blocksPerStair", 1));
        rig.Builder.spawn();
        var settings = new PlayerTrailSettings { BlockColors = [Kestle.Engine.Mathematics.Color.Red, Kestle.Engine.Mathematics.Color.Blue] };
        var log = new Kestle.Engine.Logging.MemoryLogSink();
        rig.Runtime.Log.AddSink(log);
        var started = rig.build(b => b.Set("_trailSettings", settings));
        Assert.Equal(3, started.CheckpointsCount);
        var colors = rig.Blocks.OfType<StairBlockWithCheckpoint>().Select(b => b.Checkpoint!.MultiplierColor).ToList();
        // The palette wraps round: index 2 with two colours takes entry 0, red again.
        Assert.Equal([Kestle.Engine.Mathematics.Color.Red, Kestle.Engine.Mathematics.Color.Blue, Kestle.Engine.Mathematics.Color.Red], colors);
        Assert.Contains(log.Entries, e => e.Message.Contains("holds 2 colours for 3 checkpoints"));
    }

    [Fact]
    public void A_checkpoint_without_a_pile_is_reported_once_and_keeps_its_blocks_still()
    {
        // Cleared before the first frame, so the multiplier given at the start already meets the
        // missing pile.
        using var rig = new FinishRig(beforeStart: r => r.Checkpoints[0].Set("_dynamicPropBlocks", null));
        var checkpoint = rig.Checkpoints[0];
        Assert.Equal(12, checkpoint.BlocksHolder!.ChildCount);
        checkpoint.setMultiplier(3, 1f);
        // The multiplier has been set twice by now, at the start and just above, but the complaint
        // may appear only once.
        Assert.Single(rig.Complaints, c => c.Contains("_dynamicPropBlocks is not set"));
        // x3 needs 6 * (3 + 1) = 24 blocks. The 12 from x1 must be gone even without a pile, or
        // there would be 36.
        Assert.Equal(24, checkpoint.BlocksHolder!.ChildCount);
    }
}
