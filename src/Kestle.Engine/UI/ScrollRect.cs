using Kestle.Engine.Scenes;

namespace Kestle.Engine.UI;

/// <summary>
/// A vertical scroll view: it slides <see cref="Content"/> inside <see cref="Viewport"/> (or its own
/// rectangle) and clips what falls outside. The content hangs from its top edge; the position is 1 at
/// the top of the content and 0 at its bottom.
/// </summary>
public sealed class ScrollRect : Component
{
    private float _verticalNormalizedPosition = 1f;
    private RectTransform? _content;

    public RectTransform? Content
    {
        get => _content;
        set
        {
            if (_content != null && _content.ScrolledBy == this)
            {
                _content.ScrolledBy = null;
            }
            _content = value;
            if (value != null)
            {
                value.ScrolledBy = this;
            }
        }
    }

    public RectTransform? Viewport { get; set; }

    public float VerticalNormalizedPosition
    {
        get => _verticalNormalizedPosition;
        set => _verticalNormalizedPosition = float.IsFinite(value) ? value : _verticalNormalizedPosition;
    }

    /// <summary>The rectangle that shows the content.</summary>
    public RectTransform? ViewRect => Viewport ?? Owner.GetComponent<RectTransform>();

    /// <summary>How far the content can travel, in its parent's units.</summary>
    internal static float Travel(float contentHeight, float viewHeight) => Math.Max(0f, contentHeight - viewHeight);
}
