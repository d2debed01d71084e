/*
 * Runs the content check through Host.Run, as the command line would, and reads its exit code and
 * printed lines. Check does the run, and Edit changes one JSON file in a ContentCopy, so the
 * shipped files stay untouched. The tests cover the shipped content, a copy with many faults at
 * once, and a copy whose build list has the wrong shape.
 */
using System.Text.Json.Nodes;
using Kestle.App;

namespace Kestle.Game.Tests.app;

/// <summary>--check-content over the shipped content and over a copy broken in the ways designers break it.</summary>
public sealed class ContentCheckTests
{
    /// <summary>
    /// Problems are expected on the normal output, so anything on the error writer fails the test
    /// here. Empty lines are dropped, which makes the last entry the summary line.
    /// </summary>
    private static (int Code, string[] Lines) Check(string content)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = Host.Run(["--check-content", "--content-dir", content], output, errors);
        Assert.Equal("", errors.ToString());
        return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>
    /// Parses the file, lets the caller change the tree and writes it back, so it works only on a
    /// file that is still valid JSON.
    /// </summary>
    private static void Edit(ContentCopy content, string path, Action<JsonNode> edit)
    {
        var node = JsonNode.Parse(File.ReadAllText(content.PathOf(path)))!;
        edit(node);
        File.WriteAllText(content.PathOf(path), node.ToJsonString());
    }

    [Fact]
    public void The_shipped_content_has_no_problem()
    {
        var (code, lines) = Check(PlaySession.ContentDir);
        Assert.True(code == 0, string.Join("\n", lines));
        Assert.DoesNotContain(lines, l => l.StartsWith("error:", StringComparison.Ordinal));
        Assert.Contains("no problem found", lines[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void Every_problem_is_listed_with_its_file_object_and_field_and_the_check_fails()
    {
        using var content = new ContentCopy();
        Edit(content, "scenes/Level_2.json", s => s["objects"]!.AsArray().Add(JsonNode.Parse(
            """{"name": "Bad", "components": [{"type": "MeshRenderer", "fields": {"Mesh": "Cubee"}}]}""")));
        Edit(content, "scenes/Level_3.json", s =>
        {
            var objects = s["objects"]!.AsArray();
            // ToList takes a snapshot first, because removing from the array while enumerating it
            // would throw.
            foreach (var road in objects.Where(o => (string?)o!["name"] == "Road").ToList())
            {
                objects.Remove(road);
            }
        });
        Edit(content, "materials/coin.json", m => m["colors"] = new JsonObject { ["_Color"] = "#zz0000" });
        // The extra brace makes the file invalid JSON, which Edit could not write. It costs two
        // errors: one for the file itself and one for the player template whose field refers to
        // it.
        File.AppendAllText(content.PathOf("settings/steering.json"), "}");
        // No scene uses it: the check reads it all the same.
        File.WriteAllText(content.PathOf("templates/unused.json"), """{"version": 1, "template": {"name": "Unused", "components": [{"type": "NoSuchComponent"}]}}""");
        // Level_1 is unedited, so the copy adds only the warning about not being listed. The next
        // step is the reverse case, a listed scene with no file, which is an error.
        File.Copy(content.PathOf("scenes/Level_1.json"), content.PathOf("scenes/Level_Spare.json"));
        Edit(content, "build.json", b => b["scenes"]!.AsArray().Add("Level_Missing"));

        var (code, lines) = Check(content.Root);
        Assert.Equal(1, code);
        string all = string.Join("\n", lines);
        string[] expected =
        [
            "error: scenes/Level_2.json: object \"Bad (MeshRenderer)\", field \"Mesh\": \"Cubee\" is not a known mesh",
            "error: scenes/Level_3.json: cannot be played: it has no road",
            "error: materials/coin.json, field \"colors._Color\": \"#zz0000\" is not a colour",
            "error: settings/steering.json: is not valid JSON",
            "error: templates/player.json: object \"Player (MouseSplineInput)\", field \"_inputSettings\": asset \"settings/steering.json\" could not be loaded",
            "error: templates/unused.json: object \"Unused\"",
            "error: scenes/Level_Missing.json: is missing",
            "warning: scenes/Level_Spare.json: is not in build.json",
        ];
        foreach (string line in expected)
        {
            // Matches by prefix, so wording after it may vary, but each problem must appear
            // exactly once.
            Assert.True(lines.Count(l => l.StartsWith(line, StringComparison.Ordinal)) == 1, $"once: {line}\n---\n{all}");
        }
        Assert.Contains("NoSuchComponent", lines.Single(l => l.StartsWith("error: templates/unused.json", StringComparison.Ordinal)), StringComparison.Ordinal);
        // Matching the totals rules out errors beyond the listed ones. There are seven errors and
        // one warning, and the summary's 7 shows that the warning is not counted.
        Assert.Equal(expected.Count(e => e.StartsWith("error:", StringComparison.Ordinal)), lines.Count(l => l.StartsWith("error:", StringComparison.Ordinal)));
        Assert.StartsWith($"{content.Root}: 7 problems", lines[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_build_list_that_cannot_be_read_is_the_one_problem_said()
    {
        using var content = new ContentCopy();
        // The scenes value is a string where a list is needed. Assert.Single fails if any other
        // error line is printed, so the unreadable list must not set off further errors about the
        // scenes.
        File.WriteAllText(content.PathOf("build.json"), """{"version": 1, "scenes": "Main"}""");
        var (code, lines) = Check(content.Root);
        Assert.Equal(1, code);
        Assert.Equal("error: build.json, field \"scenes\": must be a list of scene names", Assert.Single(lines, l => l.StartsWith("error:", StringComparison.Ordinal)));
    }
}
