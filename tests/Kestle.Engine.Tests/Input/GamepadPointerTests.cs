/*
 * Checks that GamepadPointer turns a tap button and a stick into the presses, drags and releases
 * of a single pointer. Each step calls Update, which feeds the runtime's input, and then Frame,
 * which makes the result readable, so the order matters. Screen size is fixed at 540 by 960.
 */
using System.Numerics;
using Kestle.Engine.Input;

namespace Kestle.Engine.Tests.Input;

public sealed class GamepadPointerTests
{
    private const float Dt = 1f / 60f;

    [Fact]
    public void A_taps_low_in_the_middle_and_the_stick_drags_sideways_as_a_finger()
    {
        using var rt = new Runtime(new RuntimeOptions { RethrowErrors = true });
        rt.Input.ScreenSize = new Vector2(540f, 960f);
        var pad = new GamepadPointer();
        pad.Update(rt.Input, 0f, tap: true, Dt);
        rt.Frame(Dt);
        Assert.Equal((true, new Vector2(270f, 960f * 0.78f)), (rt.Input.PointerPressed, rt.Input.PointerPosition));
        pad.Update(rt.Input, 0f, tap: false, Dt);
        rt.Frame(Dt);
        Assert.True(rt.Input.PointerReleased);

        // A deflection of 0.1 counts as rest and must not put the finger down.
        pad.Update(rt.Input, 0.1f, tap: false, Dt);
        rt.Frame(Dt);
        Assert.False(rt.Input.PointerHeld);

        // The first full-stick frame only puts the finger down; the second is the one that drags.
        pad.Update(rt.Input, 1f, tap: false, Dt);
        rt.Frame(Dt);
        pad.Update(rt.Input, 1f, tap: false, Dt);
        rt.Frame(Dt);
        // A full stick for one frame: the drag speed in reference pixels, scaled to the 540-wide window.
        Assert.Equal(GamepadPointer.DragSpeed * 0.5f * Dt, rt.Input.PointerDelta.X, 3);
        pad.Update(rt.Input, -1f, tap: false, Dt);
        rt.Frame(Dt);
        Assert.True(rt.Input.PointerDelta.X < 0f);
    }

    [Fact]
    public void Near_the_edge_the_finger_lifts_and_comes_down_again_in_the_middle()
    {
        using var rt = new Runtime(new RuntimeOptions { RethrowErrors = true });
        rt.Input.ScreenSize = new Vector2(540f, 960f);
        var pad = new GamepadPointer();
        int presses = 0;
        for (int i = 0; i < 120; i++)
        {
            pad.Update(rt.Input, 1f, tap: false, Dt);
            rt.Frame(Dt);
            presses += rt.Input.PointerPressed ? 1 : 0;
            // The finger starts at 270 and lifts once past 90 % of the width, 486, so it can
            // overshoot by at most one frame of dragging.
            Assert.InRange(rt.Input.PointerPosition.X, 270f, 540f * 0.9f + GamepadPointer.DragSpeed * 0.5f * Dt);
        }
        // A second press can only come from lifting and landing again, as the stick never lets go.
        Assert.True(presses > 1);
        pad.Idle(rt.Input);
        rt.Frame(Dt);
        Assert.False(rt.Input.PointerHeld);
    }
}
