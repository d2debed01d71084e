using System.Text.Json.Nodes;
using Kestle.Game.Tests.app;

namespace Kestle.Game.Tests.trail;

/// <summary>
/// A copy of the shipped content whose level 1 carries the trail as a level lays it out: the two block
/// pools with their linkers, the trail template instance wired to the player, and the player holding it.
/// </summary>
internal sealed class TrailLevelContent : IDisposable
{
    public const string Pools = """
        [
          { "name": "StaticBlocksPool", "components": [
            { "type": "ObjectPool", "fields": { "PrewarmCount": 30 } },
            { "type": "PoolTypeLinker", "fields": { "_type": "Cube2048StaticBlocks" } } ] },
          { "name": "DynamicBlocksPool", "components": [
            { "type": "ObjectPool", "fields": { "PrewarmCount": 30 } },
            { "type": "PoolTypeLinker", "fields": { "_type": "Cube2048DynamicBlocks" } } ] }
        ]
        """;

    public const string Trail = """
        { "name": "PlayerTrail", "template": "templates/trail/trail.json", "components": [
          { "type": "PlayerTrail", "fields": { "_player": { "ref": "Player" } } },
          { "type": "PlayerTrailHead", "fields": { "_target": { "ref": "Player" } } } ] }
        """;

    public TrailLevelContent(string? initialRank = null)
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
        var objects = scene["objects"]!.AsArray();
        var player = objects.First(o => (string?)o!["name"] == "Player")!;
        player["components"]![0]!["fields"]!["_trail"] = JsonNode.Parse("""{ "ref": "PlayerTrail" }""");
        var trail = JsonNode.Parse(Trail)!;
        if (initialRank != null)
        {
            trail["components"]![0]!["fields"]!["_initialSettings"] = initialRank;
        }
        foreach (var pool in JsonNode.Parse(Pools)!.AsArray().ToList())
        {
            pool!.Parent!.AsArray().Remove(pool);
            objects.Add(pool);
        }
        objects.Add(trail);
        File.WriteAllText(level, scene.ToJsonString());
    }

    public string Root { get; }

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
