/*
 * Plays level 1 in a whole game session with templates loaded from the shipped content, so
 * collisions come from the unit actually running and not from direct handler calls. Each test
 * places its objects ahead of the runner, taps to start, steps frame by frame until the expected
 * burst, and then checks the pieces, their removal and what stays behind. The waiting loops are
 * capped, so a missed collision ends in a failed assertion and not in an endless run.
 */
using System.Numerics;
using Kestle.Engine.Content;
using Kestle.Engine.Logging;
using Kestle.Engine.Scenes;
using Kestle.Game.Tests.app;

namespace Kestle.Game.Tests.props;

/// <summary>The shipped breakable props stood on level 1's road and run into by the unit.</summary>
public sealed class PropsPlayTests
{
    /// <summary>
    /// Loads through the session's own content library and moves the object after it has been
    /// instantiated. A template that cannot be loaded fails the test here.
    /// </summary>
    private static SceneObject Place(PlaySession s, string template, Vector3 at)
    {
        var t = (Template)s.Session.Content.LoadAsset(template, s.Runtime)!;
        var obj = t.Instantiate(s.Runtime)!;
        obj.Transform.Position = at;
        return obj;
    }

    [Fact]
    public void The_runner_breaks_the_crate_the_cone_and_the_barrier_in_its_way_and_their_pieces_are_gone_five_seconds_later()
    {
        using var s = PlaySession.Open(["--fresh", "--level", "1"]);
        var log = new MemoryLogSink();
        // Added after the session has opened, so only messages from here on are judged, mainly
        // those from placing the props. Messages that mention audio are let through.
        s.Runtime.Log.AddSink(log);
        s.Frames(3);
        var crate = Place(s, "templates/props/crate.json", new Vector3(0f, 0f, 9f));
        var cone = Place(s, "templates/props/cone.json", new Vector3(0f, 0f, 14f));
        // The three props stand in a row, 5 units apart, and the barrier is the last. Waiting for
        // it to burst therefore gives the runner time to meet the other two first.
        var barrier = Place(s, "templates/props/barrier.json", new Vector3(0f, 0f, 19f));
        var crateProp = crate.GetComponentInChildren<DynamicFracturedProp>()!;
        var coneProp = cone.GetComponentInChildren<DynamicFracturedProp>()!;
        var barrierProp = barrier.GetComponentInChildren<DynamicPropBlocks>()!;
        Assert.False(crateProp.Fractured || coneProp.Fractured || barrierProp.Exploded);
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning && !e.Message.Contains("audio", StringComparison.Ordinal));

        s.Tap(0.5f, 0.6f);
        int frames = 0;
        // 600 frames are ten seconds; if the barrier has not burst by then, the assertions below
        // say which prop failed.
        while (!barrierProp.Exploded && frames++ < 600)
        {
            s.Frames(1);
        }
        Assert.True(crateProp.Fractured, "the crate broke");
        Assert.True(coneProp.Fractured, "the cone broke");
        Assert.True(barrierProp.Exploded, "the barrier burst");
        var pieces = crateProp.Blocks!.Bodies;
        Assert.Equal(8, pieces.Count);
        Assert.All(pieces, p => Assert.False(p.IsKinematic));
        s.Frames(30);
        // Measured from a point half a unit above where the crate was placed, half a second or
        // more after its break.
        Assert.All(pieces, p => Assert.True(Vector3.Distance(p.Position, new Vector3(0f, 0.5f, 9f)) > 0.6f, $"{p.Owner.Name} stayed at {p.Position}"));
        // With the 30 frames above this makes 330 since the barrier, the last to break, so five
        // seconds have passed for the others as well.
        s.Frames(5 * 60);
        Assert.True(crateProp.Blocks.Owner.IsDestroyed);
        Assert.True(barrierProp.Owner.IsDestroyed);
        Assert.False(crate.IsDestroyed);
    }

    [Fact]
    public void Running_through_the_crumble_arch_bursts_debris_around_the_runner_that_shrinks_away_and_costs_nothing()
    {
        using var s = PlaySession.Open(["--fresh", "--level", "1"]);
        s.Frames(3);
        var arch = Place(s, "templates/scenery/crumble_arch.json", new Vector3(0f, 0f, 6f));
        var pieces = new List<CrumbleObjectScaleDown>();
        s.Runtime.Scenes.ActiveScene.FindAll(pieces, includeInactive: true);
        // The debris must not exist before the burst, not even inactive, or the loop below would
        // end at once.
        Assert.Empty(pieces);
        var players = new List<Player>();
        s.Runtime.Scenes.ActiveScene.FindAll(players, includeInactive: false);
        var player = Assert.Single(players);
        int rank = player.Rank;

        s.Tap(0.5f, 0.6f);
        int frames = 0;
        while (pieces.Count == 0 && frames++ < 600)
        {
            s.Frames(1);
            // The list is reused, which works because the loop only goes on while it is empty.
            s.Runtime.Scenes.ActiveScene.FindAll(pieces, includeInactive: true);
        }
        Assert.Equal(5 * 3 * 2, pieces.Count);
        // The arch stands at Z 6, so the burst must come as the runner reaches it, neither far
        // ahead nor behind.
        Assert.InRange(player.Transform.Position.Z, 3f, 7f);
        s.Frames(20);
        // Checked after 20 frames among the debris, so touching the pieces must not cost a rank
        // either.
        Assert.Equal(rank, player.Rank);
        var burst = arch.Transform.Find("Burst")!.Position;
        // Sideways, so that falling alone does not count.
        float spread = pieces.Average(p => Vector2.Distance(new Vector2(p.Transform.Position.X, p.Transform.Position.Z), new Vector2(burst.X, burst.Z)));
        Assert.True(spread > 1.2f, $"the pieces lie {spread} m from the burst on average");
        s.Frames(120);
        // At 140 frames after the burst each piece has removed itself, while the arch stays.
        Assert.All(pieces, p => Assert.True(p.Owner.IsDestroyed));
        Assert.False(arch.IsDestroyed);
    }
}
