using System.Text.Json.Nodes;
using Kestle.Game.Tests.app;

namespace Kestle.Game.Tests.unit;

/// <summary>
/// A copy of the shipped content whose level 1 runs the player template instead of the stand-in runner,
/// laid out as a level places it: the template instance and a separate camera follower.
/// </summary>
internal sealed class PlayerLevelContent : IDisposable
{
    public const string PlayerObject = """
        {"name": "Player", "template": "templates/player.json", "position": [0, 1, 1],
         "components": [{"type": "Player", "fields": {"_follower": {"ref": "PlayerFollower"}}}]}
        """;

    public const string FollowerObject = """
        {"name": "PlayerFollower", "components": [{"type": "PlayerFollower", "fields": {"_player": {"ref": "Player"}}}]}
        """;

    public PlayerLevelContent()
    {
        Dir = Directory.CreateTempSubdirectory("kestle-player-content-").FullName;
        copy(PlaySession.ContentDir, Dir);
        string level = Path.Combine(Dir, "scenes", "Level_1.json");
        var scene = JsonNode.Parse(File.ReadAllText(level))!.AsObject();
        var objects = scene["objects"]!.AsArray();
        var runner = objects.FirstOrDefault(o => (string?)o!["name"] == "Runner");
        if (runner != null)
        {
            objects.Remove(runner);
        }
        objects.Add(JsonNode.Parse(PlayerObject));
        objects.Add(JsonNode.Parse(FollowerObject));
        File.WriteAllText(level, scene.ToJsonString());
    }

    public string Dir { get; }

    /// <summary>The game on this content, on level 1, with the first-launch values.</summary>
    public PlaySession Open() => PlaySession.Open(["--fresh", "--level", "1", "--content-dir", Dir]);

    public void Dispose() => Directory.Delete(Dir, recursive: true);

    private static void copy(string from, string to)
    {
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        }
    }
}
