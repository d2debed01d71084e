/*
 * Tests scene helper components, mostly by writing a small scene as JSON, loading it through
 * KitScene and comparing the result with worked values. Some components act while the scene loads
 * and others only once frames run, so the place of s.Frames among the asserts is part of what is
 * tested. The animator test loads bare objects and builds its animators in code instead.
 */
using System.Numerics;
using Kestle.Engine.Animation;
using Kestle.Engine.Physics;
using Kestle.Engine.Rendering;
using Kestle.Kit.Components;
using Kestle.Utility;
using Kestle.Utility.TransformUtility;

namespace Kestle.Game.Tests.kit;

public sealed class SceneUtilityTests
{
    [Fact]
    public void Bounds_encapsulator_wraps_the_solid_colliders_below_it_with_its_margin()
    {
        // "Lone" has nothing solid to wrap. Under "Pile" only A and B should count: Ghost is a
        // trigger and Off is inactive, and both sit about nine units out, so including either
        // would clearly change the size.
        using var s = new KitScene("""
            {"version":1,"objects":[
              {"name":"Lone","position":[3,0,0],"components":[{"type":"BoxCollider","fields":{"IsTrigger":true}},{"type":"BoundsEncapsulator"}]},
              {"name":"Pile","position":[0,1,0],"components":[{"type":"BoxCollider","fields":{"IsTrigger":true}},{"type":"BoundsEncapsulator"}],
               "children":[
                 {"name":"A","position":[-1,0,0],"components":[{"type":"BoxCollider"}]},
                 {"name":"B","position":[2,0.5,0],"components":[{"type":"BoxCollider","fields":{"Size":[1,2,1]}}]},
                 {"name":"Ghost","position":[9,9,9],"components":[{"type":"BoxCollider","fields":{"IsTrigger":true}}]},
                 {"name":"Off","active":false,"position":[-9,0,0],"components":[{"type":"BoxCollider"}]}]}]}
            """);
        s.Frames(1);
        var lone = s.Find("Lone").GetComponent<BoxCollider>()!;
        // With no collider to wrap, the box shrinks to the margin alone, centred on its object.
        Assert.Equal(new Vector3(0.2f), lone.Size);
        Assert.Equal(Vector3.Zero, lone.Center);
        var pile = s.Find("Pile").GetComponent<BoxCollider>()!;
        // A spans x −1.5…−0.5, B spans 1.5…2.5 and y 0.5…2.5 above the pile's own point at y 1.
        Assert.Equal(new Vector3(4f + 0.2f, 2f + 0.2f, 1f + 0.2f), pile.Size);
        // The midpoint in local space: (−1.5 + 2.5) / 2 and (−0.5 + 1.5) / 2. The pile's height of
        // 1 plays no part in it.
        Assert.Equal(new Vector3(0.5f, 0.5f, 0f), pile.Center);
    }

    [Fact]
    public void Moveable_texture_scrolls_its_own_material_by_speed_times_multiplier()
    {
        using var s = new KitScene("""
            {"version":1,"objects":[{"name":"Belt","components":[
              {"type":"MeshRenderer","fields":{"Mesh":"Quad","SharedMaterial":"materials/belt.json"}},
              {"type":"MoveableRendererTexture","fields":{"_speed":[1,0.5]}}]}]}
            """, ("materials/belt.json", """{"version":1,"type":"Material","fields":{}}"""));
        var belt = s.Find("Belt");
        var scroller = belt.GetComponent<MoveableRendererTexture>()!;
        // Read before scrolling starts, to compare with the material the renderer holds
        // afterwards.
        var shared = belt.GetComponent<MeshRenderer>()!.SharedMaterial!;
        s.Frames(10, 0.1f);
        // A full second passes without movement: _speed alone does not scroll until setSpeed gives
        // a multiplier.
        Assert.Equal(Vector2.Zero, scroller.Offset);
        scroller.setSpeed(2f);
        s.Frames(10, 0.1f);
        // Speed (1, 0.5) times multiplier 2 over 10 × 0.1 s gives (2, 1).
        Assert.Equal(2f, scroller.Offset.X, 3);
        Assert.Equal(1f, scroller.Offset.Y, 3);
        var own = belt.GetComponent<MeshRenderer>()!.SharedMaterial!;
        // The renderer now holds a material of its own, so other users of the shared one do not
        // scroll with it.
        Assert.NotSame(shared, own);
        Assert.Equal(scroller.Offset, own.MainTextureOffset);
        Assert.Equal(Vector2.Zero, shared.MainTextureOffset);
        scroller.deactivate();
        s.Frames(5, 0.1f);
        // Another 0.5 s of scrolling would have brought X to 3, so 2 shows that it stopped and
        // kept its offset.
        Assert.Equal(2f, scroller.Offset.X, 3);
    }

