using System.Text.Json.Nodes;
using Kestle.Game.Tests.app;

namespace Kestle.Game.Tests.trail;

/// <summary>A copy of the shipped content whose level 1 trail starts at another rank.</summary>
internal sealed class TrailLevelContent : IDisposable
{
    public TrailLevelContent(string initialRank)
    {
        Root = Directory.CreateTempSubdirectory("kestle-trail-").FullName;
        foreach (string file in Directory.EnumerateFiles(PlaySession.ContentDir, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(Root, Path.GetRelativePath(PlaySession.ContentDir, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        string level = Path.Combine(Root, "scenes", "Level_1.json");
        var scene = JsonNode.Parse(File.ReadAllText(level))!;
        var trail = scene["objects"]!.AsArray().First(o => (string?)o!["name"] == "PlayerTrail")!;
        trail["components"]![0]!["fields"]!["_initialSettings"] = initialRank;
        File.WriteAllText(level, scene.ToJsonString());
    }

    public string Root { get; }

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
