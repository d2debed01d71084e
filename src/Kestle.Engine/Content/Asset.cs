namespace Kestle.Engine.Content;

/// <summary>
/// A shared, read-mostly object loaded from a content file (settings, materials) and referenced by
/// components; one instance per content path per runtime.
/// </summary>
public abstract class Asset
{
    /// <summary>The content path it was loaded from, or "" for an asset made in code.</summary>
    public string ContentPath { get; internal set; } = "";

    public string Name { get; set; } = "";

    public override string ToString() => string.IsNullOrEmpty(ContentPath) ? $"{GetType().Name} {Name}" : ContentPath;
}
