/*
 * Checks that a running animator allocates no memory per frame once it has settled. The controller
 * covers a blend tree, a trigger, a transition from any state and an exit-time fade. A warm-up
 * loop visits those paths first, so one-time costs fall outside the measured loop.
 */
using Kestle.Engine.Animation;
using static Kestle.Engine.Tests.Animation.AnimationRig;

namespace Kestle.Engine.Tests.Animation;

/// <summary>
/// xUnit runs the classes of one collection one after another, so they cannot disturb each other's
/// measurements.
/// </summary>
[Collection(AllocationCollection.Name)]
public sealed class AnimatorAllocationTests
{
    [Fact]
    public void Playing_blends_fades_and_triggers_allocates_nothing()
    {
        var tree = new BlendTree
        {
            Parameter = "Speed",
            Children =
            [
                new BlendTreeChild { Clip = ArmX("idle", 0f, 1f, length: 2f), Threshold = 0f },
                new BlendTreeChild { Clip = ArmX("run", 0f, 3f, length: 0.7f), Threshold = 5f },
            ],
        };
        var hit = ArmAt("hit", 9f, length: 0.3f, loop: false);
        var controller = Controller(
            [Param("Speed", AnimatorParameterType.Float), Param("Hit", AnimatorParameterType.Trigger)],
            Layer(
                new AnimatorState { Name = "Move", BlendTree = tree },
                State("Hit", hit, new AnimatorTransition { To = "Move", HasExitTime = true, ExitTime = 1f, Duration = 0.2f })));
        controller.Layers[0].AnyStateTransitions.Add(To("Hit", 0.1f, When("Hit", ConditionMode.If)));
        using var rig = new AnimationRig(controller);
        // Hashed ahead of time, so the measured loop passes ids rather than names.
        int hitId = Animator.StringToHash("Hit");
        int speedId = Animator.StringToHash("Speed");
        for (int i = 0; i < 60; i++)
        {
            // Runs through 0 to 6, which covers both ends of the tree, the blend between them and
            // a value past the top threshold of 5.
            rig.Animator.SetFloat(speedId, i % 7);
            rig.Animator.SetTrigger(hitId);
            rig.Step();
        }
        Assert.Equal(0, LeastAllocated(() =>
        {
            for (int i = 0; i < 200; i++)
            {
                rig.Animator.SetFloat(speedId, i % 7);
                // Every 20 frames is 2 s, long enough to fade into Hit, play its 0.3 s and fade
                // back for 0.2 s before the next trigger.
                if (i % 20 == 0)
                {
                    rig.Animator.SetTrigger(hitId);
                }
                rig.Step();
            }
        }));
    }
}
