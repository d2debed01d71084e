/*
 * Checks that FollowTarget places its object at a target plus an offset, at once or with
 * smoothing. Each test moves the target, runs frames of 1/60 s and compares the follower's
 * position and rotation with the target's.
 */
using System.Numerics;
using Kestle.Engine.Cameras;
using Kestle.Engine.Mathematics;

namespace Kestle.Engine.Tests.Cameras;

public sealed class FollowTargetTests
{
    /// <summary>
    /// Following the rotation also turns the offset. With the target turned 90° about y, the offset
    /// (-2, 1, 0) becomes (0, 1, 2); otherwise it is added along the world axes as it is.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, 1f, 2f)]
    [InlineData(false, -2f, 1f, 0f)]
    public void It_sits_at_the_target_plus_the_offset_and_copies_the_rotation_when_asked(bool followRotation, float x, float y, float z)
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1, RethrowErrors = true });
        var target = rt.CreateObject("target").Transform;
        target.Rotation = Rotations.Euler(0f, 90f, 0f);
        var follower = rt.CreateObject("follower").AddComponent<FollowTarget>();
        follower.Target = target;
        follower.Offset = new Vector3(-2f, 1f, 0f);
        follower.FollowRotation = followRotation;
        rt.Frame(1f / 60f);
        Assert.InRange(Vector3.Distance(follower.Transform.Position, new Vector3(x, y, z)), 0f, 1e-4f);
        float angle = Rotations.Angle(follower.Transform.Rotation, target.Rotation);
        // Without following, the follower keeps its own unturned rotation and so stays 90° away
        // from the target.
        Assert.Equal(followRotation ? 0f : 90f, angle, 1);
    }

    [Fact]
    public void Smoothing_lags_behind_then_converges_without_overshoot()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1, RethrowErrors = true });
        var target = rt.CreateObject("target").Transform;
        var follower = rt.CreateObject("follower").AddComponent<FollowTarget>();
        follower.Target = target;
        follower.PositionSmoothing = 0.5f;
        follower.RotationSmoothing = 0.5f;
        target.SetPositionAndRotation(new Vector3(0f, 0f, 10f), Rotations.Euler(0f, 90f, 0f));
        float last = 0f;
        for (int i = 0; i < 90; i++)
        {
            rt.Frame(1f / 60f);
            float z = follower.Transform.Position.Z;
            // Using the last value as the lower limit checks two things at once: the follower
            // never moves back, and never passes the target at 10.
            Assert.InRange(z, last, 10f);
            last = z;
            if (i == 0)
            {
                // The first frame must move, but not snap, to the target: smoothing applies from
                // the start.
                Assert.InRange(z, 0.1f, 5f);
            }
        }
        // After 90 frames, or 1.5 s, three times the smoothing time has passed and the rest of the
        // gap is too small to matter.
        Assert.Equal(10f, last, 3);
        Assert.InRange(Rotations.Angle(follower.Transform.Rotation, target.Rotation), 0f, 0.05f);
    }
}