    /// <summary>
    /// With the awake flag the box is off as soon as the scene is loaded. Otherwise it is still on
    /// then and goes off by the end of the first frame, which in the second row happens with
    /// neither flag set.
    /// </summary>
    [Theory]
    [InlineData(true, false, false)]
    [InlineData(false, false, true)]
    [InlineData(false, true, true)]
    public void Deactivate_component_switches_its_target_off_at_creation_or_before_the_first_frame(bool atAwake, bool atStart, bool stillOnAfterCreation)
    {
        // JSON wants lower-case true and false, while a formatted C# bool reads "True" or "False".
        string flags = $"\"_deactivateAtAwake\":{(atAwake ? "true" : "false")},\"_deactivateAtStart\":{(atStart ? "true" : "false")}";
        using var s = new KitScene("""
            {"version":1,"objects":[{"name":"Box","components":[
              {"type":"BoxCollider"},
              {"type":"DeactivateComponent","fields":{FLAGS,"_component":{"ref":"Box"}}}]}]}
            """.Replace("FLAGS", flags, StringComparison.Ordinal));
        var box = s.Find("Box").GetComponent<BoxCollider>()!;
        // Must come before Frames, since only here can creation be told apart from the first
        // frame.
        Assert.Equal(stillOnAfterCreation, box.Enabled);
        s.Frames(1);
        Assert.False(box.Enabled);
        s.Find("Box").GetComponent<DeactivateComponent>()!.activate();
        Assert.True(box.Enabled);
    }

    [Fact]
    public void Saved_animator_parameters_come_back_by_name_and_kind_and_triggers_are_not_saved()
    {
        using var s = new KitScene("""{"version":1,"objects":[{"name":"A"},{"name":"B"}]}""");
        AnimatorController Controller(params AnimatorParameter[] p) => new() { Parameters = [.. p], Layers = [new AnimatorLayer { States = [new AnimatorState { Name = "Idle" }] }] };
        var a = s.Find("A").AddComponent(new Animator
        {
            Controller = Controller(
                new AnimatorParameter { Name = "Speed", Type = AnimatorParameterType.Float },
                new AnimatorParameter { Name = "Lives", Type = AnimatorParameterType.Int },
                new AnimatorParameter { Name = "Dead", Type = AnimatorParameterType.Bool },
                new AnimatorParameter { Name = "Hit", Type = AnimatorParameterType.Trigger }),
        });
        var animatorA = (Animator)a;
        animatorA.SetFloat("Speed", 3.5f);
        animatorA.SetInteger("Lives", 2);
        animatorA.SetBool("Dead", true);
        animatorA.SetTrigger("Hit");
        // Reads the values now, into one dictionary per kind keyed by parameter name.
        var saved = new AnimatorSavedParameters(animatorA);
        Assert.Equal(3.5f, saved.FloatParameters["Speed"]);
        Assert.Equal(2, saved.IntParameters["Lives"]);
        Assert.True(saved.BoolParameters["Dead"]);
        Assert.DoesNotContain("Hit", saved.BoolParameters.Keys);
        // B differs on purpose: Speed matches in name and kind, Lives is a float here but was
        // saved as an int, Other was not saved, and Dead is missing.
        var animatorB = (Animator)s.Find("B").AddComponent(new Animator
        {
            Controller = Controller(
                new AnimatorParameter { Name = "Speed", Type = AnimatorParameterType.Float },
                new AnimatorParameter { Name = "Lives", Type = AnimatorParameterType.Float, DefaultFloat = 7f },
                new AnimatorParameter { Name = "Other", Type = AnimatorParameterType.Bool, DefaultBool = true }),
        });
        // Only Speed matches in both name and kind. Lives keeps its default of 7 instead of taking
        // the saved 2, Other stays true, and the saved Dead finds no parameter here and is passed
        // over.
        saved.Apply(animatorB);
        Assert.Equal(3.5f, animatorB.GetFloat("Speed"));
        Assert.Equal(7f, animatorB.GetFloat("Lives"));
        Assert.True(animatorB.GetBool("Other"));
    }

