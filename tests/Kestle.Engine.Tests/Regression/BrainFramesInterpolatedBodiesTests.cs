using System.Numerics;
using Kestle.Engine.Cameras;
using Kestle.Engine.Physics;
using Kestle.Engine.Tests.Cameras;

namespace Kestle.Engine.Tests.Regression;

/// <summary>
/// A brain enabled before the first body used to run ahead of body interpolation, so it framed poses
/// that interpolation then moved: the drawn camera lagged its target by up to a physics step.
/// </summary>
public sealed class BrainFramesInterpolatedBodiesTests
{
    [Fact]
    public void A_brain_enabled_before_any_body_frames_the_interpolated_pose()
    {
        using var s = new CameraScene();
        s.Frames(1);
        var target = s.Runtime.CreateObject("Falling");
        target.Transform.Position = new Vector3(0f, 50f, 0f);
        var body = target.AddComponent<RigidBody>();
        body.Interpolation = RigidBodyInterpolation.Interpolate;
        target.AddComponent<SphereCollider>();
        var vcam = s.Runtime.CreateObject("Follow").AddComponent<VirtualCamera>();
        vcam.Follow = target.Transform;
        vcam.FollowOffset = new Vector3(0f, 0f, -10f);
        vcam.FollowSpace = FollowSpace.World;

        // 60 Hz frames over a 50 Hz step: most frames end between two steps.
        for (int i = 0; i < 30; i++)
        {
            s.Runtime.Frame(CameraScene.Dt);
            Assert.Equal(target.Transform.Position.Y, s.Camera.Transform.Position.Y, 4);
        }
        Assert.True(target.Transform.Position.Y < 49f);
    }
}
