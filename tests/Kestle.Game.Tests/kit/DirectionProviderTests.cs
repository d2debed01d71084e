/*
 * Checks the vector each direction provider reports: the flat offset to a target, a target's
 * forward, the unit way to a path point, a spline follower's direction and a walker's velocity.
 * Each test builds its own runtime, wires a provider to its source and reads Direction. The
 * transform and spline tests step a frame before reading, while the others read straight after
 * set-up. Four of the five providers are also read without a source and must then give zero.
 */
using System.Numerics;
using Kestle.Engine.Mathematics;
using Kestle.Engine.Paths;
using Kestle.Engine.Physics;
using Kestle.Game.Tests.spline;
using Kestle.Kit.Components;
using Kestle.Kit.SplineMovement;

namespace Kestle.Game.Tests.kit;

public class DirectionProviderTests
{
    /// <summary>
    /// Row one has the target straight overhead, so nothing is left once height is dropped. Row two
    /// turns (3, 7, 4) into (3, 0, 4), whose length of 5 shows that the result is not normalised.
    /// Row three yaws (0, 0, 5) by 90 degrees onto +X.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(3f, 7f, 4f, 0f, 3f, 0f, 4f)]
    [InlineData(0f, 0f, 5f, 90f, 5f, 0f, 0f)]
    public void The_transform_provider_points_flat_at_its_target_turned_by_its_extra_rotation(
        float tx, float ty, float tz, float extraYaw, float ex, float ey, float ez)
    {
        var rt = SplineScene.NewRuntime();
        var target = rt.CreateObject("Target");
        target.Transform.Position = new Vector3(tx, ty, tz);
        var provider = rt.CreateObject("Provider").Add<TransformDirectionProvider>(("_target", target.Transform), ("_additionalRotation", new Vector3(0f, extraYaw, 0f)));

        rt.Frame(SplineScene.Frame);

        AssertNear(new Vector3(ex, ey, ez), provider.Direction);
    }

    [Fact]
    public void The_transform_provider_without_a_target_gives_zero()
    {
        var rt = SplineScene.NewRuntime();
        var target = rt.CreateObject("Target");
        target.Transform.Position = new Vector3(1f, 0f, 0f);
        var provider = rt.CreateObject("Provider").Add<TransformDirectionProvider>("_target", target.Transform);
        rt.Frame(SplineScene.Frame);
        // The first frame ran with a target one unit away, so a zero afterwards shows that the
        // earlier direction is not kept once the target is gone.
        provider.setTarget(null);
        rt.Frame(SplineScene.Frame);
        Assert.Equal(Vector3.Zero, provider.Direction);
    }

    [Fact]
    public void The_forward_provider_reads_the_targets_forward_at_each_call()
    {
        var rt = SplineScene.NewRuntime();
        var target = rt.CreateObject("Target");
        var provider = rt.CreateObject("Provider").AddComponent<TransformForwardDirectionProvider>();
        Assert.Equal(Vector3.Zero, provider.Direction);
        provider.setTarget(target.Transform);
        // Turned after the target was set and with no frame in between, so a forward cached in
        // setTarget would fail. A yaw of −90 takes +Z to −X.
        target.Transform.Rotation = Rotations.Euler(0f, -90f, 0f);
        AssertNear(-Vector3.UnitX, provider.Direction);
    }

    /// <summary>
    /// Row one stands on the path point itself, where there is no direction to normalise, and
    /// expects zero. In row three the way is (0, 0, 5) − (3, 0, 9) = (−3, 0, −4), of length 5,
    /// hence (−0.6, 0, −0.8).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 5f, 0f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 1f)]
    [InlineData(3f, 0f, 9f, -0.6f, 0f, -0.8f)]
    public void The_path_provider_gives_the_unit_way_to_its_path_point(float px, float py, float pz, float ex, float ey, float ez)
    {
        // The path runs from z = 0 to z = 10, so time 0.5 is (0, 0, 5).
        var rt = SplineScene.NewRuntime();
        var path = SplineScene.Line(rt, Vector3.Zero, new Vector3(0f, 0f, 10f));
        var obj = rt.CreateObject("Provider");
        obj.Transform.Position = new Vector3(px, py, pz);
        var provider = obj.Add<PathDirectionProvider>(("_path", path), ("_time", 0.5f));

        AssertNear(new Vector3(ex, ey, ez), provider.Direction, 1e-3f);
    }

    [Fact]
    public void The_path_provider_without_a_path_gives_zero()
    {
        var rt = SplineScene.NewRuntime();
        var provider = rt.CreateObject("Provider").AddComponent<PathDirectionProvider>();
        Assert.Equal(Vector3.Zero, provider.Direction);
    }

    [Fact]
    public void The_spline_provider_gives_the_followers_path_direction()
    {
        var rt = SplineScene.NewRuntime();
        BezierPath path = SplineScene.Line(rt, Vector3.Zero, new Vector3(10f, 0f, 0f));
        var obj = rt.CreateObject("Runner");
        var follower = obj.Add<SplineFollower>("_splinePath", path);
        var provider = obj.Add<SplineDirectionProvider>("_splineFollower", follower);
        rt.Frame(SplineScene.Frame);
        AssertNear(Vector3.UnitX, provider.Direction);
    }

    [Fact]
    public void The_walker_provider_gives_the_walkers_velocity_and_zero_without_one()
    {
        var rt = SplineScene.NewRuntime();
        var obj = rt.CreateObject("Walker");
        var body = obj.AddComponent<RigidBody>();
        body.UseGravity = false;
        obj.AddComponent<CapsuleCollider>();
        var walker = obj.AddComponent<CharacterWalker>();
        var provider = obj.AddComponent<WalkerDirectionProvider>();
        // The walker sits on the same object, yet the provider gives zero until it is handed over
        // with setTarget.
        Assert.Equal(Vector3.Zero, provider.Direction);

        provider.setTarget(walker);
        // No frame runs before the read, so physics can't alter the velocity. Its length is about
        // 3.6, which shows that speed is kept along with direction.
        body.Velocity = new Vector3(2f, 0f, 3f);
        AssertNear(new Vector3(2f, 0f, 3f), provider.Direction);
    }
}
