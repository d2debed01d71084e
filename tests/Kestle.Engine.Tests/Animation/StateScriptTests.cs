/*
 * Checks when an animator calls the scripts attached to its states, and what a script may do from
 * inside such a call. A Recorder is added to a state before the rig is built, but the animator
 * runs a clone of it, so the tests read the clone's call list through GetScript.
 */
using Kestle.Engine.Animation;
using static Kestle.Engine.Tests.Animation.AnimationRig;

namespace Kestle.Engine.Tests.Animation;

public sealed class StateScriptTests
{
    /// <summary>
    /// Logs each callback with the state's name. With JumpTo set, it also calls Play from inside
    /// the entry callback; an empty JumpTo means stay.
    /// </summary>
    private sealed class Recorder : StateScript
    {
        public List<string> Calls { get; set; } = [];

        public string JumpTo { get; set; } = "";

        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
        {
            Calls.Add("enter " + stateInfo.Name);
            if (JumpTo.Length > 0)
            {
                animator.Play(JumpTo, layerIndex);
            }
        }

        public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Calls.Add("update " + stateInfo.Name);

        public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Calls.Add("exit " + stateInfo.Name);

        /// <summary>
        /// Copies the setting but not the log: the clone starts with its own empty list, which lets
        /// the test tell the calls it received from those made on the template.
        /// </summary>
        public override StateScript CloneForAnimator() => new Recorder { JumpTo = JumpTo };
    }

    [Fact]
    public void Scripts_hear_entry_each_frame_and_exit_of_their_state()
    {
        var script = new Recorder();
        var idle = State("Idle", ArmAt("idle", 0f), To("Run", 0f, When("Go", ConditionMode.If)));
        idle.Scripts.Add(script);
        using var rig = new AnimationRig(Controller([Param("Go", AnimatorParameterType.Bool)], Layer(idle, State("Run", ArmAt("run", 1f)))));
        rig.Step(2);
        rig.Animator.SetBool("Go", true);
        rig.Step(2);
        var copy = Assert.IsType<Recorder>(GetScript(rig.Animator));
        Assert.Empty(script.Calls);
        // Two frames in Idle give two updates. The frame that leaves calls only the exit, with no
        // third update before it.
        Assert.Equal(["enter Idle", "update Idle", "update Idle", "exit Idle"], copy.Calls);
    }

    [Fact]
    public void A_script_may_send_its_animator_to_another_state_on_entry()
    {
        var hub = State("Hub", ArmAt("hub", 0f));
        hub.Scripts.Add(new Recorder { JumpTo = "Far" });
        using var rig = new AnimationRig(Controller([], Layer(hub, State("Far", ArmAt("far", 3f)))));
        // A single step both enters Hub and lands in Far, and the arm already shows Far's pose at
        // the end of it.
        rig.Step();
        Assert.True(rig.Animator.GetCurrentAnimatorStateInfo(0).IsName("Far"));
        Assert.Equal(3f, rig.Arm.LocalPosition.X, 3);
    }

    /// <summary>
    /// Reads the running clone by reflection, since the animator keeps its layers in a private
    /// field. Renaming that field still compiles but makes this throw at run time. The indexes pick
    /// the first layer, then its first state's first script, so the script under test must sit
    /// there.
    /// </summary>
    private static StateScript GetScript(Animator animator)
    {
        var field = typeof(Animator).GetField("_layers", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        var layers = (LayerRuntime[])field.GetValue(animator)!;
        return layers[0].Scripts[0][0];
    }
}
