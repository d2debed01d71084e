/*
 * Checks the tweens offered on transforms and materials by running them in a real runtime and
 * comparing the result halfway and at the end. Each test has its own runtime, made by the field
 * initialiser and released by Dispose. Run turns seconds into whole frames, and nearly all tweens
 * use linear easing so that the expected midpoints can be worked out by hand.
 */
using System.Numerics;
using Kestle.Engine.Mathematics;
using Kestle.Engine.Rendering;
using Kestle.Engine.Tweening;

namespace Kestle.Engine.Tests.Tweening;

public sealed class TransformTweenTests : IDisposable
{
    private readonly Runtime _rt = new(new RuntimeOptions { Seed = 1, RethrowErrors = true });

    /// <summary>
    /// The tween engine has its own switch besides the runtime's option. With it on, an exception
    /// in a setter or callback fails the test instead of ending up in the log.
    /// </summary>
    public TransformTweenTests() => _rt.Tweens.RethrowErrors = true;

    public void Dispose() => _rt.Dispose();

    private void Run(float seconds)
    {
        // A frame of 1/64 s is exact in binary, so 0.25 s is 16 frames with no drift. Rounding,
        // rather than cutting off, guards the count against float error.
        int frames = (int)MathF.Round(seconds * 64f);
        for (int i = 0; i < frames; i++)
        {
            _rt.Frame(1 / 64f);
        }
    }

    [Fact]
    public void A_world_position_tween_under_a_moved_parent_ends_on_the_world_point()
    {
        var parent = _rt.CreateObject("parent").Transform;
        parent.Position = new Vector3(5f, 0f, 0f);
        parent.LocalScale = new Vector3(2f);
        var child = _rt.CreateObject("child", parent).Transform;
        child.TweenPosition(new Vector3(1f, 2f, 3f), 0.5f).SetEase(Ease.Linear);
        Run(0.25f);
        // The child starts at the parent's world position (5, 0, 0), so halfway to (1, 2, 3) is
        // (3, 1, 1.5). A tween that wrote the world target as a local position would be shifted by
        // 5 and doubled.
        AssertNear(new Vector3(3f, 1f, 1.5f), child.Position, 1e-3f);
        Run(0.25f);
        AssertNear(new Vector3(1f, 2f, 3f), child.Position, 1e-3f);
    }

    [Fact]
    public void Rotating_by_a_full_turn_goes_all_the_way_round()
    {
        var t = _rt.CreateObject("spinner").Transform;
        t.Rotation = Rotations.Euler(0f, 0f, 30f);
        var start = t.Rotation;
        t.TweenRotateBy(new Vector3(0f, 360f, 0f), 1f).SetEase(Ease.Linear);
        Run(0.25f);
        // The product applies the right-hand rotation first, so the turn is about the spinner's
        // own tilted Y axis. A full turn ends where it began, so only the checks at 90 and 180
        // degrees prove that it moved.
        AssertNear(Vector3.Transform(Vector3.UnitZ, start * Rotations.Euler(0f, 90f, 0f)), Vector3.Transform(Vector3.UnitZ, t.Rotation), 1e-3f);
        Run(0.25f);
        Assert.Equal(180f, Rotations.Angle(start, t.Rotation), 1);
        Run(0.5f);
        Assert.True(Rotations.Angle(start, t.Rotation) < 0.1f);
    }

    [Fact]
    public void A_rotation_tween_takes_the_shorter_arc()
    {
        var t = _rt.CreateObject("turner").Transform;
        t.Rotation = Rotations.Euler(0f, 170f, 0f);
        t.TweenRotation(new Vector3(0f, -170f, 0f), 1f).SetEase(Ease.Linear);
        Run(0.5f);
        // From 170 to -170 the short way is 20 degrees through 180. The long way would pass 0 at
        // this point.
        Assert.Equal(180f, Rotations.ToEuler(t.Rotation).Y, 1);
    }

    [Fact]
    public void A_jump_rises_by_its_power_above_the_straight_path_and_lands_on_the_point()
    {
        var t = _rt.CreateObject("hopper").Transform;
        t.Position = new Vector3(0f, 1f, 0f);
        t.TweenJump(new Vector3(4f, 1f, 0f), 2f, 1, 1f).SetEase(Ease.Linear);
        Run(0.5f);
        // Halfway along, x is 2, and the height is the path's 1 plus the power of 2.
        AssertNear(new Vector3(2f, 3f, 0f), t.Position, 1e-3f);
        Run(0.5f);
        AssertNear(new Vector3(4f, 1f, 0f), t.Position, 1e-3f);
    }

    [Fact]
    public void A_local_jump_with_two_hops_touches_down_halfway()
    {
        var parent = _rt.CreateObject("parent").Transform;
        parent.Position = new Vector3(0f, 10f, 0f);
        var t = _rt.CreateObject("hopper", parent).Transform;
        t.TweenLocalJump(new Vector3(0f, 0f, 4f), 1f, 2, 1f).SetEase(Ease.Linear);
        Run(0.25f);
        // Two hops in 1 s take 0.5 s each, so the first peaks at 0.25 s and lands at 0.5 s with
        // half of the distance done. The parent's height of 10 must not show up in local values.
        AssertNear(new Vector3(0f, 1f, 1f), t.LocalPosition, 1e-3f);
        Run(0.25f);
        AssertNear(new Vector3(0f, 0f, 2f), t.LocalPosition, 1e-3f);
    }

    [Fact]
    public void A_scale_pop_with_an_overshooting_curve_passes_its_target_and_settles_on_it()
    {
        var t = _rt.CreateObject("pop").Transform;
        t.LocalScale = Vector3.Zero;
        float largest = 0f;
        // The peak lies somewhere between start and end, so it is caught by sampling each update.
        t.TweenScale(1f, 0.5f).SetEase(Ease.OutBack).OnUpdate(() => largest = MathF.Max(largest, t.LocalScale.X));
        Run(0.5f);
        Assert.True(largest > 1.05f);
        // Compared exactly: the overshoot must leave no remainder in the final value.
        Assert.Equal(Vector3.One, t.LocalScale);
    }

    [Fact]
    public void A_material_colour_tween_changes_only_the_named_property()
    {
        var m = new Material();
        m.SetColor("_TopColor", Color.Black);
        // A material belongs to no scene, so the engine that drives the tween is passed in.
        m.TweenColor(_rt.Tweens, new Color(1f, 0.5f, 0f, 1f), 0.5f, "_TopColor").SetEase(Ease.Linear);
        Run(0.25f);
        Assert.Equal(new Color(0.5f, 0.25f, 0f, 1f), m.GetColor("_TopColor"));
        Assert.Equal(Color.White, m.Color);
        Run(0.25f);
        Assert.Equal(new Color(1f, 0.5f, 0f, 1f), m.GetColor("_TopColor"));
    }

    [Fact]
    public void A_from_tween_on_a_transform_shows_the_start_at_once()
    {
        var t = _rt.CreateObject("faller").Transform;
        t.LocalPosition = new Vector3(0f, 0f, 0f);
        t.TweenLocalPosition(new Vector3(0f, 5f, 0f), 1f).SetEase(Ease.Linear).From();
        // From moves the object to the given point before any frame has run, then the tween leads
        // back to the position it had.
        AssertNear(new Vector3(0f, 5f, 0f), t.LocalPosition, 1e-3f);
        Run(0.5f);
        AssertNear(new Vector3(0f, 2.5f, 0f), t.LocalPosition, 1e-3f);
        Run(0.5f);
        AssertNear(Vector3.Zero, t.LocalPosition, 1e-3f);
    }
}
