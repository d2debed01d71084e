using System.Text.Json.Nodes;

namespace Kestle.Game.Tests.app;

/// <summary>
/// A copy of the shipped content whose levels lose their moving hazards (the level objects built from
/// hazard templates), for tests that let the unit run the road unsteered and count on what it takes.
/// </summary>
internal sealed class ContentWithoutHazards : IDisposable
{
    public ContentWithoutHazards()
    {
        Root = Kestle.Game.Tests.app.ContentCopy.OfShipped("kestle-calm-");
        StripHazards(Root);
    }

    public string Root { get; }

    /// <summary>Removes, from every level of the content at <paramref name="root"/>, the objects built from hazard templates.</summary>
    public static void StripHazards(string root)
    {
        foreach (string level in Directory.EnumerateFiles(Path.Combine(root, "scenes"), "Level_*.json"))
        {
            var scene = JsonNode.Parse(File.ReadAllText(level))!;
            var group = scene["objects"]!.AsArray().FirstOrDefault(o => (string?)o!["name"] == "Level")?["children"]?.AsArray();
            if (group == null)
            {
                continue;
            }
            foreach (var o in group.Where(o => ((string?)o!["template"])?.StartsWith("templates/hazards/", StringComparison.Ordinal) == true).ToList())
            {
                group.Remove(o);
            }
            File.WriteAllText(level, scene.ToJsonString());
        }
    }

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
