using Kestle.Engine.Mathematics;
using Kestle.Engine.Scenes;

namespace Kestle.Engine.UI;

/// <summary>
/// A control in its object's rectangle. The canvas tells it of the primary pointer: it is pressed when
/// the pointer goes down on it, and clicked when the pointer comes up still over it. While hovered or
/// pressed it tints its target graphic (the graphic on its own object unless set).
/// </summary>
public sealed class Button : Component
{
    public bool Interactable { get; set; } = true;

    public Graphic? TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = Color.White;

    public Color HighlightedColor { get; set; } = new(0.94f, 0.94f, 0.94f, 1f);

    public Color PressedColor { get; set; } = new(0.75f, 0.75f, 0.75f, 1f);

    public Color DisabledColor { get; set; } = new(0.7f, 0.7f, 0.7f, 0.5f);

    public readonly SceneEvent OnClick = new();

    public readonly SceneEvent OnPointerDown = new();

    public readonly SceneEvent OnPointerUp = new();

    public readonly SceneEvent OnPointerEnter = new();

    public readonly SceneEvent OnPointerExit = new();

    public bool IsHovered { get; private set; }

    public bool IsPressed { get; private set; }

    /// <summary>Whether a click would reach it now: enabled on an active object and interactable.</summary>
    public bool IsInteractive => Interactable && IsActiveAndEnabled;

    private Graphic? Target => TargetGraphic ?? Owner.GetComponent<Graphic>();

    protected internal override void OnDisable()
    {
        // A hidden control lets go at once, so nothing stays pressed or lit.
        SetPressed(false);
        SetHovered(false);
    }

    internal void SetHovered(bool hovered)
    {
        if (IsHovered == hovered)
        {
            return;
        }
        IsHovered = hovered;
        RefreshTint();
        (hovered ? OnPointerEnter : OnPointerExit).Invoke();
    }

    internal void SetPressed(bool pressed)
    {
        if (IsPressed == pressed)
        {
            return;
        }
        IsPressed = pressed;
        RefreshTint();
        (pressed ? OnPointerDown : OnPointerUp).Invoke();
    }

    internal void Click() => OnClick.Invoke();

    /// <summary>Reapplies the tint after <see cref="Interactable"/> changed.</summary>
    public void RefreshTint()
    {
        if (Target is not { } target)
        {
            return;
        }
        target.Tint = !Interactable ? DisabledColor
            : IsPressed && IsHovered ? PressedColor
            : IsHovered ? HighlightedColor
            : NormalColor;
    }
}
