using System.Text.Json.Nodes;
using Kestle.Game.Tests.app;

namespace Kestle.Game.Tests.unit;

/// <summary>A copy of the shipped content whose levels keep their road and rig but lose their level objects and finish, for tests of running itself.</summary>
internal sealed class BareRoadContent : IDisposable
{
    private static readonly string[] s_objects = ["Level", "Finish"];

    public BareRoadContent()
    {
        Root = Kestle.Game.Tests.app.ContentCopy.OfShipped("kestle-bare-");
        foreach (string level in Directory.EnumerateFiles(Path.Combine(Root, "scenes"), "Level_*.json"))
        {
            var scene = JsonNode.Parse(File.ReadAllText(level))!;
            var objects = scene["objects"]!.AsArray();
            foreach (var o in objects.Where(o => s_objects.Contains((string?)o!["name"])).ToList())
            {
                objects.Remove(o);
            }
            File.WriteAllText(level, scene.ToJsonString());
        }
    }

    public string Root { get; }

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
