/*
 * Checks when states change and what pose each frame then shows. The clips mostly hold the arm at
 * a different x for each state, so the position reveals which state is playing or how far a blend
 * has come. Frames last 0.1 s, and expected values follow from counting them. The cases cover
 * conditions, triggers, fades, exit times, direct calls to Play and CrossFadeInFixedTime, and root
 * motion.
 */
using System.Numerics;
using Kestle.Engine.Animation;
using static Kestle.Engine.Tests.Animation.AnimationRig;

namespace Kestle.Engine.Tests.Animation;

public sealed class AnimatorTransitionTests
{
    [Fact]
    public void A_bool_condition_moves_between_states_both_ways()
    {
        using var rig = new AnimationRig(Controller(
            [Param("Running", AnimatorParameterType.Bool)],
            Layer(
                State("Idle", ArmAt("idle", 1f), To("Run", 0f, When("Running", ConditionMode.If))),
                State("Run", ArmAt("run", 5f), To("Idle", 0f, When("Running", ConditionMode.IfNot))))));
        rig.Step();
        Assert.True(rig.Animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.Equal(1f, rig.Arm.LocalPosition.X, 4);
        rig.Animator.SetBool("Running", true);
        // With a duration of 0, state and pose both change within the frame that tests the
        // condition.
        rig.Step();
        Assert.True(rig.Animator.GetCurrentAnimatorStateInfo(0).IsName("Run"));
        Assert.Equal(5f, rig.Arm.LocalPosition.X, 4);
        rig.Animator.SetBool("Running", false);
        rig.Step();
        Assert.True(rig.Animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    /// <summary>
    /// The transition into Hit starts from any state, so a trigger left set would send the figure
    /// back into Hit after its return to Idle. Twenty frames, or 2 s, leave ample time for that
    /// with a clip of 0.3 s.
    /// </summary>
    [Fact]
    public void A_trigger_fires_its_transition_once_and_is_used_up()
    {
        var hit = ArmAt("hit", 9f, length: 0.3f, loop: false);
        var controller = Controller(
            [Param("HitTrigger", AnimatorParameterType.Trigger)],
            Layer(
                State("Idle", ArmAt("idle", 0f)),
                State("Hit", hit, new AnimatorTransition { To = "Idle", HasExitTime = true, ExitTime = 1f, Duration = 0f })));
        controller.Layers[0].AnyStateTransitions.Add(To("Hit", 0f, When("HitTrigger", ConditionMode.If)));
        using var rig = new AnimationRig(controller);
        int hitEntries = 0;
        rig.Step();
        rig.Animator.SetTrigger("HitTrigger");
        for (int frame = 0; frame < 20; frame++)
        {
            // Read before the step, so that only a change into Hit counts and not each frame spent
            // there.
            bool wasHit = rig.Animator.GetCurrentAnimatorStateInfo(0).IsName("Hit");
            rig.Step();
            if (!wasHit && rig.Animator.GetCurrentAnimatorStateInfo(0).IsName("Hit"))
            {
                hitEntries++;
            }
        }
        Assert.Equal(1, hitEntries);
        Assert.False(rig.Animator.IsTriggerSet(Animator.StringToHash("HitTrigger")));
        Assert.True(rig.Animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.Equal(0f, rig.Arm.LocalPosition.X, 4);
    }

    /// <summary>
    /// A trigger is used up by the transition that tests it, not by the passing of frames.
    /// </summary>
    [Fact]
    public void A_trigger_set_where_no_transition_tests_it_waits_until_one_does()
    {
        using var rig = new AnimationRig(Controller(
            [Param("Go", AnimatorParameterType.Trigger), Param("Ready", AnimatorParameterType.Bool)],
            Layer(
                State("Wait", ArmAt("wait", 0f), To("Armed", 0f, When("Ready", ConditionMode.If))),
                State("Armed", ArmAt("armed", 1f), To("Gone", 0f, When("Go", ConditionMode.If))),
                State("Gone", ArmAt("gone", 2f)))));
        rig.Animator.SetTrigger("Go");
        // Wait tests only "Ready", so three frames pass without touching "Go".
        rig.Step(3);
        Assert.True(rig.Animator.GetCurrentAnimatorStateInfo(0).IsName("Wait"));
        Assert.True(rig.Animator.IsTriggerSet(Animator.StringToHash("Go")));
        rig.Animator.SetBool("Ready", true);
        // Two frames leave room for both switches, Wait to Armed and then Armed to Gone on the
        // stored trigger.
        rig.Step(2);
        Assert.True(rig.Animator.GetCurrentAnimatorStateInfo(0).IsName("Gone"));
        Assert.False(rig.Animator.IsTriggerSet(Animator.StringToHash("Go")));
    }

    [Fact]
    public void A_cross_fade_blends_the_two_poses_over_its_duration()
    {
        using var rig = new AnimationRig(Controller(
            [Param("Running", AnimatorParameterType.Bool)],
            Layer(
                State("Idle", ArmAt("idle", 0f), To("Run", 0.4f, When("Running", ConditionMode.If))),
                State("Run", ArmAt("run", 10f)))));
        rig.Animator.SetBool("Running", true);
        // This frame only starts the fade, at weight 0; the blend moves on from the next one.
        rig.Step();
        Assert.True(rig.Animator.IsInTransition(0));
        var xs = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            rig.Step();
            xs.Add(rig.Arm.LocalPosition.X);
        }
        // Each frame adds 0.1 / 0.4 = 0.25 of the way to 10. The fifth value shows that the pose
        // rests at 10 once the fade has ended.
        Assert.Equal([2.5f, 5f, 7.5f, 10f, 10f], xs.Select(x => MathF.Round(x, 3)));
        Assert.False(rig.Animator.IsInTransition(0));
    }

    [Fact]
    public void An_exit_time_leaves_a_clip_that_has_played_out()
    {
        using var rig = new AnimationRig(Controller(
            [],
            Layer(
                State("Jump", ArmX("jump", 0f, 5f, length: 0.5f, loop: false), new AnimatorTransition { To = "Fall", HasExitTime = true, ExitTime = 1f, Duration = 0f }),
                State("Fall", ArmAt("fall", -1f)))));
        // After 0.4 s of a 0.5 s clip from 0 to 5, the arm is at 4 and the exit time is not yet
        // reached.
        rig.Step(4);
        Assert.True(rig.Animator.GetCurrentAnimatorStateInfo(0).IsName("Jump"));
        Assert.Equal(4f, rig.Arm.LocalPosition.X, 3);
        // The fifth frame reaches 0.5 s, one full play, and already shows the pose of Fall.
        rig.Step();
        Assert.True(rig.Animator.GetCurrentAnimatorStateInfo(0).IsName("Fall"));
        Assert.Equal(-1f, rig.Arm.LocalPosition.X, 3);
    }

    [Fact]
    public void Play_and_cross_fade_by_name_and_a_missing_state_is_reported()
    {
        using var rig = new AnimationRig(Controller(
            [],
            Layer(State("A", ArmAt("a", 0f)), State("B", ArmAt("b", 4f)))));
        rig.Step();
        rig.Animator.CrossFadeInFixedTime("B", 0.2f);
        // A fade asked for by a call moves on in its first frame: 0.1 s of 0.2 s gives half of 4.
        // A fade started by a condition shows weight 0 in its first frame.
        rig.Step();
        Assert.Equal(2f, rig.Arm.LocalPosition.X, 3);
        rig.Step();
        Assert.Equal(4f, rig.Arm.LocalPosition.X, 3);
        rig.Animator.Play("A");
        rig.Step();
        Assert.Equal(0f, rig.Arm.LocalPosition.X, 3);
        // An unknown state leaves the current one playing and only logs a warning.
        rig.Animator.Play("Nowhere");
        rig.Step();
        Assert.True(rig.Animator.GetCurrentAnimatorStateInfo(0).IsName("A"));
        Assert.Contains(rig.Warnings, w => w.Contains("no state \"Nowhere\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// The clip's track has an empty path, so it moves the animator's own object, 2 units along z
    /// per 1 s play.
    /// </summary>
    [Fact]
    public void Root_motion_moves_the_animators_own_object_only_when_switched_on()
    {
        var walk = new AnimationClip
        {
            Name = "walk",
            Tracks = [Track("", TrackProperty.Position, (0f, Vector3.Zero), (1f, new Vector3(0f, 0f, 2f)))],
        };
        foreach (bool on in new[] { false, true })
        {
            using var rig = new AnimationRig(Controller([], Layer(State("Walk", walk))));
            // A quarter turn about y makes the clip's z motion come out along world x, which shows
            // that root motion follows the object's facing.
            rig.Root.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);
            rig.Animator.ApplyRootMotion = on;
            // 15 frames are 1.5 s, so the clip wraps once. Motion adds up across the wrap, 2 + 1 =
            // 3, instead of jumping back to the start.
            rig.Step(15);
            var p = rig.Root.Transform.Position;
            Assert.Equal(on ? 3f : 0f, p.X, 3);
            Assert.Equal(0f, p.Z, 3);
        }
    }
}
