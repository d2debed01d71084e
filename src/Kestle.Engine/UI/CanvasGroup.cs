using Kestle.Engine.Scenes;

namespace Kestle.Engine.UI;

/// <summary>Fades and locks a whole subtree of the canvas: its alpha multiplies everything below it.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>Whether the buttons below respond.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Whether anything below counts for pointer hits at all.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}
