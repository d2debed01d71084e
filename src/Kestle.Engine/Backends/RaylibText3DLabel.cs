using Raylib_cs;

namespace Kestle.Engine.Backends;

/// <summary>One distinct label text rendered into a texture, its size in lines, and this frame's draws of it.</summary>
internal sealed class RaylibText3DLabel
{
    public RaylibText3DLabel(RenderTexture2D target, float widthLines, float heightLines, float textWidthLines)
    {
        Target = target;
        WidthLines = widthLines;
        HeightLines = heightLines;
        TextWidthLines = textWidthLines;
    }

    public RenderTexture2D Target { get; }

    /// <summary>The texture's width and height, in lines of text (padding included).</summary>
    public float WidthLines { get; }

    public float HeightLines { get; }

    /// <summary>The text's own width, in lines.</summary>
    public float TextWidthLines { get; }

    public List<int> Draws { get; } = [];

    public int LastUsedFrame { get; set; }
}
