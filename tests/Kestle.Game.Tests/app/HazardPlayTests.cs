/*
 * Plays shipped levels with the built-in player and watches the Consumed flag of hazard parts
 * after each frame, expecting a win with no part consumed. Hazards are found by name among the
 * children of the scene's "Level" object, and their Obstacle components are gathered once per
 * scene. The first test runs through two levels and gathers again when the scene changes; the
 * second plays one level for each case. Both also check which kinds were found, since a run that
 * watched nothing would pass the hit check.
 */
using Kestle.Engine.Scenes;

namespace Kestle.Game.Tests.app;

/// <summary>The shipped levels 1 and 2, with their moving hazards, played through by the built-in player.</summary>
public sealed class HazardPlayTests
{
    /// <summary>
    /// Serves both as the filter for what is watched and as the exact set that levels 1 and 2 must
    /// contain between them.
    /// </summary>
    private static readonly HashSet<string> s_kinds = ["JumpPad", "SlidingWall", "Hammer", "HoppingBlock", "SlowdownZone", "CubeSpawner", "Spinner", "MovingBlock", "Tumbler", "TurnedRock"];

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void The_built_in_player_wins_levels_one_and_two_without_touching_a_moving_hazard(int seed)
    {
        using var s = PlaySession.Open(["--fresh", "--autoplay", "--levels", "2", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        var hazards = new List<(Obstacle Part, string Path)>();
        var hit = new List<string>();
        var kinds = new HashSet<string>();
        Scene? scene = null;
        // The frame cap ends a run that gets stuck; the check of the win lines then fails instead
        // of the test hanging.
        while (!s.Session.Finished && s.Runtime.Time.FrameCount < 20_000)
        {
            s.Frames(1);
            // A new scene brings new objects, so the parts of the last one are dropped and the
            // list is built again.
            if (s.Runtime.Scenes.ActiveScene != scene)
            {
                scene = s.Runtime.Scenes.ActiveScene;
                hazards.Clear();
                foreach (Transform t in scene.FindByPath("Level")?.Transform.Children ?? [])
                {
                    // Cuts the trailing number, so "Hammer12" counts as "Hammer".
                    string kind = System.Text.RegularExpressions.Regex.Replace(t.Owner.Name, @"\d+$", "");
                    if (s_kinds.Contains(kind))
                    {
                        kinds.Add(kind);
                        // The scene name goes into the path so that a hit tells which of the two
                        // levels it happened in.
                        hazards.AddRange(t.Owner.GetComponentsInChildren<Obstacle>().Select(o => (o, $"{scene.Name}/{o.Transform.Path}")));
                    }
                }
            }
            foreach (var (part, path) in hazards)
            {
                if (part.Consumed && !hit.Contains(path))
                {
                    hit.Add(path);
                }
            }
        }

        // Keeps the first three words of each level line, leaving out the multiplier, cash and
        // frames, which differ between seeds.
        Assert.Equal(["level 1 win", "level 2 win"], s.Output.ToString().Split('\n').Where(l => l.StartsWith("level ", StringComparison.Ordinal)).Select(l => string.Join(' ', l.Split(' ').Take(3))));
        Assert.Empty(hit);
        Assert.Equal(0, s.Runtime.Log.ExceptionCount);
        Assert.Equal(s_kinds, kinds);
    }

    private static readonly HashSet<string> s_timedKinds = ["Hammer", "SlidingWall", "HoppingBlock", "Turnstile", "Blade"];

    [Theory]
    [InlineData(8, 1)]
    [InlineData(8, 3)]
    [InlineData(9, 1)]
    [InlineData(9, 2)]
    [InlineData(11, 1)]
    [InlineData(12, 2)]
    public void The_built_in_player_wins_the_timed_levels_without_touching_a_hammer_wall_hopper_turnstile_or_blade(int level, int seed)
    {
        using var s = PlaySession.Open(["--fresh", "--autoplay", "--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture), "--levels", "1",
            "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        // The parts are gathered just once, so the level has to be the active scene by the end of
        // these frames.
        s.Frames(3);
        var parts = new List<(Obstacle Part, string Path)>();
        var kinds = new HashSet<string>();
        foreach (Transform t in s.Runtime.Scenes.ActiveScene.FindByPath("Level")?.Transform.Children ?? [])
        {
            string kind = System.Text.RegularExpressions.Regex.Replace(t.Owner.Name, @"\d+$", "");
            if (s_timedKinds.Contains(kind))
            {
                kinds.Add(kind);
                parts.AddRange(t.Owner.GetComponentsInChildren<Obstacle>().Select(o => (o, o.Transform.Path)));
            }
        }
        var hit = new HashSet<string>();
        while (!s.Session.Finished && s.Runtime.Time.FrameCount < 10_000)
        {
            s.Frames(1);
            hit.UnionWith(parts.Where(p => p.Part.Consumed).Select(p => p.Path));
        }
        Assert.StartsWith($"level {level} win ", s.Output.ToString(), StringComparison.Ordinal);
        // Guards the check below: with few or no hazards found by name, an empty hit list would
        // prove little.
        Assert.True(kinds.Count >= 3, $"level {level} has only {string.Join(", ", kinds)}");
        Assert.Empty(hit);
    }
}
