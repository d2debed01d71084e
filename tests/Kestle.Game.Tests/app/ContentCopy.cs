namespace Kestle.Game.Tests.app;

/// <summary>A throwaway copy of the shipped content that a test may edit, removed with the test.</summary>
internal sealed class ContentCopy : IDisposable
{
    public ContentCopy() => Root = OfShipped("kestle-content-");

    /// <summary>Copies the shipped content into a new temporary folder named from <paramref name="prefix"/>; its path.</summary>
    public static string OfShipped(string prefix)
    {
        string root = Directory.CreateTempSubdirectory(prefix).FullName;
        foreach (string file in Directory.EnumerateFiles(PlaySession.ContentDir, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(root, Path.GetRelativePath(PlaySession.ContentDir, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return root;
    }

    public string Root { get; }

    public string PathOf(string contentPath) => Path.Combine(Root, contentPath);

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
