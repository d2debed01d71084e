using System.Text.Json.Nodes;
using Kestle.Game.Tests.app;

namespace Kestle.Game.Tests.camera;

/// <summary>A copy of the shipped content whose levels carry no camera rig, for tests that build their own.</summary>
internal sealed class RiglessContent : IDisposable
{
    private static readonly string[] s_rig = ["VCAMController", "Views", "CameraTarget"];

    public RiglessContent()
    {
        Root = Kestle.Game.Tests.app.ContentCopy.OfShipped("kestle-rigless-");
        // The levels share their camera rig through the level rig template.
        string rig = Path.Combine(Root, "templates", "level", "rig.json");
        var template = JsonNode.Parse(File.ReadAllText(rig))!;
        var children = template["template"]!["children"]!.AsArray();
        foreach (var o in children.Where(o => s_rig.Contains((string?)o!["name"])).ToList())
        {
            children.Remove(o);
        }
        File.WriteAllText(rig, template.ToJsonString());
    }

    public string Root { get; }

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
