/*
 * Checks how a UI button answers touches and the mouse, from press and hover to being hidden,
 * covered or locked. Setup builds a scene with one button whose listeners append to a shared list,
 * so the joined list shows both which events fired and their order. Touches wait in the UiScene
 * until Frame polls them and empties the queue, so a held finger must be queued again for the next
 * frame. SetPointer writes to the input state at once instead.
 */
using System.Numerics;
using Kestle.Engine.Input;
using Kestle.Engine.Mathematics;
using Kestle.Engine.UI;

namespace Kestle.Engine.Tests.UI;

public sealed class ButtonPointerTests
{
    /// <summary>
    /// The button is anchored to the canvas centre, so its middle is at (540, 960 + 300) on the
    /// 1080 × 1920 canvas. At scale 0.5, with screen y running down, that is window point (270,
    /// 330).
    /// </summary>
    private static (UiScene Scene, Button Button, List<string> Events) Setup()
    {
        var s = new UiScene();
        var b = s.AddButton("B", new Vector2(0f, 300f), new Vector2(300f, 150f));
        var events = new List<string>();
        b.OnClick.AddListener(() => events.Add("click"));
        b.OnPointerDown.AddListener(() => events.Add("down"));
        b.OnPointerUp.AddListener(() => events.Add("up"));
        return (s, b, events);
    }

    /// <summary>
    /// Window point (20, 900) is canvas point (40, 120), well clear of the button, which spans 390
    /// to 690 across and 1185 to 1335 up.
    /// </summary>
    private static readonly Vector2 Away = new(20f, 900f);

    /// <summary>
    /// The middle frame carries the finger to its release point before the end arrives. Sliding off
    /// still gives "up" but no click, and a press that began elsewhere gives no events even when it
    /// ends on the button.
    /// </summary>
    [Theory]
    [InlineData(true, true, "down,up,click")]
    [InlineData(true, false, "down,up")]
    [InlineData(false, true, "")]
    public void A_click_is_a_press_and_a_release_both_on_the_button(bool pressOn, bool releaseOn, string expected)
    {
        var (s, b, events) = Setup();
        var on = s.ScreenCenter(b.GetComponent<RectTransform>()!);
        s.Touch(0, pressOn ? on : Away, TouchPhase.Began);
        s.Frame();
        s.Touch(0, releaseOn ? on : Away, TouchPhase.Moved);
        s.Frame();
        s.Touch(0, releaseOn ? on : Away, TouchPhase.Ended);
        s.Frame();
        Assert.Equal(expected, string.Join(",", events));
        Assert.False(b.IsPressed);
    }

    [Fact]
    public void A_press_and_release_that_fall_between_two_frames_click()
    {
        var (s, b, events) = Setup();
        var on = s.ScreenCenter(b.GetComponent<RectTransform>()!);
        s.Frame();
        // Both changes land before the next frame, so reading only the latest pointer state would
        // miss the press. The second half queues a touch that begins and ends within one frame,
        // and must give the same three events.
        s.Runtime.Input.SetPointer(true, on);
        s.Runtime.Input.SetPointer(false, on);
        s.Frame();
        s.Frame();
        s.Touch(0, on, TouchPhase.Began);
        s.Touch(0, on, TouchPhase.Ended);
        s.Frame();
        s.Frame();
        Assert.Equal("down,up,click,down,up,click", string.Join(",", events));
    }

    [Fact]
    public void A_button_hidden_while_pressed_lets_go_and_does_not_click_when_shown_again()
    {
        var (s, b, events) = Setup();
        var on = s.ScreenCenter(b.GetComponent<RectTransform>()!);
        s.Touch(0, on, TouchPhase.Began);
        s.Frame();
        Assert.True(b.IsPressed);
        // Hiding the button must release it at once, which is why IsPressed is read before another
        // frame runs. The release raises "up", and the finger's later end over the shown button
        // must add nothing.
        b.Owner.SetActive(false);
        Assert.False(b.IsPressed);
        s.Touch(0, on, TouchPhase.Stationary);
        s.Frame();
        b.Owner.SetActive(true);
        s.Touch(0, on, TouchPhase.Ended);
        s.Frame();
        Assert.Equal("down,up", string.Join(",", events));
        Assert.Null(s.Canvas.PressedButton);
    }

