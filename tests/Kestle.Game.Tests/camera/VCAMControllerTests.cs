/*
 * Checks how a level's controller gathers the camera slots in its scene, registers them with the
 * game's camera manager and switches to its initial view. Some tests build the rig in code inside
 * a play session whose content has no rig of its own; others run without a game, where the
 * controller finds no manager and a test has to drive the manager directly. The last test leaves
 * the controller out and fills the manager's registry from content.
 */
using Kestle.Engine;
using Kestle.Engine.Cameras;
using Kestle.Engine.Tweening;
using Kestle.Game.Tests.app;
using static Kestle.Game.CameraManager;

namespace Kestle.Game.Tests.camera;

public sealed class VCAMControllerTests
{
    private static Dictionary<VCAMType, VirtualCamera> BuildLevelRig(Runtime rt, string prefix, VCAMType initial, params VCAMType[] types)
    {
        var scene = rt.Scenes.ActiveScene;
        var cams = new Dictionary<VCAMType, VirtualCamera>();
        foreach (var type in types)
        {
            // The slot's type has to be set before the object wakes, hence the dormant creation.
            var obj = rt.CreateDormant(prefix + type, scene);
            cams[type] = obj.AddComponent<VirtualCamera>();
            obj.AddComponent<VCAMCameraSlot>()._vcamType = type;
            rt.Wake(obj);
        }
        // The controller is woken last, when the slots it collects already exist. Waking it
        // registers and switches at once, so callers can assert without running a frame.
        var controllerObj = rt.CreateDormant(prefix + "VCAMController", scene);
        controllerObj.AddComponent<VCAMController>()._initialVCAM = initial;
        rt.Wake(controllerObj);
        return cams;
    }

    [Fact]
    public void Each_level_registers_its_cameras_replacing_the_types_it_provides_and_keeping_the_rest()
    {
        using var content = new RiglessContent();
        // The rigless copy keeps the level's own cameras from competing with those built here.
        using var s = PlaySession.Open(["--fresh", "--content-dir", content.Root]);
        s.Frames(3);
        var manager = s.Game.CameraManagerInstance!;
        var first = BuildLevelRig(s.Runtime, "L1 ", VCAMType.InitialView, VCAMType.InitialView, VCAMType.Rank2View, VCAMType.EndLevelView);
        // The controller's initial view becomes current, and the manager leaves the other
        // registered cameras disabled.
        Assert.Equal((first[VCAMType.InitialView], VCAMType.InitialView), (manager.Vcam, manager.VcamType));
        Assert.Equal([true, false, false], first.Values.Select(v => v.Enabled));

        s.Game.nextLevel();
        s.Frames(3);
        Assert.Equal("Level_2", s.Runtime.Scenes.ActiveScene.Name);
        // The second level provides only two of the three types and starts on Rank2View, so
        // replaced entries can be told from kept ones.
        var second = BuildLevelRig(s.Runtime, "L2 ", VCAMType.Rank2View, VCAMType.InitialView, VCAMType.Rank2View);

        Assert.Equal(second[VCAMType.Rank2View], manager.Vcam);
        Assert.True(manager.Vcams.TryGetValue(VCAMType.InitialView, out var initial) && initial == second[VCAMType.InitialView]);
        // EndLevelView has no successor in the second level, so the registry still holds the first
        // level's camera.
        Assert.True(manager.Vcams.TryGetValue(VCAMType.EndLevelView, out var kept) && kept == first[VCAMType.EndLevelView]);
        Assert.Equal(0, s.Runtime.Log.ExceptionCount);
    }

