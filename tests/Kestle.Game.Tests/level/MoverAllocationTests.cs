/*
 * Sets up ten groups of movers, most of them looping without end, and checks that stepping them
 * allocates nothing while their callbacks keep firing. The order matters: everything is built and
 * subscribed first, 120 frames warm the scene up, 200 frames are measured, and 600 more are run to
 * count callbacks. That last count shows the zero does not come from movers that have stopped.
 */
using System.Numerics;
using Kestle.Engine.Tweening;
using Kestle.Kit.Components;
using Kestle.Kit.Utility;

namespace Kestle.Game.Tests.level;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which keeps other
/// allocation tests from disturbing the measurement.
/// </summary>
[Collection(AllocationCollection.Name)]
public sealed class MoverAllocationTests
{
    [Fact]
    public void Repeating_every_kind_of_mover_allocates_nothing()
    {
        using var scene = new MoverScene();
        int heard = 0;
        for (int i = 0; i < 10; i++)
        {
            var box = scene.Thing("box" + i, new Vector3(i, 0f, 0f));
            // The offsets 2 and -2 cancel out, so a full pass brings the box back. The first
            // duration is drawn again on each read, which puts the random draw under measurement
            // too.
            var segments = new[]
            {
                new MovementSegment { MovementTarget = box, MovementAxis = Vector3.UnitX, MovementOffset = 2f, MovementDuration = MoverScene.Draw(0.2f, 0.4f), MovementPreDelay = 0.1f },
                new MovementSegment { MovementTarget = box, MovementAxis = Vector3.UnitX, MovementOffset = -2f, MovementDuration = 0.3f, MovementEase = Ease.OutBack },
            };
            foreach (var s in segments)
            {
                // The closures are allocated here, at subscription, so raising the events later
                // need not create them.
                s.SegmentStartedCallback.AddListener(_ => heard++);
                s.SegmentStoppedCallback.AddListener(_ => heard++);
            }
            scene.Mover<SegmentedTransformMover>(("_loops", -1), ("_loopType", i % 2 == 0 ? LoopType.Restart : LoopType.Yoyo), ("_segments", segments));
            var hammer = scene.Thing("hammer" + i, Vector3.Zero);
            scene.Mover<SegmentedSwingRotator>(("_loops", -1), ("_loopType", LoopType.Incremental), ("_segments", new[]
            {
                new SwingSegment { SwingTarget = hammer, SwingAxis = Vector3.UnitZ, SwingAngle = 45f, SwingDuration = 0.25f, SwingPostDelay = 0.1f },
            }));
            var hopper = scene.Thing("hopper" + i, Vector3.Zero);
            var landing = scene.Thing("landing" + i, new Vector3(0f, 0f, 3f));
            scene.Mover<SegmentedTransformJumper>(("_loops", -1), ("_loopType", LoopType.Yoyo), ("_initialDelay", new RandomizedFloat(0.3f)), ("_segments", new[]
            {
                new JumpSegment { MovementTarget = hopper, JumpTarget = landing, MovementDuration = 0.4f },
            }));
            scene.Mover<SwingRotator>(("_pivot", scene.Thing("pivot" + i, Vector3.Zero)), ("_duration", 0.3f), ("_totalAngle", 120f));
            var mover = scene.Mover<TransformMover>(("_axis", Vector3.UnitY), ("_durationForward", 0.2f), ("_durationBack", 0.2f), ("_upPauseDelay", 0.1f));
            mover.Segment_0_StartedCallback.AddListener(() => heard++);
            scene.Mover<TransformRotator>();
            scene.Mover<TransformRandomRotator>(("_speed", 30f));
        }
        // At 0.02 seconds a frame this is 2.4 seconds, enough for first-time allocations to happen
        // before measuring.
        scene.Frames(120);

        long allocated = LeastAllocated(() => scene.Frames(200));
        int heardBefore = heard;
        scene.Frames(600);

        Assert.Equal(0, allocated);
        Assert.True(heard - heardBefore > 500, $"{heard - heardBefore} callbacks over 600 frames");
    }
}
