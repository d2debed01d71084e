/*
 * Builds a changed content folder without touching the shipped one: it copies the files to a temp
 * folder, then appends the objects of a JSON array to the "objects" list of Level_1.json there.
 * Root serves as the content folder until Dispose deletes it.
 */
using System.Text.Json.Nodes;

namespace Kestle.Game.Tests.app;

/// <summary>A copy of the shipped content with extra objects placed at the end of level 1's scene.</summary>
internal sealed class HazardLevelContent : IDisposable
{
    public HazardLevelContent(string objectsJson)
    {
        Root = Directory.CreateTempSubdirectory("kestle-hazard-level-").FullName;
        foreach (string file in Directory.EnumerateFiles(PlaySession.ContentDir, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(Root, Path.GetRelativePath(PlaySession.ContentDir, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        string level = Path.Combine(Root, "scenes", "Level_1.json");
        var scene = JsonNode.Parse(File.ReadAllText(level))!;
        var objects = scene["objects"]!.AsArray();
        foreach (var added in JsonNode.Parse(objectsJson)!.AsArray())
        {
            // A JsonNode can have only one parent and this one still belongs to the parsed array,
            // so adding it without a clone would throw.
            objects.Add(added!.DeepClone());
        }
        File.WriteAllText(level, scene.ToJsonString());
    }

    public string Root { get; }

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
