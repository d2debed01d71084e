using System.Diagnostics;
using System.Text.Json.Nodes;
using Kestle.App;
using Kestle.Engine.Input;
using Kestle.Engine.Logging;

namespace Kestle.Game.Tests.app;

/// <summary>
/// A designer edits a level file while the game runs: the level restarts from the edited file, the saved
/// progress stays as it was, and an edit with errors shows them and leaves the level playing as it was.
/// The designer is promised the change within a second of saving, so these run alone, after the
/// parallel tests, on a machine they do not share.
/// </summary>
[Collection(nameof(ReloadTests))]
[CollectionDefinition(nameof(ReloadTests), DisableParallelization = true)]
public sealed class ReloadTests : IDisposable
{
    private const string Level = "scenes/Level_1.json";
    private readonly ContentCopy _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>Level_1 with extra root objects (an object's name, or a whole object as JSON).</summary>
    private void WriteLevel(params string[] extra)
    {
        var scene = JsonNode.Parse(File.ReadAllText(Path.Combine(PlaySession.ContentDir, Level)))!;
        foreach (string e in extra)
        {
            scene["objects"]!.AsArray().Add(e.StartsWith('{') ? JsonNode.Parse(e) : new JsonObject { ["name"] = e });
        }
        File.WriteAllText(_content.PathOf(Level), scene.ToJsonString());
    }

    private const string Broken = """{"name": "Edit Broken", "components": [{"type": "MeshRenderer", "fields": {"NoSuchField": 1}}]}""";

    private PlaySession Open(params string[] args)
    {
        var s = PlaySession.Open([.. args, "--fresh", "--content-dir", _content.Root]);
        s.Steps(3);
        Assert.Equal("Level_1", s.Runtime.Scenes.ActiveScene.Name);
        return s;
    }

    /// <summary>Steps frames as real time passes until <paramref name="seen"/> holds (at most 3 s); the time it took.</summary>
    private static TimeSpan Until(PlaySession s, Func<bool> seen, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!seen() && clock.Elapsed < TimeSpan.FromSeconds(3))
        {
            s.Steps(1);
            Thread.Sleep(2);
        }
        Assert.True(seen(), $"{what} was never seen");
        return clock.Elapsed;
    }

    private static bool Has(PlaySession s, string name) => s.Runtime.Scenes.FindObject(name) != null;

    [Fact]
    public void With_watch_an_edited_level_restarts_from_disk_within_a_second_and_a_broken_edit_keeps_the_last_good_one()
    {
        using var s = Open("--watch");
        var log = new MemoryLogSink();
        s.Runtime.Log.AddSink(log);
        s.Tap(0.5f, 0.7f);
        s.Steps(120);
        Assert.True(s.Game.GameSettings.GameIsStarted);
        Assert.False(Has(s, "Edit Marker"));
        var saved = s.Runtime.Prefs.Keys.ToDictionary(k => k, k => s.Runtime.Prefs.GetInt(k));

        WriteLevel("Edit Marker");
        Assert.True(Until(s, () => Has(s, "Edit Marker"), "the edit") < TimeSpan.FromSeconds(1));
        s.Steps(2);
        Assert.Equal("Level_1", s.Runtime.Scenes.ActiveScene.Name);
        Assert.False(s.Game.GameSettings.GameIsStarted, "the level starts again, waiting for its first tap");
        Assert.Equal(saved, s.Runtime.Prefs.Keys.ToDictionary(k => k, k => s.Runtime.Prefs.GetInt(k)));
        Assert.Equal("", s.Output.ToString());

        var good = s.Runtime.Scenes.ActiveScene;
        WriteLevel("Edit Marker", "Edit Marker 2", Broken);
        Assert.True(Until(s, () => s.Session.Reloads.Problems.Count > 0, "the broken edit's problem") < TimeSpan.FromSeconds(1));
        s.Steps(30);
        Assert.Same(good, s.Runtime.Scenes.ActiveScene);
        Assert.True(Has(s, "Edit Marker") && !Has(s, "Edit Marker 2") && !Has(s, "Edit Broken"), "the last good level plays on");
        string where = $"{Level}: object \"Edit Broken (MeshRenderer)\", field \"NoSuchField\"";
        Assert.True(s.Session.Reloads.Problems.Any(p => p.Contains(where, StringComparison.Ordinal)), string.Join("\n", s.Session.Reloads.Problems));
        Assert.True(log.Contains(where, LogLevel.Error), "the problem is in the log");
        var lines = s.Runtime.DebugLines;
        Assert.True(lines.Visible, "the problems are on screen without debug mode");
        // Long lines are wrapped at spaces to fit the window.
        string screen = System.Text.RegularExpressions.Regex.Replace(string.Join(" ", lines.Keys.Select(lines.Get)), @"\s+", " ");
        Assert.Contains("Level_1 was not reloaded", screen, StringComparison.Ordinal);
        Assert.Contains(where, screen, StringComparison.Ordinal);

        WriteLevel("Edit Marker", "Edit Marker 2");
        Until(s, () => Has(s, "Edit Marker 2"), "the mended edit");
        Assert.Empty(s.Session.Reloads.Problems);
        Assert.False(lines.Visible, "the problems leave the screen once mended");
    }

    [Theory]
    [InlineData("--debug", true)]
    [InlineData("--watch", true)]
    [InlineData("--autoplay", false)]
    public void F5_reloads_the_level_for_a_designer_and_does_nothing_in_a_players_run(string mode, bool reloads)
    {
        using var s = Open(mode);
        // Not on disk yet while the watcher looks: only F5 can bring it in.
        s.Steps(10);
        WriteLevel("Edit Marker");
        Thread.Sleep(100);
        s.Runtime.Input.SetKey(Key.F5, true);
        s.Steps(1);
        s.Runtime.Input.SetKey(Key.F5, false);
        s.Steps(3);
        Assert.Equal(reloads, Has(s, "Edit Marker"));
    }
}
