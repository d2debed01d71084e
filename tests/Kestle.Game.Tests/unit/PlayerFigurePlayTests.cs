/*
 * Follows the player figure through idling, running, losing and finishing in level 1, judging it
 * by bone positions as well as animator states. Start opens the session and collects the player,
 * animator, ragdoll and a log sink. Each test takes over the session and disposes it through a
 * using variable. The running tests begin with a tap, step a set number of frames, and trigger the
 * loss or the finish by calling the player and its level controller directly.
 */
using System.Numerics;
using Kestle.Engine.Animation;
using Kestle.Engine.Logging;
using Kestle.Engine.Physics;
using Kestle.Game.Tests.app;

namespace Kestle.Game.Tests.unit;

/// <summary>The shipped player figure, its clips and its ragdoll, in level 1 of the real game.</summary>
public sealed class PlayerFigurePlayTests
{
    private static (PlaySession Session, Player Player, Animator Animator, RagdollPlayerModel Ragdoll, MemoryLogSink Log) Start()
    {
        var s = PlaySession.Open(["--fresh", "--level", "1"]);
        // The sink is added once the session is open, so it collects what is logged from here on.
        var log = new MemoryLogSink();
        s.Runtime.Log.AddSink(log);
        s.Frames(3);
        var players = new List<Player>();
        s.Runtime.Scenes.ActiveScene.FindAll(players, includeInactive: true);
        var player = players[0];
        var animation = player.ObserverController!.AnimationController!;
        var animator = animation.PlayerModels[0].Animator!;
        // The ragdoll only takes over when a run is lost, so the search has to include inactive
        // objects.
        var ragdoll = animation.ModelHolder!.Owner.GetComponentInChildren<RagdollPlayerModel>(includeInactive: true)!;
        return (s, player, animator, ragdoll, log);
    }

    /// <summary>
    /// The path follows the bone names of the figure, with "L" or "R" for the side, so renaming a
    /// bone breaks these tests.
    /// </summary>
    private static Vector3 Foot(Animator animator, string side) =>
        animator.Transform.Find($"Body/Hips/Hip {side}/Knee {side}/Foot {side}")!.Position;