    [Fact]
    public void Only_the_first_finger_down_is_followed_until_it_lifts()
    {
        var (s, b, events) = Setup();
        var on = s.ScreenCenter(b.GetComponent<RectTransform>()!);
        // Finger 0 lands off the button and becomes the followed one, so finger 1 pressing and
        // lifting on the button is ignored. Finger 0 is queued as Stationary in between because a
        // frame without it would count as the finger vanishing. Once it ends, a new finger with
        // another number can click.
        s.Touch(0, Away, TouchPhase.Began);
        s.Frame();
        s.Touch(0, Away, TouchPhase.Stationary);
        s.Touch(1, on, TouchPhase.Began);
        s.Frame();
        s.Touch(0, Away, TouchPhase.Stationary);
        s.Touch(1, on, TouchPhase.Ended);
        s.Frame();
        Assert.Empty(events);
        s.Touch(0, Away, TouchPhase.Ended);
        s.Frame();
        s.Tap(on, finger: 3);
        Assert.Equal("down,up,click", string.Join(",", events));
    }

    [Fact]
    public void A_finger_that_vanishes_without_an_end_releases_the_button_without_a_click()
    {
        var (s, b, events) = Setup();
        s.Touch(0, s.ScreenCenter(b.GetComponent<RectTransform>()!), TouchPhase.Began);
        s.Frame();
        // No touch is queued for this frame, so the pressed finger is simply gone. The button
        // raises "up" without "click", since no end was reported.
        s.Frame();
        Assert.Equal("down,up", string.Join(",", events));
        Assert.False(b.IsPressed);
    }

    [Fact]
    public void The_mouse_hovers_and_presses_with_the_button_tints()
    {
        var (s, b, _) = Setup();
        var image = b.GetComponent<Image>()!;
        var on = s.ScreenCenter(b.GetComponent<RectTransform>()!);
        // An unpressed pointer over the button is a hover, which a touch alone would not show
        // before its press. Moving it away in the last step also drops the press, because no touch
        // is queued for that frame.
        s.Runtime.Input.SetPointer(false, on);
        s.Frame();
        Assert.True(b.IsHovered);
        Assert.Equal(b.HighlightedColor, image.Tint);
        s.Touch(0, on, TouchPhase.Began);
        s.Frame();
        Assert.Equal(b.PressedColor, image.Tint);
        s.Runtime.Input.SetPointer(false, Away);
        s.Frame();
        Assert.Equal(b.NormalColor, image.Tint);
        Assert.False(b.IsHovered || b.IsPressed);
    }

    /// <summary>
    /// Interactable off still covers the point but refuses the click, whereas BlocksRaycasts off
    /// makes the point miss the button altogether, even with Interactable on.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, true)]
    [InlineData(false, true, true, false)]
    [InlineData(true, false, false, false)]
    public void A_canvas_group_locks_or_hides_its_controls_from_the_pointer(bool interactable, bool blocks, bool over, bool clicks)
    {
        var (s, b, events) = Setup();
        var group = b.Owner.AddComponent<CanvasGroup>();
        group.Interactable = interactable;
        group.BlocksRaycasts = blocks;
        var on = s.ScreenCenter(b.GetComponent<RectTransform>()!);
        Assert.Equal(over, s.Runtime.IsPointerOverControl(on));
        s.Tap(on);
        Assert.Equal(clicks, events.Contains("click"));
    }

    [Fact]
    public void Only_buttons_and_raycast_targets_count_as_controls_and_the_topmost_takes_the_press()
    {
        var (s, b, events) = Setup();
        var on = s.ScreenCenter(b.GetComponent<RectTransform>()!);
        // Covers the full canvas and is added after the button under the same parent, so it lies
        // on top. Until RaycastTarget is set it does not count as a control; afterwards it takes
        // the tap, and the button hears nothing until the decoration is made inactive.
        var decoration = s.Add("Decoration", new Vector2(0.5f), Vector2.Zero, new Vector2(1080f, 1920f));
        decoration.Owner.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.5f);
        Assert.True(s.Runtime.IsPointerOverControl(on));
        Assert.False(s.Runtime.IsPointerOverControl(Away));

        decoration.Owner.GetComponent<Image>()!.RaycastTarget = true;
        Assert.True(s.Runtime.IsPointerOverControl(Away));
        s.Tap(on);
        Assert.Empty(events);

        decoration.Owner.SetActive(false);
        s.Tap(on);
        Assert.Equal("down,up,click", string.Join(",", events));
    }

    [Fact]
    public void A_disabled_canvas_answers_no_hit_and_lets_go_of_its_press()
    {
        var (s, b, _) = Setup();
        var on = s.ScreenCenter(b.GetComponent<RectTransform>()!);
        s.Touch(0, on, TouchPhase.Began);
        s.Frame();
        // No frame runs after this, so both the release and the refused hit must follow from the
        // disabling itself.
        s.Canvas.Enabled = false;
        Assert.False(b.IsPressed);
        Assert.False(s.Runtime.IsPointerOverControl(on));
    }
}