    [Fact]
    public void Random_child_activator_leaves_one_child_on_and_the_same_one_under_its_linked_transform()
    {
        // "Looks" and "Shadows" have three children each and can be matched by index. "Broken" has
        // three but is linked to "Pair" with two, which is the failing case.
        using var s = new KitScene("""
            {"version":1,"objects":[
              {"name":"Looks","components":[{"type":"ActivateRandomChild","fields":{"_linkedTransform":{"ref":"Shadows"}}}],
               "children":[{"name":"0"},{"name":"1"},{"name":"2"}]},
              {"name":"Shadows","children":[{"name":"0"},{"name":"1"},{"name":"2"}]},
              {"name":"Broken","components":[{"type":"ActivateRandomChild","fields":{"_linkedTransform":{"ref":"Pair"}}}],
               "children":[{"name":"0"},{"name":"1"},{"name":"2"}]},
              {"name":"Pair","children":[{"name":"0"},{"name":"1"}]}]}
            """);
        s.Frames(1);
        var looks = s.Find("Looks").Transform;
        var shadows = s.Find("Shadows").Transform;
        // The choice is random, so the loop compares with the index the component reports and not
        // a fixed one.
        int active = s.Find("Looks").GetComponent<ActivateRandomChild>()!.ActiveIndex;
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(i == active, looks.GetChild(i).Owner.ActiveSelf);
            Assert.Equal(i == active, shadows.GetChild(i).Owner.ActiveSelf);
        }
        // When the counts differ no child is chosen: all of them end up off and the error below is
        // logged.
        Assert.All(s.Find("Broken").Transform.Children, c => Assert.False(c.Owner.ActiveSelf));
        Assert.Contains("Transforms child count not equal", s.Errors);
    }

    [Fact]
    public void Random_entity_spawner_puts_one_template_under_itself()
    {
        using var s = new KitScene("""
            {"version":1,"objects":[
              {"name":"Tree","components":[{"type":"RandomEntitySpawner","fields":{"_activateAtStart":false,"_templates":["templates/pine.json","templates/oak.json"]}}]},
              {"name":"Kept","components":[{"type":"RandomEntitySpawner","fields":{"_spawnAtStart":false,"_templates":["templates/pine.json"]}}],
               "children":[{"name":"Bush"}]}]}
            """,
            ("templates/pine.json", """{"version":1,"template":{"name":"Pine"}}"""),
            ("templates/oak.json", """{"version":1,"template":{"name":"Oak"}}"""));
        var tree = s.Find("Tree");
        var spawner = tree.GetComponent<RandomEntitySpawner>()!;
        // No frame has run yet, so the template was spawned while the scene loaded.
        Assert.Equal(1, tree.Transform.ChildCount);
        Assert.Same(tree.Transform.GetChild(0).Owner, spawner.SelectedObject);
        Assert.Contains(spawner.SelectedObject!.Name, new[] { "Pine", "Oak" });
        Assert.False(spawner.SelectedObject.ActiveSelf);
        // With _spawnAtStart off the spawner takes the child already there as its selected object.
        Assert.Equal("Bush", s.Find("Kept").GetComponent<RandomEntitySpawner>()!.SelectedObject!.Name);
        spawner.spawn();
        s.Frames(1);
        // Still one child after a second spawn, so the new object replaces the former one and does
        // not pile up beside it.
        Assert.Equal(1, tree.Transform.ChildCount);
    }

    [Fact]
    public void Billboard_faces_the_way_the_camera_faces()
    {
        // The camera is pitched and yawed and the sign stands off to one side, so turning to face
        // the camera's position would give a different forward from copying its direction.
        using var s = new KitScene("""
            {"version":1,"objects":[
              {"name":"Main Camera","position":[0,5,-5],"rotation":[35,20,0],"components":[{"type":"Camera"}]},
              {"name":"Sign","position":[4,0,10],"components":[{"type":"LookAtCameraBilboard"}]}]}
            """);
        s.Frames(1);
        var camera = s.Find("Main Camera").Transform;
        var sign = s.Find("Sign").Transform;
        // For unit vectors a dot product above 0.9999 means less than about 0.8 degrees apart.
        Assert.True(Vector3.Dot(camera.Forward, sign.Forward) > 0.9999f);
    }
}
