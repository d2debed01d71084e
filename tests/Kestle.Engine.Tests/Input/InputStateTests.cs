/*
 * Checks how InputState turns raw reports into per-frame pointer, key and touch state. Reports
 * arrive through SetPointer, SetKey and AddTouch between frames or from the Source during one, and
 * Runtime.Frame makes them readable. The rule behind several tests is that a press and release
 * falling between two frames is spread over two, so neither is lost.
 */
using System.Numerics;
using Kestle.Engine.Input;

namespace Kestle.Engine.Tests.Input;

public sealed class InputStateTests
{
    [Fact]
    public void The_mouse_is_the_first_touch_with_its_phases()
    {
        using var rt = new Runtime(new RuntimeOptions { RethrowErrors = true });
        var phases = new List<TouchPhase>();
        // One entry per frame: down at 10 begins, the same place is stationary, 30 is a move, and
        // up ends the touch, which is gone a frame later.
        var path = new[] { (true, 10f), (true, 10f), (true, 30f), (false, 30f) };
        foreach (var (down, x) in path)
        {
            rt.Input.SetPointer(down, new Vector2(x, 5f));
            rt.Frame(1 / 60f);
            phases.Add(rt.Input.GetTouch(0).Phase);
        }
        Assert.Equal([TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Ended], phases);
        rt.Frame(1 / 60f);
        Assert.Equal(0, rt.Input.TouchCount);
    }

    [Fact]
    public void Real_touches_reported_before_the_frame_or_by_the_source_take_the_mouses_place_for_one_frame()
    {
        using var rt = new Runtime(new RuntimeOptions { RethrowErrors = true });
        var source = new Fingers();
        rt.Input.Source = source;
        rt.Input.SetPointer(true, new Vector2(1f, 1f));
        rt.Input.AddTouch(new Touch(7, new Vector2(50f, 60f), Vector2.Zero, TouchPhase.Began));
        source.Next.Add(new Touch(9, new Vector2(80f, 90f), Vector2.Zero, TouchPhase.Began));
        rt.Frame(1 / 60f);
        // The finger added before the frame comes ahead of the one from the source, and the held
        // mouse, which would be finger 0, is left out.
        Assert.Equal([7, 9], Enumerable.Range(0, rt.Input.TouchCount).Select(i => rt.Input.GetTouch(i).FingerId));
        Assert.True(rt.Input.PointerPressed);
        rt.Frame(1 / 60f);
        // No finger is reported this time, so the mouse, still held down since before the first
        // frame, is a touch again.
        Assert.Equal((1, 0), (rt.Input.TouchCount, rt.Input.GetTouch(0).FingerId));
    }

    [Fact]
    public void A_press_let_go_before_the_frame_is_seen_down_for_one_frame_then_up()
    {
        using var rt = new Runtime(new RuntimeOptions { RethrowErrors = true });
        rt.Frame(1 / 60f);
        rt.Input.SetPointer(true, new Vector2(10f, 5f));
        rt.Input.SetKey(Key.M, true);
        // The last report says up, yet the next frame must still show the press; the release waits
        // one frame more.
        rt.Input.SetPointer(false, new Vector2(10f, 5f));
        rt.Input.SetKey(Key.M, false);
        rt.Frame(1 / 60f);
        Assert.Equal((true, true, TouchPhase.Began), (rt.Input.PointerPressed, rt.Input.GetKeyDown(Key.M), rt.Input.GetTouch(0).Phase));
        rt.Frame(1 / 60f);
        Assert.Equal((true, true, TouchPhase.Ended), (rt.Input.PointerReleased, rt.Input.GetKeyUp(Key.M), rt.Input.GetTouch(0).Phase));
        rt.Frame(1 / 60f);
        Assert.Equal((false, false, 0), (rt.Input.PointerHeld, rt.Input.GetKey(Key.M), rt.Input.TouchCount));
    }

    [Fact]
    public void A_finger_that_begins_and_ends_between_two_frames_ends_on_the_next_one()
    {
        var fingers = new Fingers();
        using var rt = new Runtime(new RuntimeOptions { RethrowErrors = true });
        rt.Input.Source = fingers;
        fingers.Next.AddRange([new Touch(3, new Vector2(1f, 1f), Vector2.Zero, TouchPhase.Began), new Touch(3, new Vector2(1f, 1f), Vector2.Zero, TouchPhase.Ended)]);
        rt.Frame(1 / 60f);
        // Both reports came in one poll, so the end is held back. Single also ensures that the
        // finger is not listed twice.
        Assert.Equal(TouchPhase.Began, Assert.Single(Enumerable.Range(0, rt.Input.TouchCount).Select(rt.Input.GetTouch)).Phase);
        rt.Frame(1 / 60f);
        Assert.Equal(TouchPhase.Ended, Assert.Single(Enumerable.Range(0, rt.Input.TouchCount).Select(rt.Input.GetTouch)).Phase);
    }
}