    [Fact]
    public void Without_a_game_controller_the_level_registers_and_switches_nothing()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1, RethrowErrors = true });
        var cams = BuildLevelRig(rt, "", VCAMType.Rank2View, VCAMType.InitialView, VCAMType.Rank2View);
        var controller = rt.Scenes.FindFirst<VCAMController>()!;
        var follower = rt.CreateObject("follower").AddComponent<FollowTarget>();
        controller._followerWithRotation = follower;
        var target = rt.CreateObject("target").Transform;

        // With no manager to forward to, both overloads have to return quietly; RethrowErrors
        // would turn an error raised in a component callback into a test failure.
        controller.switchToVcam(VCAMType.InitialView);
        controller.switchToVcam(VCAMType.InitialView, 3f);
        controller.setTarget(target);

        Assert.Null(controller.CameraManager);
        // All cameras are still enabled because no manager has picked one, and none follows the
        // target. The follower is set by the controller itself, so it gets the target even here.
        Assert.All(cams.Values, v => Assert.True(v.Enabled));
        Assert.All(cams.Values, v => Assert.Null(v.Follow));
        Assert.Equal(target, follower.Target);
    }

    [Fact]
    public void A_second_slot_of_one_type_in_a_level_is_reported_and_left_out()
    {
        using var content = new RiglessContent();
        using var s = PlaySession.Open(["--fresh", "--content-dir", content.Root]);
        s.Frames(3);
        var rt = s.Runtime;
        // The spare is woken before the rig, so its slot is the one that is kept for InitialView
        // and the rig's camera is the duplicate.
        var extra = rt.CreateDormant("spare", rt.Scenes.ActiveScene);
        var spare = extra.AddComponent<VirtualCamera>();
        extra.AddComponent<VCAMCameraSlot>()._vcamType = VCAMType.InitialView;
        rt.Wake(extra);
        // Counted just before the rig is built, so that earlier warnings don't matter and the
        // duplicate must add exactly one.
        int warnings = rt.Log.WarningCount;
        var cams = BuildLevelRig(rt, "", VCAMType.InitialView, VCAMType.InitialView);
        Assert.Equal(warnings + 1, rt.Log.WarningCount);
        Assert.Equal(spare, s.Game.CameraManagerInstance!.Vcam);
        // The camera left out is disabled too, so that it can't compete with the current view.
        Assert.False(cams[VCAMType.InitialView].Enabled);
    }

    [Fact]
    public void The_level_camera_content_binds_without_complaint_and_the_brain_takes_the_switched_view()
    {
        // With two dollar signs, single braces are plain JSON and only the doubled ones insert the
        // shared objects.
        using var content = new ContentScene($$"""
            {"version": 1, "objects": [
              { "name": "Managers", "components": [ { "type": "CameraManager", "fields": { "_managerID": "camera" } } ] },
              {{LevelCameraContent.Objects}}
            ]}
            """);
        var rt = content.Runtime;
        Assert.Empty(content.Complaints);
        var noise = rt.Scenes.FindObject("InitialView")!.GetComponent<CameraNoise>()!;
        Assert.Equal((1, 0.6f), (noise.Seed, noise.Channels[0].RotationAmplitude.X));
        var controller = rt.Scenes.FindFirst<VCAMController>()!;
        Assert.Null(controller.CameraManager);

        var manager = rt.Scenes.FindFirst<CameraManager>()!;
        // No game controller exists here, so the test does the controller's work in its order:
        // initialize the manager, collect the slots, register the map, then switch.
        manager.initializeVirtual();
        var slots = new List<VCAMCameraSlot>();
        rt.Scenes.FindAll(slots);
        var map = new VCAMDictionary();
        slots.ForEach(slot => map.Set(slot.VCAMType, slot.VCAM!));
        manager.initializeVcams(map);
        manager.switchToVcam(VCAMType.Rank2View, 0.5f);
        rt.Frame(1f / 60f);
        var brain = rt.Scenes.FindFirst<CameraBrain>()!;
        // The 0.5 passed to the switch replaces the blend time of 1 from the content, while the
        // ease stays as loaded.
        Assert.Equal((0.5f, "Rank2View", Ease.InOutSine), (brain.DefaultBlendTime, brain.ActiveCamera!.Name, brain.DefaultBlendEase));
    }

    [Fact]
    public void A_camera_registry_filled_in_content_makes_its_first_entry_current()
    {
        // EndLevelView and DeathView refer to the same camera, so the registry counts three
        // entries over two cameras.
        using var content = new ContentScene("""
            {"version": 1, "objects": [
              { "name": "camera", "components": [ { "type": "CameraManager", "fields": {
                  "_managerID": "camera",
                  "_vcams": { "_entries": [
                    { "type": "EndLevelView", "vcam": { "ref": "End" } },
                    { "type": "Rank2View", "vcam": { "ref": "Rank2" } },
                    { "type": "DeathView", "vcam": { "ref": "End" } }
                  ] }
              } } ] },
              { "name": "End", "components": [ { "type": "VirtualCamera", "fields": { "FieldOfView": 50 } } ] },
              { "name": "Rank2", "components": [ { "type": "VirtualCamera", "fields": { "FieldOfView": 65 } } ] }
            ]}
            """);
        Assert.Empty(content.Complaints);
        var manager = content.Runtime.Scenes.FindFirst<CameraManager>()!;
        // No switch is requested before the check: initializing alone makes the first entry,
        // EndLevelView, current.
        manager.initializeVirtual();
        Assert.Equal((3, VCAMType.EndLevelView, "End"), (manager.Vcams.Count, manager.VcamType, manager.Vcam!.Name));
        // A changed field of view must not outlast a switch. The camera is set to 80, left for
        // Rank2View and entered again as DeathView, and has to show its loaded 50.
        manager.Vcam.FieldOfView = 80f;
        manager.switchToVcam(VCAMType.Rank2View);
        manager.switchToVcam(VCAMType.DeathView);
        Assert.Equal(50f, manager.Vcam.FieldOfView);
    }
}
