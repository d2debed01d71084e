/*
 * Loads scenes, controllers and clips from JSON written to a temporary content folder, then runs
 * frames and checks the animation that results. The tests share one scene or controller text and
 * supply their own clips. The shared controller holds three deliberate faults, so the tests also
 * show that a faulty file still loads and plays its valid parts. EntryCountingScript is named in
 * that JSON and counts state entries, which lets the last test tell an animator's own script from
 * the shared one.
 */
using Kestle.Engine.Animation;
using Kestle.Engine.Scenes;
using Kestle.Engine.Tests.Content;

namespace Kestle.Engine.Tests.Animation;

/// <summary>Counts the entries of its state; written inline in a controller file.</summary>
public sealed class EntryCountingScript : StateScript
{
    /// <summary>
    /// Filled from the "fields" object in the controller JSON, so it needs a public setter.
    /// </summary>
    public string Label { get; set; } = "";

    public int Entries { get; private set; }

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Entries++;
}

public sealed class AnimationContentTests
{
    /// <summary>
    /// The Animator sits on Figure, and the clips address its child by the path "Arm"; renaming
    /// either side would leave the tracks without a target.
    /// </summary>
    private const string Scene = """
        {"version":1,"objects":[{"name":"Figure","components":[{"type":"Animator","fields":{"Controller":"anim/figure.json"}}],
          "children":[{"name":"Arm"}]}]}
        """;

    /// <summary>
    /// The faults are the second "Speed", the transition to the undeclared "Sprint", and an If
    /// condition on the Float "Speed". The error texts expected below quote their indices, so
    /// reordering parameters, states or transitions means changing those too.
    /// </summary>
    private const string Controller = """
        {"version":1,"type":"AnimatorController","fields":{
          "Parameters":[{"Name":"Running","Type":"Bool"},{"Name":"Speed","Type":"Float"},{"Name":"Speed","Type":"Bool"}],
          "Layers":[{"Name":"Base","States":[
            {"Name":"Idle","Clip":"anim/idle.json",
             "Scripts":[{"type":"EntryCountingScript","fields":{"Label":"idle"}}],
             "Transitions":[
               {"To":"Run","Duration":0,"Conditions":[{"Parameter":"Running","Mode":"If"}]},
               {"To":"Sprint","Conditions":[{"Parameter":"Running","Mode":"If"}]},
               {"To":"Run","Conditions":[{"Parameter":"Speed","Mode":"If"}]}]},
            {"Name":"Run","Clip":"anim/run.json"}]}]}}
        """;

