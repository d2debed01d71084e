using System.Security.Cryptography;
using System.Text;

namespace Kestle.App;

/// <summary>
/// What a content folder holds, as a replay checks it: every file's SHA-256 by its path in the folder
/// ('/' between folders), and one hash over them all, so a recording names the exact content it was
/// played on and a replay can say which files differ.
/// </summary>
public sealed class ContentIdentity
{
    private ContentIdentity(SortedDictionary<string, string> files)
    {
        Files = files;
        var all = new StringBuilder();
        foreach (var (path, hash) in files)
        {
            all.Append(path).Append('\0').Append(hash).Append('\n');
        }
        Hash = "sha256:" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(all.ToString())));
    }

    public IReadOnlyDictionary<string, string> Files { get; }

    public string Hash { get; }

    /// <summary>The identity of the files under <paramref name="root"/> now.</summary>
    public static ContentIdentity Of(string root)
    {
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (string file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            string path = Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');
            files[path] = Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(file)));
        }
        return new ContentIdentity(files);
    }

    public static ContentIdentity FromFiles(IEnumerable<KeyValuePair<string, string>> files) =>
        new(new SortedDictionary<string, string>(files.ToDictionary(StringComparer.Ordinal), StringComparer.Ordinal));

    /// <summary>The files that differ from <paramref name="before"/>, each with how: "scenes/Level_2.json (changed)".</summary>
    public IReadOnlyList<string> Differences(ContentIdentity before)
    {
        var list = new List<string>();
        foreach (var (path, hash) in before.Files)
        {
            if (!Files.TryGetValue(path, out var now))
            {
                list.Add($"{path} (missing)");
            }
            else if (now != hash)
            {
                list.Add($"{path} (changed)");
            }
        }
        foreach (var path in Files.Keys)
        {
            if (!before.Files.ContainsKey(path))
            {
                list.Add($"{path} (added)");
            }
        }
        list.Sort(StringComparer.Ordinal);
        return list;
    }
}
