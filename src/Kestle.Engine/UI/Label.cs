using System.Globalization;
using Kestle.Engine.Content;

namespace Kestle.Engine.UI;

/// <summary>
/// One line of text in the system font, sized in canvas units. A number shown with <see cref="SetNumber"/>
/// is written into the label's own characters: a counter ticking every frame makes no string, and
/// <see cref="Text"/> builds one only when it is read.
/// </summary>
public sealed class Label : Graphic
{
    // Enough for the largest int with group separators and a short prefix.
    private const int NumberCapacity = 40;

    private string? _text = "";
    private char[]? _chars;
    private int _charCount;

    public string Text
    {
        get => _text ??= new string(_chars!, 0, _charCount);
        set => _text = value ?? "";
    }

    /// <summary>The characters shown, without making a string of a number.</summary>
    public ReadOnlySpan<char> TextSpan => _text != null ? _text.AsSpan() : _chars.AsSpan(0, _charCount);

    /// <summary>Shows <paramref name="prefix"/> then <paramref name="value"/> in the invariant culture with <paramref name="format"/> ("N0" groups thousands).</summary>
    public void SetNumber(int value, string? format = null, string prefix = "")
    {
        Span<char> next = stackalloc char[NumberCapacity];
        if (prefix.Length > NumberCapacity / 2)
        {
            Text = prefix + value.ToString(format, CultureInfo.InvariantCulture);
            return;
        }
        prefix.AsSpan().CopyTo(next);
        if (!value.TryFormat(next[prefix.Length..], out int written, format, CultureInfo.InvariantCulture))
        {
            Text = prefix + value.ToString(format, CultureInfo.InvariantCulture);
            return;
        }
        next = next[..(prefix.Length + written)];
        if (next.SequenceEqual(TextSpan))
        {
            return;
        }
        _chars ??= new char[NumberCapacity];
        next.CopyTo(_chars);
        _charCount = next.Length;
        _text = null;
    }

    /// <summary>Line height in canvas units.</summary>
    [ContentLimit(1, 1000)]
    public float FontSize { get; set; } = 48f;

    public TextAnchor Alignment { get; set; }
}
