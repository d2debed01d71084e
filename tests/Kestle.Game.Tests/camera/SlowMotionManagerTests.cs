/*
 * Checks how the slow motion manager drives the runtime's time scale: a drop to a given scale, an
 * optional delay, then an eased return to 1. Each test steps frames of 1/60 second and reads the
 * scale back. The fixed step has to move with it, at 0.02 times the scale, so that physics steps
 * keep their ratio to game time.
 */
using Kestle.Engine;
using Kestle.Engine.Tweening;
using Kestle.Utility;

namespace Kestle.Game.Tests.camera;

public sealed class SlowMotionManagerTests
{
    private static Runtime NewRuntime()
    {
        var rt = new Runtime(new RuntimeOptions { Seed = 1, RethrowErrors = true });
        // Starts away from 1, so that a test can tell that the manager itself set normal speed on
        // creation.
        rt.Time.TimeScale = 0.3f;
        return rt;
    }

    private static SlowMotionManager Add(Runtime rt) => rt.CreateObject("slow").AddComponent<SlowMotionManager>();

    private static void AssertStepFollowsScale(Runtime rt) => Assert.Equal(0.02f * rt.Time.TimeScale, rt.Time.FixedDeltaTime, 6);

    [Fact]
    public void Creation_sets_normal_speed()
    {
        using var rt = NewRuntime();
        Add(rt);
        Assert.Equal((1f, 0.02f), (rt.Time.TimeScale, rt.Time.FixedDeltaTime));
    }

    [Theory]
    [InlineData(60, 0.625f)]
    [InlineData(30, 0.4375f)]
    [InlineData(120, 1f)]
    public void A_linear_return_from_a_quarter_over_two_real_seconds(int frames, float expected)
    {
        using var rt = NewRuntime();
        var slow = Add(rt);
        slow.slowMotion(2f, 0.25f, Ease.Linear, 0f);
        for (int i = 0; i < frames; i++)
        {
            rt.Frame(1f / 60f);
            AssertStepFollowsScale(rt);
        }
        Assert.Equal(expected, rt.Time.TimeScale, 4);
    }

    [Fact]
    public void The_effect_ends_at_exactly_normal_speed_and_step()
    {
        using var rt = NewRuntime();
        var slow = Add(rt);
        slow.slowMotion(0.7f, 0.3f, Ease.OutCubic, 0f);
        // 0.7 seconds take 42 frames, so the 60 run here go past the end and show that no rounding
        // residue is left.
        for (int i = 0; i < 60; i++)
        {
            rt.Frame(1f / 60f);
        }
        Assert.Equal((1f, 0.02f), (rt.Time.TimeScale, rt.Time.FixedDeltaTime));
    }

    [Fact]
    public void During_a_new_effects_delay_the_time_scale_keeps_what_the_killed_effect_reached()
    {
        using var rt = NewRuntime();
        var slow = Add(rt);
        slow.slowMotion(1f, 0.5f, Ease.Linear, 0f);
        for (int i = 0; i < 30; i++)
        {
            rt.Frame(1f / 60f);
        }
        float reached = rt.Time.TimeScale;
        Assert.Equal(0.75f, reached, 3);

        slow.slowMotion(1f, 0.2f, Ease.Linear, 0.5f);
        // The 0.5 second delay spans 30 frames. For 29 of them the scale must stay near 0.75,
        // neither returning to 1 nor dropping to 0.2 early; two more frames put the new effect
        // just above 0.2.
        for (int i = 0; i < 29; i++)
        {
            rt.Frame(1f / 60f);
            Assert.Equal(reached, rt.Time.TimeScale);
        }
        rt.Frame(1f / 60f);
        rt.Frame(1f / 60f);
        Assert.InRange(rt.Time.TimeScale, 0.2f, 0.25f);
        AssertStepFollowsScale(rt);
    }

    [Fact]
    public void The_parameterless_call_uses_the_scene_settings_half_speed_back_over_one_second()
    {
        using var rt = NewRuntime();
        var slow = Add(rt);
        slow.slowMotion();
        rt.Frame(1f / 60f);
        // One frame of the one-second return adds 0.5 / 60; after 30 frames in all, half the way
        // is covered, giving 0.75 and a fixed step of 0.015.
        Assert.Equal(0.5f + 0.5f / 60f, rt.Time.TimeScale, 4);
        for (int i = 0; i < 29; i++)
        {
            rt.Frame(1f / 60f);
        }
        Assert.Equal(0.75f, rt.Time.TimeScale, 3);
        Assert.Equal(0.015f, rt.Time.FixedDeltaTime, 5);
    }

    [Fact]
    public void Destroying_the_manager_mid_effect_restores_normal_speed()
    {
        using var rt = NewRuntime();
        var slow = Add(rt);
        slow.slowMotion(5f, 0.1f, Ease.Linear, 0f);
        rt.Frame(1f / 60f);
        rt.Destroy(slow.Owner);
        // The frame after Destroy lets the removal take effect before the scale is read; the
        // effect itself would have run for almost 5 more seconds.
        rt.Frame(1f / 60f);
        Assert.Equal((1f, 0.02f), (rt.Time.TimeScale, rt.Time.FixedDeltaTime));
    }
}
