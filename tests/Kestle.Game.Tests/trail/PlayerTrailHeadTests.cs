/*
 * Checks how the trail head records the path of its target as a history with the newest sample
 * first. Samples arrive in two ways: from the target's movement on each frame while the trail is
 * active, or directly through addTrailPartData. The tests cover the smallest step that counts, the
 * blended samples put in between, the limit on the history's length and the ownership of samples
 * passed in by a caller.
 */
using System.Numerics;
using Kestle.Game.Tests.spline;

namespace Kestle.Game.Tests.trail;

public sealed class PlayerTrailHeadTests
{
    [Theory]
    [InlineData(0.05f, 0f, 0.04f, false)]
    [InlineData(-0.05f, 0f, -0.049f, false)]
    [InlineData(0f, 3f, 0f, false)]
    [InlineData(0.07f, 0f, 0.04f, true)]
    [InlineData(0f, 0f, -0.1f, true)]
    public void A_step_is_recorded_only_when_it_covers_the_points_gap_top_down(float dx, float dy, float dz, bool recorded)
    {
        using var rig = new TrailRig();
        rig.Frames(1);
        rig.Trail.activate();
        var start = rig.Target.Position;

        rig.Target.Position = start + new Vector3(dx, dy, dz);
        rig.Frames(1);

        // The history already holds the starting sample, so 1 means that the step was ignored.
        Assert.Equal(recorded ? 2 : 1, rig.Head.History.Count);
        Assert.Equal(recorded ? start + new Vector3(dx, dy, dz) : start, rig.Head.History[0].Position);
    }

    [Fact]
    public void Nothing_is_recorded_while_the_trail_is_inactive()
    {
        using var rig = new TrailRig();
        rig.Frames(1);

        rig.Target.Position = new Vector3(0f, 0f, 5f);
        rig.Frames(3);

        Assert.Single(rig.Head.History);
    }

    [Fact]
    public void Distribution_inserts_blended_samples_from_the_new_one_back_towards_the_previous()
    {
        // Two samples are put between the previous one at x = 0 and the new one at x = 3, at
        // thirds of the way. With the starting sample that makes 4 entries, at 3, 2, 1 and 0.
        using var rig = new TrailRig(beforeWake: r => r.Head.Set("_distribution", 2));
        var back = Quaternion.Identity;
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);

        rig.Head.addTrailPartData(new PlayerTrailFollowData(new Vector3(3f, 0f, 0f), turned));

        var history = rig.Head.History;
        Assert.Equal(4, history.Count);
        float[] xs = [3f, 2f, 1f, 0f];
        for (int i = 0; i < xs.Length; i++)
        {
            Assert.Equal(xs[i], history[i].Position.X, 4);
        }
        Assert.Equal(Quaternion.Lerp(turned, back, 1f / 3f), history[1].Rotation);
        // A blended rotation must stay at unit length, or it would no longer be a pure rotation.
        Assert.Equal(1f, history[2].Rotation.Length(), 4);
    }

    [Fact]
    public void The_history_keeps_the_newest_200_samples()
    {
        using var rig = new TrailRig();
        rig.Frames(1);
        rig.Trail.activate();

        // Each frame moves a full unit and so records one sample. With the start that makes 301,
        // of which the newest 200 remain: z = 300 down to 101.
        for (int i = 1; i <= 300; i++)
        {
            rig.Target.Position = new Vector3(0f, 0f, i);
            rig.Frames(1);
        }

        var history = rig.Head.History;
        Assert.Equal(PlayerTrailHead._Capacity, history.Count);
        Assert.Equal(300f, history[0].Position.Z);
        Assert.Equal(101f, history[^1].Position.Z);
    }

    [Fact]
    public void A_callers_sample_is_never_reused_for_later_recordings()
    {
        using var rig = new TrailRig();
        rig.Frames(1);
        rig.Trail.activate();
        var start = rig.Target.Position;
        // Only 0.01 from the start, so this sample is turned away, while the next one is a full
        // unit off and is recorded. Later recordings must not write into either object, as the
        // caller still holds both.
        var tooClose = new PlayerTrailFollowData(start + new Vector3(0.01f, 0f, 0f), Quaternion.Identity);
        var kept = new PlayerTrailFollowData(start + new Vector3(0f, 0f, 1f), Quaternion.Identity);

        rig.Head.addTrailPartData(tooClose);
        rig.Head.addTrailPartData(kept);
        for (int i = 2; i < 6; i++)
        {
            rig.Target.Position = start + new Vector3(0f, 0f, i);
            rig.Frames(1);
        }

        Assert.Equal(start + new Vector3(0.01f, 0f, 0f), tooClose.Position);
        Assert.Equal(start + new Vector3(0f, 0f, 1f), kept.Position);
        Assert.DoesNotContain(rig.Head.History, h => ReferenceEquals(h, tooClose));
        Assert.Equal(start + new Vector3(0f, 0f, 5f), rig.Head.History[0].Position);
    }
}
