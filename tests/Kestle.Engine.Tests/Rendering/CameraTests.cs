/*
 * Checks camera projection in both directions, the projection matrix itself and the choice of the
 * main camera. MakeCamera gives a test a posed camera in its own runtime, and points are projected
 * onto a fixed portrait screen. Screen coordinates start at the top left with y growing downward,
 * and the third component is depth along the view axis, not distance from the camera.
 */
using System.Numerics;
using Kestle.Engine.Mathematics;
using Kestle.Engine.Rendering;

namespace Kestle.Engine.Tests.Rendering;

public sealed class CameraTests
{
    /// <summary>
    /// Width over height is 0.5625, and the centre is at (270, 480).
    /// </summary>
    private static readonly Vector2 Screen = new(540, 960);

    /// <summary>
    /// The caller must dispose the runtime, which owns the camera.
    /// </summary>
    private static (Runtime Runtime, Camera Camera) MakeCamera(Vector3 position, Quaternion rotation, string name = "Main Camera")
    {
        var rt = new Runtime(new RuntimeOptions { Seed = 1, RethrowErrors = true });
        var cam = rt.CreateObject(name).AddComponent<Camera>();
        cam.Transform.SetPositionAndRotation(position, rotation);
        return (rt, cam);
    }

    /// <summary>
    /// Half the view's height at depth 10 is 5.7735, and half its width is 5.7735 × 0.5625 =
    /// 3.2476, which lands on x = 540. The last case goes half as far left and up, so it lands
    /// midway between the centre and those edges, at (135, 240).
    /// </summary>
    [Theory]
    // At 60 degrees vertical, a point 10 ahead and tan(30°)·10 up sits on the top edge.
    [InlineData(0f, 0f, 10f, 270f, 480f, 10f)]
    [InlineData(0f, 5.7735f, 10f, 270f, 0f, 10f)]
    [InlineData(0f, -5.7735f, 10f, 270f, 960f, 10f)]
    [InlineData(3.2476f, 0f, 10f, 540f, 480f, 10f)]
    [InlineData(-1.6238f, 2.8868f, 10f, 135f, 240f, 10f)]
    public void World_points_land_on_the_expected_pixels(float x, float y, float z, float sx, float sy, float depth)
    {
        var (rt, cam) = MakeCamera(Vector3.Zero, Quaternion.Identity);
        using var _ = rt;
        var p = cam.WorldToScreenPoint(new Vector3(x, y, z), Screen);
        Assert.Equal(sx, p.X, 0.5f);
        Assert.Equal(sy, p.Y, 0.5f);
        Assert.Equal(depth, p.Z, 1e-3f);
    }

    [Fact]
    public void A_turned_and_moved_camera_sees_its_forward_point_at_the_centre_and_right_on_the_right()
    {
        var (rt, cam) = MakeCamera(new Vector3(5f, 2f, -3f), Rotations.Euler(20f, 90f, 0f));
        using var _ = rt;
        var t = cam.Transform;
        var centre = cam.WorldToScreenPoint(t.Position + t.Forward * 7f, Screen);
        Assert.Equal(new Vector3(270f, 480f, 7f), centre, new Vector3Tolerance(0.01f));
        var right = cam.WorldToScreenPoint(t.Position + t.Forward * 7f + t.Right, Screen);
        // At depth 7 half the view's height is about 4.04, so one unit covers roughly 119 pixels.
        // The point should draw near x = 389, and the bound only checks the direction.
        Assert.True(right.X > 300f, $"right of the view axis drew at x={right.X}");
        var up = cam.WorldToScreenPoint(t.Position + t.Forward * 7f + t.Up, Screen);
        Assert.True(up.Y < 450f, $"above the view axis drew at y={up.Y}");
        // A point behind the camera is recognised by its negative depth.
        Assert.True(cam.WorldToScreenPoint(t.Position - t.Forward * 4f, Screen).Z < 0f);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(270f, 480f)]
    [InlineData(540f, 960f)]
    [InlineData(100f, 800f)]
    public void Screen_rays_start_on_the_near_plane_and_pass_back_through_their_pixel(float sx, float sy)
    {
        var (rt, cam) = MakeCamera(new Vector3(1f, 4f, -6f), Rotations.Euler(25f, -30f, 0f));
        using var _ = rt;
        var ray = cam.ScreenPointToRay(new Vector2(sx, sy), Screen);
        Assert.Equal(1f, ray.Direction.Length(), 1e-4f);
        var start = cam.WorldToScreenPoint(ray.Origin, Screen);
        // Projecting the origin back gives its depth along the view axis, which equals the near
        // distance even for corner pixels, where the ray's start is farther from the camera.
        Assert.Equal(cam.NearClipPlane, start.Z, 1e-3f);
        // A second point far along the ray must return to the same pixel, which tests the
        // direction as well as the origin.
        var far = cam.WorldToScreenPoint(ray.GetPoint(50f), Screen);
        Assert.Equal(sx, far.X, 0.05f);
        Assert.Equal(sy, far.Y, 0.05f);
    }

    [Fact]
    public void Projection_maps_the_near_and_far_planes_to_the_depth_range_and_survives_bad_values()
    {
        var proj = Camera.CreatePerspective(60f, 0.5625f, 0.3f, 1000f);
        var near = Vector4.Transform(new Vector4(0f, 0f, 0.3f, 1f), proj);
        var far = Vector4.Transform(new Vector4(0f, 0f, 1000f, 1f), proj);
        // Depth runs from -1 at the near plane to 1 at the far plane, once divided by W.
        Assert.Equal(-1f, near.Z / near.W, 1e-4f);
        Assert.Equal(1f, far.Z / far.W, 1e-3f);
        // These cover a NaN or zero angle, a zero or infinite aspect, a negative near plane and a
        // far plane nearer than the near one. Only finite output is required, not a particular
        // picture.
        foreach (var bad in new[] { Camera.CreatePerspective(float.NaN, 0f, -1f, -5f), Camera.CreatePerspective(0f, float.PositiveInfinity, 2f, 1f) })
        {
            var v = Vector4.Transform(new Vector4(1f, 1f, 5f, 1f), bad);
            Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) && float.IsFinite(v.W));
        }
    }

    [Fact]
    public void Main_prefers_the_camera_named_main_and_follows_enabling()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1, RethrowErrors = true });
        Assert.Null(rt.Cameras.Main);
        var other = rt.CreateObject("Minimap").AddComponent<Camera>();
        // A lone camera is the main one whatever its name; it gives way once a camera named Main
        // Camera exists and takes over again when that one is inactive.
        Assert.Same(other, rt.Cameras.Main);
        var main = rt.CreateObject("Main Camera").AddComponent<Camera>();
        Assert.Same(main, rt.Cameras.Main);
        Assert.Same(main, Camera.Main);
        main.Owner.SetActive(false);
        Assert.Same(other, rt.Cameras.Main);
        other.Enabled = false;
        Assert.Null(rt.Cameras.Main);
        main.Owner.SetActive(true);
        rt.Destroy(main.Owner);
        // The destroyed camera is gone after this frame, and the other is still disabled, so none
        // remains.
        rt.Frame(1 / 60f);
        Assert.Null(rt.Cameras.Main);
    }

    private sealed class Vector3Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal but could hash differently, so a constant
        /// keeps equal values on equal hashes.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