    [Fact]
    public void The_figure_loads_clean_waits_in_its_idle_and_runs_with_its_legs_swinging_apart()
    {
        var (s, player, animator, _, log) = Start();
        using var _ = s;
        Assert.All(UnitFigures.UnitParameters, p => Assert.True(animator.HasParameter(p), p));
        s.Frames(30);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        s.Tap(0.5f, 0.6f);
        s.Frames(90);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Move"));
        Assert.True(animator.GetFloat("HorizontalSpeed") > 5f);
        var forward = player.ObserverController!.AnimationController!.VisualHolder!.Forward;
        float widest = 0f;
        float narrowest = float.MaxValue;
        for (int i = 0; i < 40; i++)
        {
            s.Frames(1);
            // Only the distance along the running direction counts, which leaves out the sideways
            // gap between the legs. The absolute value is taken because the leading foot changes:
            // 0.3 ahead and 0.3 behind give 0.6 either way. The loop keeps the extremes, as the
            // frame in which they occur is not known beforehand.
            float apart = MathF.Abs(Vector3.Dot(Foot(animator, "L") - Foot(animator, "R"), forward));
            widest = MathF.Max(widest, apart);
            narrowest = MathF.Min(narrowest, apart);
        }
        Assert.True(widest > 0.5f, $"the feet are at most {widest} apart");
        Assert.True(narrowest < 0.25f, $"the feet never pass each other ({narrowest})");
        // Warnings that mention "audio" are let through. The match is case-sensitive, so "Audio"
        // would still fail the test.
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning && !e.Message.Contains("audio", StringComparison.Ordinal));
    }

    [Fact]
    public void A_lost_run_swaps_in_the_ragdoll_at_the_running_pose_and_it_falls_back_in_one_piece()
    {
        var (s, player, animator, ragdoll, _) = Start();
        using var _ = s;
        s.Tap(0.5f, 0.6f);
        s.Frames(120);
        var hips = animator.Transform.Find("Body/Hips")!;
        // The pose is noted before the loss, because the animated figure is switched off as soon
        // as the ragdoll replaces it.
        var hipsAtHit = hips.Position;
        var kneeAtHit = hips.Find("Hip L/Knee L")!.Position;
        var forward = player.ObserverController!.AnimationController!.VisualHolder!.Forward;
        // Stages the loss without a collision: the rank drops to 0 first, and the restart then
        // ends the run.
        player.setRank(0);
        player.ObserverController.LevelController!.restartLevel();

        // No frame runs between the loss and these checks, so the ragdoll must already stand in
        // the running pose, with hips and knee within 0.001 units.
        Assert.True(ragdoll.IsRagdollActive);
        Assert.False(animator.Owner.ActiveSelf);
        var ragdollHips = ragdoll.Transform.Find("Body/Hips")!;
        var ragdollKnee = ragdollHips.Find("Hip L/Knee L")!;
        Assert.True(Vector3.Distance(hipsAtHit, ragdollHips.Position) < 1e-3f);
        Assert.True(Vector3.Distance(kneeAtHit, ragdollKnee.Position) < 1e-3f);
        s.Frames(90);
        var fallen = ragdollHips.Position;
        Assert.True(fallen.Y < hipsAtHit.Y - 0.4f, $"the hips went from {hipsAtHit} to {fallen}");
        // A negative product means movement against the running direction, so the body must land
        // at least 0.3 units behind the place of the hit.
        Assert.True(Vector3.Dot(fallen - hipsAtHit, forward) < -0.3f, $"the hit pushed it back: {Vector3.Dot(fallen - hipsAtHit, forward)} along {forward}, from {hipsAtHit} to {fallen}");
        foreach (var body in ragdoll.Bodies)
        {
            // One NaN or infinite coordinate makes the whole sum non-finite, so a single check
            // covers all three.
            Assert.True(float.IsFinite(body.Position.X + body.Position.Y + body.Position.Z));
            Assert.True(Vector3.Distance(body.Position, fallen) < 1.4f, $"{body.Owner.Name} came off: {Vector3.Distance(body.Position, fallen)}");
        }
        Assert.False(player.ObserverController.VFXController!.WindTrailPlaying);
        // The shadow lies under the fallen body, not where the runner stopped.
        Assert.False(player.GetComponent<Kestle.Engine.Rendering.BlobShadow>()!.IsShowing);
        var fallenShadow = ragdollHips.Owner.GetComponent<Kestle.Engine.Rendering.BlobShadow>()!;
        Assert.True(fallenShadow.IsShowing);
        // Heights are set to zero on both sides, so only the horizontal offset between shadow and
        // body is compared.
        Assert.True(Vector3.Distance(fallenShadow.ShadowPosition with { Y = 0f }, fallen with { Y = 0f }) < 0.05f);
    }

    [Fact]
    public void The_run_that_passes_the_finish_ends_in_the_dance()
    {
        var (s, player, animator, ragdoll, _) = Start();
        using var _ = s;
        s.Tap(0.5f, 0.6f);
        s.Frames(60);
        // The finish is marked before the next level is requested, in contrast to the lost run,
        // which sets rank 0 and restarts. Here the animated figure must stay active.
        player.finish();
        player.ObserverController!.LevelController!.nextLevel();
        s.Frames(30);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Dance"));
        Assert.False(ragdoll.IsRagdollActive);
        Assert.True(animator.Owner.ActiveSelf);
    }

    [Fact]
    public void The_runners_crumble_throws_its_pieces_clear_of_the_spot_and_they_shrink_away()
    {
        var (s, player, _, _, _) = Start();
        using var _ = s;
        var at = player.Transform.Position + new Vector3(0f, 1f, 0f);
        player.ObserverController!.VFXController!.crumbleAtPosition(at);
        s.Frames(1);
        var pieces = new List<CrumbleObjectScaleDown>();
        // The list is filled once and kept, so the same pieces can be measured in flight and still
        // be asked at the end whether they were destroyed.
        s.Runtime.Scenes.ActiveScene.FindAll(pieces, includeInactive: true);
        Assert.Equal(27, pieces.Count);
        s.Frames(20);
        // Sideways, so that falling alone does not count: the burst spreads them a metre and more on average.
        float spread = pieces.Average(p => Vector2.Distance(new Vector2(p.Transform.Position.X, p.Transform.Position.Z), new Vector2(at.X, at.Z)));
        Assert.True(spread > 1f, $"the pieces lie {spread} m from the burst on average");
        s.Frames(90);
        Assert.All(pieces, p => Assert.True(p.Owner.IsDestroyed));
    }
}
