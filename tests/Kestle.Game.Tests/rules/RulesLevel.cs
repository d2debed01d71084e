using System.Text.Json.Nodes;
using Kestle.Engine;
using Kestle.Engine.Scenes;
using Kestle.Engine.Logging;
using Kestle.Game.Tests.app;
using Kestle.Kit.Components;

namespace Kestle.Game.Tests.rules;

/// <summary>
/// The shipped game with one level of its own: the shipped level rig (camera, player, trail, pools,
/// level controllers) on a straight road along +z from the origin, and the level objects a test gives
/// as content (the shipped templates of cubes, obstacles, gates and coins among them).
/// </summary>
internal sealed class RulesLevel : IDisposable
{
    public RulesLevel(string objects = "", string[]? args = null, string? prefs = null, Action<string>? editContent = null)
    {
        Root = Kestle.Game.Tests.app.ContentCopy.OfShipped("kestle-rules-");
        var build = JsonNode.Parse(File.ReadAllText(Path.Combine(Root, "build.json")))!;
        build["scenes"] = new JsonArray("Main", "Rules");
        File.WriteAllText(Path.Combine(Root, "build.json"), build.ToJsonString());
        var level1 = JsonNode.Parse(File.ReadAllText(Path.Combine(Root, "scenes", "Level_1.json")))!;
        var road = level1["objects"]!.AsArray().First(o => (string?)o!["name"] == "Road")!.DeepClone();
        var splines = road["children"]!.AsArray();
        while (splines.Count > 2)
        {
            splines.RemoveAt(splines.Count - 1);
        }
        var path = splines[1]!["components"]!.AsArray().First(c => (string?)c!["type"] == "BezierPath")!;
        path["fields"]!["Anchors"] = JsonNode.Parse("[[0, 0, 0], [0, 0, 120], [0, 0, 240]]");
        string scene = $$"""
            {"version": 1, "objects": [
              {"name": "Rig", "template": "templates/level/rig.json"},
              {{road.ToJsonString()}}{{(objects.Length > 0 ? "," : "")}}
              {{objects}}
            ]}
            """;
        File.WriteAllText(Path.Combine(Root, "scenes", "Rules.json"), scene);
        editContent?.Invoke(Root);
        Session = PlaySession.Open(["--level", "1", "--content-dir", Root, .. args ?? ["--fresh"]], prefs);
        Session.Runtime.Log.AddSink(Log);
        Session.Frames(3);
    }

    public string Root { get; }

    public PlaySession Session { get; }

    public MemoryLogSink Log { get; } = new();

    public Runtime Runtime => Session.Runtime;

    public GameController Game => Session.Game;

    public Player Player => Runtime.Scenes.FindFirst<Player>()!;

    public UnitCollisionController Collision => Player.ObserverController!.CollisionController!;

    /// <summary>The level's object of this name, or of this path under the level root.</summary>
    public T Find<T>(string name) where T : class =>
        Runtime.Scenes.ActiveScene.FindByPath(name)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} at {name}");

    /// <summary>The trigger entity of a level object made from a shipped template (on its "Trigger" child, or on itself).</summary>
    public static TriggerEntity EntityOf(Component obj) =>
        obj.Transform.Find("Trigger")?.Owner.GetComponent<TriggerEntity>() ?? obj.GetComponent<TriggerEntity>()!;

    /// <summary>Taps to start the level.</summary>
    public void Start() => Session.Tap(0.5f, 0.6f);

    /// <summary>Gives the player's trail <paramref name="value"/> (a power of two).</summary>
    public void SetValue(int value) => Player.setRank2048(value);

    public void Frames(int count) => Session.Frames(count);

    public void Seconds(float seconds) => Session.Frames((int)MathF.Round(seconds * 60f));

    public IEnumerable<string> Complaints => Log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message);

    public void Dispose()
    {
        Session.Dispose();
        Directory.Delete(Root, recursive: true);
    }
}
