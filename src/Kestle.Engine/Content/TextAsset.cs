namespace Kestle.Engine.Content;

/// <summary>A plain text file of the content folder (a ".txt" path), read whole as it stands.</summary>
public sealed class TextAsset : Asset
{
    public TextAsset(string text) => Text = text;

    public string Text { get; }
}
