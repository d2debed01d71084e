using Kestle.Engine.Content;

namespace Kestle.Engine.UI;

/// <summary>One line of text in the system font, sized in canvas units.</summary>
public sealed class Label : Graphic
{
    private string _text = "";

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>Line height in canvas units.</summary>
    [ContentLimit(1, 1000)]
    public float FontSize { get; set; } = 48f;

    public TextAnchor Alignment { get; set; }
}
