/*
 * Checks how trail columns chase recorded samples of the head's path. Column i aims at the sample
 * i times PartsGap back in a history whose newest entry is at index 0, and each frame moves it
 * part of the way there. Most tests share a prepared path and then activate the trail, because
 * columns move only while it is active. The last test feeds in senseless spacing settings and
 * expects complaints and usable movement.
 */
using System.Numerics;

namespace Kestle.Game.Tests.trail;

public sealed class PlayerTrailFollowTests
{
    /// <summary>Three columns at the origin; the history runs from z = 12 (newest) back to the origin, one unit a sample.</summary>
    private static TrailRig threeColumnsOnAPath(int partsGap)
    {
        var rig = new TrailRig(beforeWake: r =>
        {
            // Columns and gap are set before the rig wakes, so the trail is built with them.
            r.Columns(1, 1, 1, 1);
            r.Settings.PartsGap = partsGap;
        });
        rig.Frames(1);
        for (int z = 1; z <= 12; z++)
        {
            // The x alternates between 0 and 1, so neighbouring samples lie in different
            // directions and a column that chases the wrong one is caught.
            rig.Head.addTrailPartData(new PlayerTrailFollowData(new Vector3(z % 2, 0f, z), Quaternion.Identity));
        }
        // Putting the target on the newest sample leaves no step to record after activation, so
        // the sample indices the tests rely on do not shift.
        rig.Target.Position = rig.Head.History[0].Position;
        rig.Unit.MovementController.setMovementSpeed(12f);
        return rig;
    }

    [Theory]
    [InlineData(1, new[] { 0, 1, 2 })]
    [InlineData(5, new[] { 0, 5, 10 })]
    [InlineData(7, new[] { 0, 7, -1 })]
    public void Each_column_chases_the_sample_its_spacing_back_and_one_past_the_history_stays(int partsGap, int[] samples)
    {
        using var rig = threeColumnsOnAPath(partsGap);
        var parts = rig.Trail.Parts;
        Assert.Equal(3, parts.Count);
        var before = parts.Select(p => p.Transform.Position).ToArray();
        var targets = samples.Select(j => j < 0 ? Vector3.Zero : rig.Head.History[j].Position).ToArray();
        rig.Trail.activate();

        rig.Frames(1);

        // One frame covers this fraction of the remaining way, so a column eases towards its
        // sample and does not walk at a constant speed.
        float f = TrailRig.Dt * 12f;
        for (int i = 0; i < 3; i++)
        {
            var expected = samples[i] < 0 ? before[i] : Vector3.Lerp(before[i], targets[i], f);
            Assert.True(Vector3.Distance(expected, parts[i].Transform.Position) < 1e-4f, $"column {i} is at {parts[i].Transform.Position}, not {expected}");
            if (samples[i] >= 0)
            {
                // Facing is compared without height, as columns turn only towards the level
                // direction of travel.
                var flat = Vector3.Normalize((targets[i] - before[i]) with { Y = 0f });
                Assert.True(Vector3.Dot(flat, parts[i].Transform.Forward) > 0.9999f, $"column {i} faces {parts[i].Transform.Forward}, not {flat}, from {before[i]} to {targets[i]}");
            }
        }
    }

    [Fact]
    public void Columns_face_level_and_follow_the_path_height_with_flat_following()
    {
        using var rig = threeColumnsOnAPath(1);
        // The new sample becomes index 0, the one the front column chases, and is the only one
        // with height.
        rig.Head.addTrailPartData(new PlayerTrailFollowData(new Vector3(0f, 6f, 20f), Quaternion.Identity));
        rig.Target.Position = rig.Head.History[0].Position;
        var front = rig.Trail.Parts[0];
        rig.Trail.activate();

        rig.Frames(1);

        Assert.True(front.Transform.Position.Y > 0.5f, "the column rises with the path");
        Assert.Equal(0f, front.Transform.Forward.Y, 5);
    }

    [Fact]
    public void Columns_stay_still_while_the_trail_is_inactive()
    {
        using var rig = threeColumnsOnAPath(1);
        var before = rig.Trail.Parts.Select(p => p.Transform.Position).ToArray();

        rig.Frames(5);

        Assert.Equal(before, rig.Trail.Parts.Select(p => p.Transform.Position).ToArray());
    }

    [Fact]
    public void Spacing_settings_that_make_no_sense_are_reported_by_name_and_the_trail_still_follows_sanely()
    {
        using var rig = new TrailRig(initialRank: 3, beforeWake: r =>
        {
            r.Settings.PartsGap = -2;
            r.Settings.PointsGap = float.NaN;
        });
        rig.Frames(1);
        rig.Trail.activate();
        rig.Unit.MovementController.setMovementSpeed(10f);

        // The step of 0.05 must be skipped and the step of 3 recorded once, although the target
        // then rests for ten frames. With the starting sample that makes the history count of 2.
        rig.Target.Position = new Vector3(0f, 0f, 0.05f);
        rig.Frames(1);
        rig.Target.Position = new Vector3(0f, 0f, 3f);
        rig.Frames(10);

        Assert.Contains(rig.Complaints, m => m.StartsWith("PlayerTrail (PlayerTrail): PartsGap -2", StringComparison.Ordinal));
        Assert.Contains(rig.Complaints, m => m.StartsWith("PlayerTrail (PlayerTrail): PointsGap NaN", StringComparison.Ordinal));
        Assert.Equal(2, rig.Head.History.Count);
        Assert.All(rig.Trail.Parts, p => Assert.True(float.IsFinite(p.Transform.Position.Z) && p.Transform.Position.Z > 0f));
    }
}
