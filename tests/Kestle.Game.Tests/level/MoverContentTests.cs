/*
 * Loads movers from scene JSON and checks that their segments, easing names, object references and
 * event handlers come through. The first test plays a valid file to its end and reads the
 * handlers' log messages in order. The second loads a file with two faulty fields and checks that
 * the complaints locate each fault while the mover's sequence still starts.
 */
using Kestle.Game.Tests.camera;

namespace Kestle.Game.Tests.level;

public sealed class MoverContentTests
{
    [Fact]
    public void Segments_written_in_a_scene_file_play_and_call_the_handlers_their_events_name()
    {
        using var scene = new ContentScene("""
        {"version": 1, "objects": [
          {"name": "Block", "position": [0, 0, 0]},
          {"name": "Mover", "components": [{"type": "SegmentedTransformMover", "fields": {
            "_loops": 2,
            "_segments": [
              {"MovementTarget": {"ref": "Block"}, "MovementAxis": [1, 0, 0],
               "MovementOffset": {"_customValue": 2}, "MovementDuration": {"_customValue": 0.5},
               "MovementEase": "OutQuad",
               "SegmentStartedCallback": [{"ref": "Mover", "component": "SegmentedTransformMover", "method": "onSegmentStarted"}],
               "SegmentStoppedCallback": [{"ref": "Mover", "component": "SegmentedTransformMover", "method": "onSegmentStopped"}]}
            ]}}]}
        ]}
        """);
        Assert.True(scene.Loaded);
        Assert.Empty(scene.Complaints);

        // 70 frames are about 1.17 seconds, which covers two loops of 0.5 seconds with a little to
        // spare.
        for (int i = 0; i < 70; i++)
        {
            scene.Runtime.Frame(1f / 60f);
        }

        var block = scene.Runtime.Scenes.ActiveScene.FindByPath("Block")!;
        // The end position is 2, not 4: the second loop replays the offset instead of adding to
        // the first.
        Assert.Equal(2f, block.Transform.Position.X, 3);
        var said = scene.Log.Entries.Select(e => e.Message).Where(m => m.StartsWith("onSegment", StringComparison.Ordinal));
        // There is one segment, so both loops report index 0, and each start is followed by its
        // stop.
        Assert.Equal(["onSegmentStarted: 0", "onSegmentStopped: 0", "onSegmentStarted: 0", "onSegmentStopped: 0"], said);
    }

    [Fact]
    public void A_bad_segment_field_in_a_file_names_the_file_object_and_field_and_the_rest_still_plays()
    {
        using var scene = new ContentScene("""
        {"version": 1, "objects": [
          {"name": "Block"},
          {"name": "Hammer", "components": [{"type": "SegmentedSwingRotator", "fields": {
            "_segments": [
              {"SwingTarget": {"ref": "Block"}, "SwingAxis": [0, 0, 1], "SwingAngle": {"_customValue": "wide"}, "SwingDuration": {"_customValue": 0.5}},
              {"SwingTarget": {"ref": "Nowhere"}, "SwingDuration": {"_customValue": 0.5}}
            ]}}]}
        ]}
        """);

        Assert.Contains(scene.Complaints, c => c.Contains("Level.json") && c.Contains("Hammer") && c.Contains("_customValue"));
        // The unresolved reference is expected to be reported twice: here with the name that was
        // not found, and below as an unset target with its segment index.
        Assert.Contains(scene.Complaints, c => c.Contains("Hammer") && c.Contains("SwingTarget") && c.Contains("Nowhere"));
        Assert.Contains(scene.Complaints, c => c.Contains("_segments[1].SwingTarget is not set"));
        var hammer = scene.Runtime.Scenes.ActiveScene.FindByPath("Hammer")!.GetComponent<SegmentedSwingRotator>()!;
        // Both segments carry a fault, yet the sequence must be running: a bad field costs that
        // field, not the whole mover.
        Assert.True(hammer.Sequence.IsActive);
    }
}
