/*
 * Checks how an animator stores its four kinds of parameter: access by name and by id, defaults,
 * and the handling of bad writes. Most tests start from NewRig, which declares one parameter of
 * each kind. No test steps a frame, so what they read is the immediate effect of a write or of
 * waking the figure. Refused writes are observed through the rig's warnings.
 */
using Kestle.Engine.Animation;
using static Kestle.Engine.Tests.Animation.AnimationRig;

namespace Kestle.Engine.Tests.Animation;

public sealed class AnimatorParameterTests
{
    private static AnimationRig NewRig() => new(Controller(
        [
            Param("Speed", AnimatorParameterType.Float),
            Param("Lives", AnimatorParameterType.Int),
            Param("IsDead", AnimatorParameterType.Bool),
            Param("Hit", AnimatorParameterType.Trigger),
        ],
        Layer(State("Idle", ArmAt("idle", 0f)))));

    /// <summary>
    /// Values are mostly written one way and read the other, so a mismatch between name and id
    /// lookup would show.
    /// </summary>
    [Fact]
    public void Each_kind_is_written_and_read_by_name_and_by_id()
    {
        using var rig = NewRig();
        var a = rig.Animator;
        a.SetFloat("Speed", 2.5f);
        a.SetInteger(Animator.StringToHash("Lives"), 3);
        a.SetBool("IsDead", true);
        a.SetTrigger("Hit");
        Assert.Equal(2.5f, a.GetFloat(Animator.StringToHash("Speed")));
        Assert.Equal(3, a.GetInteger("Lives"));
        Assert.True(a.GetBool(Animator.StringToHash("IsDead")));
        Assert.True(a.IsTriggerSet(Animator.StringToHash("Hit")));
        a.ResetTrigger("Hit");
        Assert.False(a.IsTriggerSet(Animator.StringToHash("Hit")));
        // A wrong kind or an unknown name would have logged a warning, so an empty list confirms
        // that both ways of access matched.
        Assert.Empty(rig.Warnings);
    }

    [Fact]
    public void Parameter_ids_stand_for_their_names_and_are_looked_up_both_ways()
    {
        using var rig = NewRig();
        Assert.Equal(Animator.StringToHash("IsDead"), Animator.StringToHash("IsDead"));
        // Names are case-sensitive: a different first letter gives a different id.
        Assert.NotEqual(Animator.StringToHash("IsDead"), Animator.StringToHash("isDead"));
        Assert.True(rig.Animator.HasParameter("Speed"));
        Assert.True(rig.Animator.HasParameter(Animator.StringToHash("Hit")));
        Assert.False(rig.Animator.HasParameter("OnLand"));
        // The list keeps the order in which the controller declares its parameters.
        Assert.Equal(["Speed", "Lives", "IsDead", "Hit"], rig.Animator.Parameters.Select(p => p.Name));
    }

    /// <summary>
    /// Five of the six writes are bad, but only four warnings are expected, because the repeated
    /// float write to "IsDead" is reported once.
    /// </summary>
    [Fact]
    public void A_write_of_the_wrong_kind_or_to_a_missing_parameter_is_ignored_and_reported_once()
    {
        using var rig = NewRig();
        var a = rig.Animator;
        a.SetBool("IsDead", true);
        a.SetFloat("IsDead", 0f);
        a.SetFloat("IsDead", 0f);
        a.SetTrigger("Speed");
        a.SetBool("Missing", true);
        // The kind is right here; the write is refused for its value. That leaves "Speed" at its
        // default of 0, as checked below.
        a.SetFloat("Speed", float.NaN);
        // Still true, so the float write of 0 did not reach the Bool.
        Assert.True(a.GetBool("IsDead"));
        Assert.Equal(0f, a.GetFloat("Speed"));
        // Copied once, because Warnings reads the log again on each enumeration.
        var warnings = rig.Warnings.ToList();
        Assert.Equal(4, warnings.Count);
        // The prefix names the object the rig creates and the component, which tells a reader of
        // the log which animator is meant.
        Assert.All(warnings, w => Assert.StartsWith("'Figure' (Animator):", w, StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("\"IsDead\" is a Bool parameter, not a Float one", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("\"Speed\" is a Float parameter, not a Trigger one", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("no parameter \"Missing\"", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("NaN", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each default differs from the zero value of its type, so a default that was not applied
    /// would be noticed. The values are readable without a frame, as soon as the rig has woken the
    /// figure.
    /// </summary>
    [Fact]
    public void Parameters_start_from_the_controller_defaults()
    {
        var controller = Controller(
            [
                new AnimatorParameter { Name = "Speed", Type = AnimatorParameterType.Float, DefaultFloat = 4f },
                new AnimatorParameter { Name = "Grounded", Type = AnimatorParameterType.Bool, DefaultBool = true },
                new AnimatorParameter { Name = "Lives", Type = AnimatorParameterType.Int, DefaultInt = 3 },
            ],
            Layer(State("Idle", null)));
        using var rig = new AnimationRig(controller);
        Assert.Equal(4f, rig.Animator.GetFloat("Speed"));
        Assert.True(rig.Animator.GetBool("Grounded"));
        Assert.Equal(3, rig.Animator.GetInteger("Lives"));
    }
}
