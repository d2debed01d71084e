using System.Text.Json.Nodes;
using Kestle.Game.Tests.app;

namespace Kestle.Game.Tests.trail;

/// <summary>A copy of the shipped content whose levels' trail starts at another rank.</summary>
internal sealed class TrailLevelContent : IDisposable
{
    public TrailLevelContent(string initialRank)
    {
        Root = Kestle.Game.Tests.app.ContentCopy.OfShipped("kestle-trail-");
        // The levels share their player and trail through the level rig template.
        string rig = Path.Combine(Root, "templates", "level", "rig.json");
        var template = JsonNode.Parse(File.ReadAllText(rig))!;
        var trail = template["template"]!["children"]!.AsArray().First(o => (string?)o!["name"] == "PlayerTrail")!;
        trail["components"]![0]!["fields"]!["_initialSettings"] = initialRank;
        File.WriteAllText(rig, template.ToJsonString());
        // The tests let the unit run unsteered: the moving hazards would take its ranks.
        ContentWithoutHazards.StripHazards(Root);
    }

    public string Root { get; }

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
