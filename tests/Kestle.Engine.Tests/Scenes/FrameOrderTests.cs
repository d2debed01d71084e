/*
 * Pins down the order of phases within one frame and the number of physics steps it may take. A
 * FrameRecorder writes a line for each phase, and its Frame returns the lines of that frame alone.
 * Tests run a first frame to get start-up out of the way, then hook an action into a phase through
 * Next or vary the frame time, and compare the lines.
 */
namespace Kestle.Engine.Tests.Scenes;

public sealed class FrameOrderTests
{
    /// <summary>
    /// A physics step is 0.02 seconds, so 0.05 holds two steps with 0.01 left over.
    /// </summary>
    public static TheoryData<float, string[]> Frames => new()
    {
        // Less than a physics step: no fixed update this frame.
        { 0.01f, ["update", "routine", "tween", "late", "draw"] },
        { 0.02f, ["fixed", "update", "routine", "tween", "late", "draw"] },
        { 0.05f, ["fixed", "fixed", "update", "routine", "tween", "late", "draw"] },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void A_frame_runs_fixed_steps_update_routines_tweens_late_update_then_draws(float dt, string[] expected)
    {
        using var r = new FrameRecorder();
        r.Add(routine: true, tween: true);
        // Takes exactly one step, so no time is carried over, and the "start" line falls in this
        // frame and not the measured one.
        r.Frame(0.02f);
        Assert.Equal(expected, r.Frame(dt));
    }

    [Fact]
    public void End_of_frame_destroys_and_a_requested_scene_load_come_after_drawing()
    {
        using var r = new FrameRecorder();
        var doomed = r.Add("doomed");
        var actor = r.Add("actor");
        r.Frame(0.01f);
        // Both requests are made in the middle of update, to show that they wait until drawing is
        // over.
        actor.Next = ("update", () =>
        {
            r.Runtime.Destroy(doomed.Owner);
            r.Runtime.Scenes.LoadScene(1);
        });
        var calls = r.Frame(0.01f);
        int draw = calls.IndexOf("draw");
        // Without a draw line the index would be -1, and the search below would quietly cover the
        // whole frame.
        Assert.True(draw >= 0);
        // The doomed object still ticks for the rest of its last frame, then goes before the load.
        Assert.Contains("doomed.late", calls);
        Assert.Equal(["doomed.disable", "doomed.destroy"], calls.Skip(draw + 1).Where(c => c.StartsWith("doomed", StringComparison.Ordinal)).Take(2));
        // Lines from the actor are left out, so what the load does to it cannot affect the check.
        Assert.Equal("load", calls.Last(c => !c.StartsWith("actor", StringComparison.Ordinal)));
        Assert.True(calls.IndexOf("doomed.destroy") < calls.IndexOf("load"));
    }

    [Fact]
    public void A_component_enabled_by_a_fixed_step_starts_and_updates_in_the_same_frame()
    {
        using var r = new FrameRecorder();
        var actor = r.Add("actor");
        var late = r.Add("late");
        // Disabled before its first frame, so it has not started when the fixed step enables it.
        late.Enabled = false;
        r.Frame(0.02f);
        actor.Next = ("fixed", () => late.Enabled = true);
        var calls = r.Frame(0.02f);
        // There is no "late.fixed": the component joins after the step that enabled it, but in
        // time for update.
        Assert.Equal(["late.enable", "late.start", "late.update", "late.late"], calls.Where(c => c.StartsWith("late.", StringComparison.Ordinal)));
        Assert.True(calls.IndexOf("late.start") < calls.IndexOf("actor.update"));
    }

    /// <summary>
    /// One second owes 50 steps and is cut to 8; 0.16 owes exactly 8, and 0.1 owes 5, below the
    /// cap.
    /// </summary>
    [Theory]
    [InlineData(1f, 8)]
    [InlineData(0.16f, 8)]
    [InlineData(0.1f, 5)]
    public void A_long_frame_runs_at_most_the_step_cap_and_drops_the_rest_of_the_backlog(float dt, int steps)
    {
        using var r = new FrameRecorder();
        r.Add();
        r.Frame(0.02f);
        Assert.Equal(steps, r.Frame(dt).Count(c => c == "fixed"));
        // Nothing owed is carried over: the next ordinary frame runs one step.
        Assert.Equal(1, r.Frame(0.02f).Count(c => c == "fixed"));
    }

    [Fact]
    public void The_step_cap_is_the_runtimes_setting()
    {
        using var r = new FrameRecorder(new RuntimeOptions { RethrowErrors = true, MaxPhysicsStepsPerFrame = 3 });
        r.Add();
        r.Frame(0.02f);
        // 0.3 seconds owes 15 steps, so the 3 comes from the option and not from the frame time.
        Assert.Equal(3, r.Frame(0.3f).Count(c => c == "fixed"));
    }
}
