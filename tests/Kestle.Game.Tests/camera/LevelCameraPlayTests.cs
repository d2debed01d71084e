/*
 * Plays a level in a full game session and follows its camera from the first view to the next. At
 * the start only the initial view may be enabled and the main camera must already match it. A new
 * target and a view switch must then bring the camera to the second view, at its offset from the
 * target.
 */
using System.Numerics;
using Kestle.Engine.Cameras;
using Kestle.Engine.Rendering;
using Kestle.Game.Tests.app;
using static Kestle.Game.CameraManager;

namespace Kestle.Game.Tests.camera;

public sealed class LevelCameraPlayTests
{
    [Fact]
    public void A_level_with_the_camera_rig_starts_on_its_initial_view_and_blends_to_the_next()
    {
        using var s = PlaySession.Open(["--fresh"]);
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
        // The subject stays unrotated, so the expected camera position is simply its position plus
        // the view's follow offset.
        subject.Position = new Vector3(0f, 0f, 30f);
        rt.Scenes.FindFirst<VCAMController>()!.setTarget(subject);
        manager.switchToVcam(VCAMType.Rank2View);
        // Long enough for the blend to end and the damped follow to come within 0.01 of its goal.
        s.Frames(120);
        var brain = camera.GetComponent<CameraBrain>()!;
        Assert.Equal(("Rank2View", false), (brain.ActiveCamera!.Name, brain.IsBlending));
        Assert.InRange(Vector3.Distance(camera.Transform.Position, subject.Position + rt.Scenes.FindObject("Rank2View")!.GetComponent<VirtualCamera>()!.FollowOffset), 0f, 0.01f);
        // setTarget has to reach the rig's separate follower as well as the views.
        Assert.Equal(subject, rt.Scenes.FindObject("CameraTarget")!.GetComponent<FollowTarget>()!.Target);
    }
}
