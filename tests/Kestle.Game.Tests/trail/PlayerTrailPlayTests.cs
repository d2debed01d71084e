/*
 * Plays level 1 in a real session to check the trail together with the player, the cameras and the
 * keys. One test runs in debug mode with its own rank content: it starts the run with a tap,
 * checks the column line-up, then changes rank with the arrow keys before and after the finish.
 * The other runs without debug mode and expects the same keys to do nothing.
 */
using System.Numerics;
using Kestle.Engine.Input;
using Kestle.Engine.Logging;
using Kestle.Game.Tests.app;

namespace Kestle.Game.Tests.trail;

/// <summary>Level 1 with the trail, played through the real game.</summary>
public sealed class PlayerTrailPlayTests
{
    /// <summary>
    /// Takes the first match in the active scene, inactive objects included, and fails the test
    /// when there is none.
    /// </summary>
    private static T find<T>(PlaySession s) where T : class
    {
        var list = new List<T>();
        s.Runtime.Scenes.ActiveScene.FindAll(list, includeInactive: true);
        Assert.NotEmpty(list);
        return list[0];
    }

    [Fact]
    public void The_columns_follow_the_running_unit_along_its_path_and_the_arrow_keys_change_rank_and_view()
    {
        using var content = new TrailLevelContent("settings/trail/rank_12.json");
        using var s = PlaySession.Open(["--fresh", "--debug", "--level", "1", "--content-dir", content.Root]);
        var log = new MemoryLogSink();
        // Added before the first frames, so that the scene load message checked at the end is
        // caught.
        s.Runtime.Log.AddSink(log);
        s.Frames(3);
        var player = find<Player>(s);
        var trail = player.Trail!;
        var cameras = s.Game.CameraManagerInstance!;
        Assert.Equal(12, player.Rank);
        Assert.Equal(6, trail.Parts.Count);
        Assert.Equal(CameraManager.VCAMType.InitialView, cameras.VcamType);
        Assert.Equal(trail.RankSettings!.CameraAdditionalOffset, player.Follower!.AdditionalOffset);

        s.Tap(0.5f, 0.6f);
        Assert.True(trail.IsActive);
        Assert.Equal(CameraManager.VCAMType.Rank4KView, cameras.VcamType);
        // Gives the unit time to run, so the columns can spread out along its path before they are
        // measured.
        s.Frames(240);

        var parts = trail.Parts;
        var body = player.Transform.Position;
        var forward = player.ObserverController!.MovementController!.VisualHolder!.Forward;
        float last = 0f;
        for (int i = 0; i < parts.Count; i++)
        {
            var offset = body - parts[i].Transform.Position;
            // The distance is taken along the unit's level facing. Each column must lie more than
            // 0.5 further back than the one before, and the front one more than 0.5 behind the
            // unit, since last starts at 0.
            float behind = Vector3.Dot(offset, Vector3.Normalize(forward with { Y = 0f }));
            Assert.True(behind > last + 0.5f, $"column {i} is {behind} behind the unit, the one before {last}");
            Assert.True(Vector3.Dot(parts[i].Transform.Forward, forward) > 0.9f, $"column {i} faces along the path");
            last = behind;
        }
        // The trail's head follows an anchor behind the runner, so the front column stands clear of its back.
        Assert.InRange(Vector3.Distance(body, parts[0].Transform.Position), 2f, 3.5f);

        s.Press(Key.Up);
        // The value is 2 to the power of the rank: rank 12 is 4096, one step up is 8192, and two
        // steps down from there is 2048.
        Assert.Equal(8192, player.Value);
        Assert.Equal(CameraManager.VCAMType.Rank8KView, cameras.VcamType);
        s.Press(Key.Down);
        s.Press(Key.Down);
        Assert.Equal(2048, player.Value);
        Assert.Equal(CameraManager.VCAMType.Rank2048View, cameras.VcamType);

        player.finish();
        s.Press(Key.Up);
        Assert.Equal(4096, player.Value);
        // After the finish the key still raises the value to 4096, but the camera keeps the 2048
        // view.
        Assert.Equal(CameraManager.VCAMType.Rank2048View, cameras.VcamType);
        Assert.Contains(log.Entries, e => e.Message == "Scene loaded: Level_1");
        // Warnings that mention audio are let through; any other warning or error during play
        // fails the test.
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning && !e.Message.Contains("audio", StringComparison.Ordinal));
    }

    [Fact]
    public void Release_play_keeps_the_arrow_keys_and_the_rank_line_to_debug_mode()
    {
        using var s = PlaySession.Open(["--fresh", "--level", "1"]);
        s.Frames(3);
        var player = find<Player>(s);
        s.Tap(0.5f, 0.6f);
        int rank = player.Rank;
        // Pressed while the run is under way, and twice in the same direction, so that one press
        // cannot cancel the other and hide a change.
        s.Press(Key.Up);
        s.Press(Key.Up);
        s.Frames(2);
        Assert.Equal(rank, player.Rank);
        Assert.Null(s.Runtime.DebugLines.Get("Rank"));
    }
}
