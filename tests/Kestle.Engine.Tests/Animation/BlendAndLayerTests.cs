/*
 * Checks how poses are mixed, within a state by a blend tree and between layers by weight, and how
 * a state's pace is set. Each test reads the arm or hand after a few 0.1 s frames and compares it
 * with a mix worked out by hand. In the layer tests the base layer moves only the arm and the
 * second only the hand, so each layer's effect can be read apart.
 */
using Kestle.Engine.Animation;
using static Kestle.Engine.Tests.Animation.AnimationRig;

namespace Kestle.Engine.Tests.Animation;

public sealed class BlendAndLayerTests
{
    /// <summary>
    /// Speed 1 lies half way between idle at 0 and walk at 2, giving 2; speed 4 lies half way
    /// between walk and run, giving 7. Values outside the thresholds, -1 and 9, take the end clip
    /// unmixed.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, 2f)]
    [InlineData(2f, 4f)]
    [InlineData(4f, 7f)]
    [InlineData(6f, 10f)]
    [InlineData(9f, 10f)]
    public void A_blend_tree_shares_the_pose_between_the_neighbouring_clips_of_its_parameter(float speed, float armX)
    {
        var tree = new BlendTree
        {
            Parameter = "Speed",
            Children =
            [
                new BlendTreeChild { Clip = ArmAt("run", 10f), Threshold = 6f },
                new BlendTreeChild { Clip = ArmAt("idle", 0f), Threshold = 0f },
                new BlendTreeChild { Clip = ArmAt("walk", 4f), Threshold = 2f },
            ],
        };
        using var rig = new AnimationRig(Controller(
            [Param("Speed", AnimatorParameterType.Float)],
            Layer(new AnimatorState { Name = "Move", BlendTree = tree })));
        rig.Animator.SetFloat("Speed", speed);
        rig.Step();
        Assert.Equal(armX, rig.Arm.LocalPosition.X, 3);
    }

    [Fact]
    public void A_blend_tree_runs_its_clips_in_step_at_a_pace_between_their_lengths()
    {
        var tree = new BlendTree
        {
            Parameter = "Speed",
            Children =
            [
                new BlendTreeChild { Clip = ArmX("slow", 0f, 1f, length: 2f), Threshold = 0f },
                new BlendTreeChild { Clip = ArmX("fast", 0f, 1f, length: 1f), Threshold = 1f },
            ],
        };
        using var rig = new AnimationRig(Controller(
            [Param("Speed", AnimatorParameterType.Float)],
            Layer(new AnimatorState { Name = "Move", BlendTree = tree })));
        rig.Animator.SetFloat("Speed", 0.5f);
        rig.Step(3);
        // Half way between lengths 2 and 1: one play takes 1.5 s, so 0.3 s is a fifth of it in both clips.
        Assert.Equal(0.2f, rig.Animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
        // Both clips run from 0 to 1, so x equals the shared normalized time. At their own pace
        // they would stand at 0.15 and 0.3 and mix to 0.225.
        Assert.Equal(0.2f, rig.Arm.LocalPosition.X, 3);
    }

    [Fact]
    public void A_weighted_layer_lays_only_what_it_animates_over_the_base_layer()
    {
        var handUp = new AnimationClip
        {
            Name = "wave",
            Tracks = [Track("Arm/Hand", TrackProperty.Position, (0f, new System.Numerics.Vector3(8f, 0f, 0f)))],
        };
        var controller = Controller(
            [],
            Layer(State("Base", ArmAt("base", 2f))),
            new AnimatorLayer { Name = "Wave", Weight = 0.5f, States = [State("Wave", handUp)] });
        using var rig = new AnimationRig(controller);
        rig.Step();
        Assert.Equal(2f, rig.Arm.LocalPosition.X, 3);
        // Half weight takes the hand half way from its unanimated 0 to 8. The arm stays at 2
        // because this layer has no track for it.
        Assert.Equal(4f, rig.Hand.LocalPosition.X, 3);
        rig.Animator.SetLayerWeight(1, 1f);
        rig.Step();
        Assert.Equal(2f, rig.Arm.LocalPosition.X, 3);
        Assert.Equal(8f, rig.Hand.LocalPosition.X, 3);
        rig.Animator.SetLayerWeight(1, 0f);
        rig.Step();
        // At weight 0 the hand returns to its starting position; it does not keep the 8 from the
        // frame before.
        Assert.Equal(0f, rig.Hand.LocalPosition.X, 3);
    }

    /// <summary>
    /// The parameter's default of 2 doubles the pace without any write: 0.3 s of frames plays 0.6 s
    /// of the 2 s clip, which is 3 of 10.
    /// </summary>
    [Fact]
    public void A_state_speed_parameter_scales_its_pace()
    {
        using var rig = new AnimationRig(Controller(
            [new AnimatorParameter { Name = "Pace", Type = AnimatorParameterType.Float, DefaultFloat = 2f }],
            Layer(new AnimatorState { Name = "Run", Clip = ArmX("run", 0f, 10f, length: 2f), SpeedParameter = "Pace" })));
        rig.Step(3);
        Assert.Equal(3f, rig.Arm.LocalPosition.X, 3);
    }

    /// <summary>
    /// The layer starts in a state without a clip, so the fade has no pose to blend from and must
    /// start from the hand's own position, 0.
    /// </summary>
    [Fact]
    public void A_later_layer_fading_in_from_a_state_that_holds_nothing_ramps_its_pose_in()
    {
        var wave = new AnimationClip
        {
            Name = "wave",
            Tracks = [Track("Arm/Hand", TrackProperty.Position, (0f, new System.Numerics.Vector3(8f, 0f, 0f)))],
        };
        var layer = new AnimatorLayer
        {
            Name = "Wave",
            States = [State("Empty", null), State("Wave", wave)],
            AnyStateTransitions = [To("Wave", 0.4f, When("Go", ConditionMode.If))],
        };
        using var rig = new AnimationRig(Controller([Param("Go", AnimatorParameterType.Bool)], Layer(State("Base", ArmAt("base", 2f))), layer));
        rig.Step();
        Assert.Equal(0f, rig.Hand.LocalPosition.X, 3);
        rig.Animator.SetBool("Go", true);
        // Starts the fade at weight 0, so the values collected below begin one frame later.
        rig.Step();
        var xs = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            rig.Step();
            xs.Add(MathF.Round(rig.Hand.LocalPosition.X, 3));
        }
        // Steps of a quarter of 8. "Go" stays true throughout, so reaching 8 on the fourth frame
        // also shows that the any-state transition does not keep restarting its own target.
        Assert.Equal([2f, 4f, 6f, 8f], xs);
        Assert.Equal(2f, rig.Arm.LocalPosition.X, 3);
    }
}
