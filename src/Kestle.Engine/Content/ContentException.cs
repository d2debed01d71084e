namespace Kestle.Engine.Content;

/// <summary>A content file that cannot be used at all (missing, not JSON, wrong version).</summary>
public sealed class ContentException(ContentError error) : Exception(error.ToString())
{
    public ContentError Error { get; } = error;
}
