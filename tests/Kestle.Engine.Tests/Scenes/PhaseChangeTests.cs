/*
 * Checks what happens to one component when another changes it in the middle of a frame. Scene
 * builds a recorder with an actor and a target and runs one frame; a test then hands the actor an
 * action to run in a named phase, runs a frame, and reads the recorded lines. TargetAfter keeps
 * what the target did after the actor's line of that phase, and a further frame shows whether the
 * change lasts.
 */
namespace Kestle.Engine.Tests.Scenes;

/// <summary>Enabling, disabling and destroying another component from inside each phase of a frame.</summary>
public sealed class PhaseChangeTests
{
    public static TheoryData<string> Phases => ["fixed", "update", "routine", "tween", "late"];

    /// <summary>
    /// Runs one frame before handing the pair over, so an enabled target has its start behind it. A
    /// disabled one was switched off before that frame, so it still owes its start when a test
    /// enables it.
    /// </summary>
    private static (FrameRecorder Recorder, FrameRecorder.Ticker Actor, FrameRecorder.Ticker Target) Scene(bool targetEnabled)
    {
        var r = new FrameRecorder();
        var actor = r.Add("actor", routine: true, tween: true);
        var target = r.Add("target");
        target.Enabled = targetEnabled;
        r.Frame(0.02f);
        return (r, actor, target);
    }

    /// <summary>The target's lines after the actor's line of <paramref name="phase"/>, this frame.</summary>
    private static string[] TargetAfter(List<string> calls, string phase)
    {
        // IndexOf gives -1 when the actor never reached the phase; without the check below,
        // Skip(0) would then return the whole frame's lines as if they came after it.
        int at = calls.IndexOf("actor." + phase);
        Assert.True(at >= 0, $"the actor had no {phase} line: {string.Join(", ", calls)}");
        return [.. calls.Skip(at + 1).Where(c => c.StartsWith("target.", StringComparison.Ordinal))];
    }

    private static string[] TargetLines(List<string> calls) => [.. calls.Where(c => c.StartsWith("target.", StringComparison.Ordinal))];

    [Theory]
    [MemberData(nameof(Phases))]
    public void Disabled_in_a_phase_it_ticks_no_more(string phase)
    {
        var (r, actor, target) = Scene(targetEnabled: true);
        using var _ = r;
        actor.Next = (phase, () => target.Enabled = false);
        Assert.Equal(["target.disable"], TargetAfter(r.Frame(0.02f), phase));
        Assert.Empty(TargetLines(r.Frame(0.02f)));
    }

    [Theory]
    [InlineData("fixed", new[] { "target.enable", "target.start", "target.update", "target.late" })]
    [InlineData("update", new[] { "target.enable" })]
    [InlineData("routine", new[] { "target.enable" })]
    [InlineData("tween", new[] { "target.enable" })]
    [InlineData("late", new[] { "target.enable" })]
    public void Enabled_in_a_phase_it_starts_before_its_first_tick(string phase, string[] thisFrame)
    {
        var (r, actor, target) = Scene(targetEnabled: false);
        using var _ = r;
        actor.Next = (phase, () => target.Enabled = true);
        Assert.Equal(thisFrame, TargetAfter(r.Frame(0.02f), phase));
        // More than one line means the target already started this frame, as with "fixed", and
        // only ticks next time. Enabled in "update" or later, it gets just its enable now, and its
        // start comes first in the next frame, ahead of fixed.
        string[] next = thisFrame.Length > 1 ? ["target.fixed", "target.update", "target.late"] : ["target.start", "target.fixed", "target.update", "target.late"];
        Assert.Equal(next, TargetLines(r.Frame(0.02f)));
    }

    [Theory]
    [MemberData(nameof(Phases))]
    public void Destroyed_in_a_phase_it_finishes_the_frame_and_goes_at_its_end(string phase)
    {
        var (r, actor, target) = Scene(targetEnabled: true);
        using var _ = r;
        actor.Next = (phase, () => r.Runtime.Destroy(target.Owner));
        var calls = r.Frame(0.02f);
        var after = TargetAfter(calls, phase);
        // Only the last two lines are compared, since the ticks before them depend on the phase:
        // the earlier the destroy, the more phases the target still goes through.
        Assert.Equal(["target.disable", "target.destroy"], after[^2..]);
        Assert.True(calls.IndexOf("target.disable") > calls.IndexOf("draw"));
        Assert.True(target.IsDestroyed);
        Assert.Empty(TargetLines(r.Frame(0.02f)));
    }

    [Theory]
    [MemberData(nameof(Phases))]
    public void Destroyed_at_once_in_a_phase_it_goes_there_and_then(string phase)
    {
        var (r, actor, target) = Scene(targetEnabled: true);
        using var _ = r;
        // Unlike Destroy, DestroyNow does not wait for the draw: disable and destroy are the
        // target's only lines after the actor's.
        actor.Next = (phase, () => r.Runtime.Lifecycle.DestroyNow(target.Owner));
        Assert.Equal(["target.disable", "target.destroy"], TargetAfter(r.Frame(0.02f), phase));
        Assert.Empty(TargetLines(r.Frame(0.02f)));
    }
}
