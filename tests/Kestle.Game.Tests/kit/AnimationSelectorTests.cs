/*
 * Runs the sequence and random animation selectors inside a small animator and checks which states
 * they send it to. Figure builds a hub state that carries the selector as its script, plus three
 * short states that return to the hub when they end, so the selector gets to pick again. Played
 * then steps the runtime and lists the states it saw entered, and the tests compare that list with
 * the selector's settings.
 */
using System.Numerics;
using Kestle.Engine;
using Kestle.Engine.Animation;
using Kestle.Game.Tests.spline;
using Kestle.Kit.Components;

namespace Kestle.Game.Tests.kit;

public sealed class AnimationSelectorTests
{
    /// <summary>A hub state carrying <paramref name="script"/>, and states "{prefix}_0…2" that each play 0.2 s and go back to the hub.</summary>
    private static (Runtime Runtime, Animator Animator) Figure(StateScript script, string prefix)
    {
        var rt = SplineScene.NewRuntime();
        rt.Time.MaximumDeltaTime = 1f;
        var hub = new AnimatorState { Name = "Hub", Scripts = [script] };
        var states = new List<AnimatorState> { hub };
        for (int i = 0; i < 3; i++)
        {
            var clip = new AnimationClip
            {
                Name = $"{prefix}_{i}",
                Loop = false,
                Duration = 0.2f,
                Tracks = [new AnimationTrack { Path = "", Property = TrackProperty.Scale, Keys = [new AnimationKey { Value = new Vector3(1f + i) }] }],
            };
            states.Add(new AnimatorState
            {
                Name = $"{prefix}_{i}",
                Clip = clip,
                Transitions = [new AnimatorTransition { To = "Hub", HasExitTime = true, ExitTime = 1f, Duration = 0f }],
            });
        }
        var animator = rt.CreateObject("figure").AddComponent<Animator>();
        animator.Controller = new AnimatorController { Layers = [new AnimatorLayer { States = states }] };
        return (rt, animator);
    }

    /// <summary>The states the figure plays after the hub, in order, over <paramref name="seconds"/>.</summary>
    private static List<string> Played(Runtime rt, Animator animator, float seconds)
    {
        var played = new List<string>();
        string last = "";
        float lastTime = 0f;
        for (float t = 0f; t < seconds; t += 0.05f)
        {
            rt.Frame(0.05f);
            var info = animator.GetCurrentAnimatorStateInfo(0);
            // A state starts again when its name changes or its time falls back (left and re-entered within a frame).
            if ((!info.IsName(last) || info.NormalizedTime < lastTime) && !info.IsName("Hub"))
            {
                played.Add(info.Name);
            }
            // Stored for hub frames too, so coming back to the same state through the hub counts
            // as a new entry.
            last = info.Name;
            lastTime = info.NormalizedTime;
        }
        return played;
    }

    [Fact]
    public void The_sequence_selector_plays_its_states_in_order_round_and_round()
    {
        var selector = new SequenceLoopAnimationSelector().Set("_animationSequence", new[] { 2, 0 }).Set("_crossFade", false);
        // The prefix must match the names the selector asks for: this one wants a capital
        // "Animation", the random one a small "animation".
        var (rt, animator) = Figure(selector, "Animation");
        using var _ = rt;
        // At 0.2 s a state, 1.1 s leaves room for about five plays; four are enough to show the
        // sequence 2, 0 wrapping round.
        Assert.Equal(["Animation_2", "Animation_0", "Animation_2", "Animation_0"], Played(rt, animator, 1.1f).Take(4));
    }

    [Fact]
    public void The_random_selector_with_debug_indexes_always_plays_one_of_them()
    {
        var selector = new RandomAnimationSelector().Set("_animationsCount", 3).Set("_debugAnimationIndexes", new[] { 1 });
        var (rt, animator) = Figure(selector, "animation");
        using var _ = rt;
        var played = Played(rt, animator, 2f);
        // Assert.All passes on an empty list, so the count is checked first.
        Assert.True(played.Count >= 3);
        Assert.All(played, p => Assert.Equal("animation_1", p));
    }

    [Fact]
    public void The_random_selector_spreads_over_its_count()
    {
        var (rt, animator) = Figure(new RandomAnimationSelector().Set("_animationsCount", 3).Set("_crossFade", false), "animation");
        using var _ = rt;
        var played = Played(rt, animator, 6f);
        // Sorting the distinct names drops the random order and leaves only the question of
        // whether all three came up.
        Assert.Equal(["animation_0", "animation_1", "animation_2"], played.Distinct().Order());
        Assert.Equal("animation_1", RandomAnimationSelector.randomAnimation(animator, default, 0, "animation", 3, [1], crossFade: true));
    }

    [Fact]
    public void A_sequence_selector_without_a_sequence_stays_put()
    {
        var (rt, animator) = Figure(new SequenceLoopAnimationSelector(), "Animation");
        using var _ = rt;
        // Played leaves the hub out, so an empty list means the figure was not seen outside it.
        Assert.Empty(Played(rt, animator, 0.5f));
    }
}
