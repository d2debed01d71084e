/*
 * Checks how a unit's animation controller passes game state to the animators of its models. A
 * shared helper builds a unit with three models: one with the full parameter set, one that lacks
 * those parameters, and an inactive one with the full set. The tests switch the player, play extra
 * animations or drive the walker, then read the parameters back from the animators. The bare model
 * shows that a missing parameter is skipped without warnings.
 */
using System.Numerics;
using Kestle.Engine.Animation;
using Kestle.Engine.Logging;
using Kestle.Engine.Physics;
using Kestle.Game.Tests.spline;
using Kestle.Utility.Walker;

namespace Kestle.Game.Tests.unit;

public sealed class UnitAnimationControllerTests
{
    /// <summary>
    /// Feeds the walker a constant direction, X as the horizontal axis and Z as the vertical one,
    /// so that the expected speeds can be worked out exactly.
    /// </summary>
    private sealed class SteadyInput : WalkerInputSource
    {
        public Vector3 Direction;

        public override float HorizontalValue() => Direction.X;

        public override float VerticalValue() => Direction.Z;

        public override bool JumpFlag() => false;
    }

    private static (UnitRig Rig, UnitAnimationController Animation, Animator Full, Animator Bare, Animator Hidden) NewUnit(bool withBody = false)
    {
        // Filled by the callback, which adds the models before the rig wakes. One frame then lets
        // the controller collect them, and the tuple relies on PlayerModels keeping the order
        // Hero, Plain, Spare.
        UnitAnimationController? animation = null;
        var rig = new UnitRig(withBody, beforeWake: r => animation = UnitFigures.AddAnimation(r,
            ("Hero", UnitFigures.Full(), true),
            ("Plain", UnitFigures.Bare(), true),
            ("Spare", UnitFigures.Full(), false)).Controller);
        rig.Frames(1);
        var models = animation!.PlayerModels;
        return (rig, animation, models[0].GetComponent<Animator>()!, models[1].GetComponent<Animator>()!, models[2].GetComponent<Animator>()!);
    }

    [Fact]
    public void Start_finds_every_model_under_the_holder_inactive_ones_too_and_the_follower_reads_its_visual_holder()
    {
        var (rig, animation, _, _, hidden) = NewUnit();
        Assert.Equal(["Hero", "Plain", "Spare"], animation.PlayerModels.Select(m => m.Name));
        Assert.Same(rig.Visual, rig.Observer.AnimationController!.VisualHolder);
        Assert.Same(animation, rig.Observer.AnimationController);
        Assert.True(hidden.HasParameter("IsDead"));
    }

    [Fact]
    public void Activation_sets_input_active_on_every_model_that_has_it_and_skips_the_others_quietly()
    {
        var (rig, _, full, bare, hidden) = NewUnit();
        rig.Player.activate();
        Assert.True(full.GetBool("InputActivated"));
        Assert.True(hidden.GetBool("InputActivated"));
        rig.Player.deactivate();
        Assert.False(full.GetBool("InputActivated"));
        // The parameter list must still hold its single entry, so the controller has not added the
        // missing one to the model.
        Assert.Equal(["Other"], bare.Parameters.Select(p => p.Name));
        Assert.DoesNotContain(rig.Log.Entries, e => e.Level >= LogLevel.Warning && e.Message.Contains("Animator", StringComparison.Ordinal));
    }

    [Fact]
    public void Death_turns_root_motion_on_only_for_models_with_the_parameter_and_dance_and_hit_reach_theirs()
    {
        var (_, animation, full, bare, _) = NewUnit();
        var extras = animation.AdditionalAnimations!;
        extras.deathAnimation();
        extras.danceAnimation();
        extras.hitAnimation();
        Assert.True(full.GetBool("IsDead"));
        Assert.True(full.ApplyRootMotion);
        // The bare model has no IsDead parameter, so its root motion must stay off even though the
        // death call reaches the whole set.
        Assert.False(bare.ApplyRootMotion);
        Assert.True(full.GetBool("DanceTrigger"));
        Assert.True(full.IsTriggerSet(Animator.StringToHash("HitTrigger")));
    }

    [Fact]
    public void Extra_animations_without_animators_do_nothing()
    {
        var extras = new UnitAdditionalAnimations();
        // There are no assertions: the test passes if nothing throws, first before any animators
        // are supplied and then with a list whose one entry is null.
        extras.activateInput(true);
        extras.hitAnimation();
        extras.deathAnimation();
        extras.danceAnimation();
        extras.manualInitialization([null]);
        extras.deathAnimation();
    }

    [Fact]
    public void Horizontal_speed_is_smoothed_per_frame_and_reads_zero_while_the_walker_is_off()
    {
        var (rig, _, full, _, _) = NewUnit(withBody: true);
        var body = rig.Root.GetComponent<RigidBody>()!;
        // The walker can move the body by velocity only when it is not kinematic.
        body.IsKinematic = false;
        var input = rig.Root.AddComponent<SteadyInput>();
        rig.Walker.Input = input;
        rig.Walker.MovementSpeed = 10f;
        input.Direction = Vector3.UnitX;
        var speeds = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            rig.Frames(1, 0.02f);
            speeds.Add(MathF.Round(full.GetFloat("HorizontalSpeed"), 3));
        }
        // Each 0.02 s frame closes four fifths of the gap to 10: the remainder goes 2, 0.4, 0.08,
        // which gives 8, 9.6 and 9.92.
        Assert.Equal([8f, 9.6f, 9.92f], speeds);
        Assert.Equal(9.92f, full.GetFloat("HorizontalSpeedSigned"), 3);
        rig.Walker.Enabled = false;
        // Set to true by hand so that the false read below proves the controller wrote it. With
        // the walker off, both speeds drop to zero at once, without smoothing, while the signed
        // speed keeps its last value.
        full.SetBool("IsGrounded", true);
        rig.Frames(1, 0.02f);
        Assert.Equal(0f, full.GetFloat("HorizontalSpeed"));
        Assert.Equal(0f, full.GetFloat("VerticalSpeed"));
        Assert.Equal(9.92f, full.GetFloat("HorizontalSpeedSigned"), 3);
        Assert.False(full.GetBool("IsGrounded"));
    }
}
