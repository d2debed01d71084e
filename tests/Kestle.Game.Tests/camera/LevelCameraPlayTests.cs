using System.Numerics;
using System.Text.Json.Nodes;
using Kestle.Engine.Cameras;
using Kestle.Engine.Rendering;
using Kestle.Game.Tests.app;
using static Kestle.Game.CameraManager;

namespace Kestle.Game.Tests.camera;

public sealed class LevelCameraPlayTests
{
    /// <summary>The shipped content with the first level's plain camera replaced by the level camera rig.</summary>
    private static string ContentWithCameraRig()
    {
        string root = Directory.CreateTempSubdirectory("kestle-camera-rig-").FullName;
        foreach (string file in Directory.EnumerateFiles(PlaySession.ContentDir, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(root, Path.GetRelativePath(PlaySession.ContentDir, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        string level = Path.Combine(root, "scenes", "Level_1.json");
        var scene = JsonNode.Parse(File.ReadAllText(level))!;
        var objects = scene["objects"]!.AsArray();
        objects.Remove(objects.First(o => (string?)o!["name"] == Camera.MainCameraName));
        foreach (var o in JsonNode.Parse("[" + LevelCameraContent.Objects + "]")!.AsArray().ToArray())
        {
            o!.Parent!.AsArray().Remove(o);
            objects.Add(o);
        }
        File.WriteAllText(level, scene.ToJsonString());
        return root;
    }

    [Fact]
    public void A_level_with_the_camera_rig_starts_on_its_initial_view_and_blends_to_the_next()
    {
        string content = ContentWithCameraRig();
        try
        {
            using var s = PlaySession.Open(["--fresh", "--content-dir", content]);
            s.Frames(3);
            var manager = s.Game.CameraManagerInstance!;
            var rt = s.Runtime;
            Assert.Equal("InitialView", manager.Vcam!.Name);
            var enabled = new[] { "InitialView", "Rank2View", "EndLevelView" }.Select(n => rt.Scenes.FindObject(n)!.GetComponent<VirtualCamera>()!.Enabled);
            Assert.Equal([true, false, false], enabled);
            var camera = manager.MainCamera!;
            Assert.Equal((manager.Vcam.State.Position, 55f), (camera.Transform.Position, camera.FieldOfView));
            Assert.Equal(0, rt.Log.WarningCount);

            var subject = rt.CreateObject("subject").Transform;
            subject.Position = new Vector3(0f, 0f, 30f);
            rt.Scenes.FindFirst<VCAMController>()!.setTarget(subject);
            manager.switchToVcam(VCAMType.Rank2View);
            s.Frames(120);
            var brain = camera.GetComponent<CameraBrain>()!;
            Assert.Equal(("Rank2View", false), (brain.ActiveCamera!.Name, brain.IsBlending));
            Assert.InRange(Vector3.Distance(camera.Transform.Position, new Vector3(0f, 7f, 18f)), 0f, 0.01f);
            Assert.Equal(subject, rt.Scenes.FindObject("CameraTarget")!.GetComponent<FollowTarget>()!.Target);
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }
}