    [Fact]
    public void A_controller_file_with_inline_scripts_loads_and_plays()
    {
        using var c = new ContentFolder();
        c.Scenes("Main").Write("scenes/Main.json", Scene).Write("anim/figure.json", Controller)
            .Write("anim/idle.json", """{"version":1,"type":"AnimationClip","fields":{"Tracks":[{"Path":"Arm","Property":"Position","Keys":[{"Time":0,"Value":[1,0,0]}]}]}}""")
            .Write("anim/run.json", """{"version":1,"type":"AnimationClip","fields":{"Duration":0.5,"Tracks":[{"Path":"Arm","Property":"Position","Keys":[{"Time":0,"Value":[2,0,0]},{"Time":0.5,"Value":[4,0,0],"Ease":"InQuad"}]}]}}""");
        Assert.True(c.Load(0));
        var figure = c.Runtime.Scenes.ActiveScene.Roots[0];
        var animator = figure.GetComponent<Animator>()!;
        // Idle has a single key, so any time in the clip puts the arm at x = 1.
        c.Runtime.Frame(0.1f);
        Assert.Equal(1f, figure.Transform.Find("Arm")!.LocalPosition.X, 3);
        animator.SetBool("Running", true);
        // The transition to Run has a duration of 0, so one frame is enough to make it the current
        // state.
        c.Runtime.Frame(0.1f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Run"));
        // The length comes from the clip's "Duration" field, which here equals its last key time.
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).Length, 3);
        // The clip files contain no name, so "idle" and "run" come from the file names, in the
        // order of the states.
        Assert.Equal([animator.Controller!.AnimationClips[0].Name, animator.Controller.AnimationClips[1].Name], ["idle", "run"]);
    }

    /// <summary>
    /// Idle keeps one good track beside an empty one, while Run has only an empty track. The arm
    /// must therefore be posed by Idle and then left alone by Run.
    /// </summary>
    [Fact]
    public void Faults_are_reported_with_file_and_field_and_the_figure_keeps_its_last_good_pose()
    {
        using var c = new ContentFolder();
        c.Scenes("Main").Write("scenes/Main.json", Scene).Write("anim/figure.json", Controller)
            .Write("anim/idle.json", """{"version":1,"type":"AnimationClip","fields":{"Tracks":[{"Path":"Arm","Property":"Position","Keys":[{"Time":0,"Value":[1,0,0]}]},{"Path":"Arm","Property":"Scale","Keys":[]}]}}""")
            .Write("anim/run.json", """{"version":1,"type":"AnimationClip","fields":{"Tracks":[{"Path":"Arm","Property":"Position","Keys":[]}]}}""");
        Assert.True(c.Load(0));
        var figure = c.Runtime.Scenes.ActiveScene.Roots[0];
        var animator = figure.GetComponent<Animator>()!;
        c.Runtime.Frame(0.1f);
        animator.SetBool("Running", true);
        c.Runtime.Frame(0.1f);
        // A second frame in Run shows that the pose holds, and not just on the frame of the
        // switch.
        c.Runtime.Frame(0.1f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Run"));
        // Run has no usable key, so x stays at the 1 that Idle wrote instead of falling back to 0.
        Assert.Equal(1f, figure.Transform.Find("Arm")!.LocalPosition.X, 3);
        // Joined into one text so that each expected message can be found as a substring, whatever
        // the order of reports.
        var errors = string.Join("\n", c.Errors);
        Assert.Contains("anim/figure.json, field \"Parameters[2].Name\": \"Speed\" is named twice", errors, StringComparison.Ordinal);
        Assert.Contains("anim/figure.json, field \"Layers[0].States[0].Transitions[1].To\": no state \"Sprint\" in this layer", errors, StringComparison.Ordinal);
        // The first declaration of "Speed" wins: the condition is judged against the Float,
        // although the duplicate is a Bool that If could test.
        Assert.Contains("anim/figure.json, field \"Layers[0].States[0].Transitions[2].Conditions[0].Mode\": If does not test a Float parameter", errors, StringComparison.Ordinal);
        Assert.Contains("anim/idle.json, field \"Tracks[1].Keys\": the track has no keys", errors, StringComparison.Ordinal);
        Assert.Contains("anim/run.json, field \"Tracks[0].Keys\": the track has no keys", errors, StringComparison.Ordinal);
    }

    /// <summary>
    /// Two figures use the same controller file. The script held by the loaded controller must stay
    /// untouched while each animator counts on its own instance.
    /// </summary>
    [Fact]
    public void Each_animator_runs_its_own_copy_of_a_state_script()
    {
        using var c = new ContentFolder();
        c.Scenes("Main").Write("scenes/Main.json", """
            {"version":1,"objects":[
              {"name":"A","components":[{"type":"Animator","fields":{"Controller":"anim/figure.json"}}],"children":[{"name":"Arm"}]},
              {"name":"B","components":[{"type":"Animator","fields":{"Controller":"anim/figure.json"}}],"children":[{"name":"Arm"}]}]}
            """).Write("anim/figure.json", Controller)
            .Write("anim/idle.json", """{"version":1,"type":"AnimationClip","fields":{"Tracks":[{"Path":"Arm","Property":"Position","Keys":[{"Time":0,"Value":[1,0,0]}]}]}}""")
            .Write("anim/run.json", """{"version":1,"type":"AnimationClip","fields":{"Tracks":[{"Path":"Arm","Property":"Position","Keys":[{"Time":0,"Value":[1,0,0]}]}]}}""");
        Assert.True(c.Load(0));
        c.Runtime.Frame(0.1f);
        var roots = c.Runtime.Scenes.ActiveScene.Roots;
        // This is the script in the loaded controller, reached through the public Controller
        // property, not the one the animator runs.
        var shared = (EntryCountingScript)roots[0].GetComponent<Animator>()!.Controller!.Layers[0].States[0].Scripts[0];
        Assert.Equal("idle", shared.Label);
        // Zero here proves that entering Idle ran on a copy; the label above shows that the copy's
        // source was still filled from the file.
        Assert.Equal(0, shared.Entries);
        // One entry into Idle for each figure. A single instance shared by both animators would be
        // counted twice, giving 2 + 2 = 4.
        Assert.Equal(2, CountEntries(roots));
    }

    private static int CountEntries(IReadOnlyList<SceneObject> roots)
    {
        int total = 0;
        foreach (var root in roots)
        {
            // The running scripts are reached only through the private field "_layers". Renaming
            // it in Animator compiles but makes GetField return null, and this helper then throws.
            var field = typeof(Animator).GetField("_layers", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
            var layers = (LayerRuntime[])field.GetValue(root.GetComponent<Animator>())!;
            // Layer 0, and there the script of Idle, the only state in the controller that has
            // one.
            total += ((EntryCountingScript)layers[0].Scripts[0][0]).Entries;
        }
        return total;
    }
}
