using System.Numerics;
using Kestle.Engine.Content;
using Kestle.Engine.Mathematics;
using Kestle.Engine.Paths;
using Kestle.Engine.Physics;
using Kestle.Engine.Scenes;
using Kestle.Engine.UI;
using Kestle.Game.Tests.app;
using Kestle.Game.UI;
using Kestle.Kit.Components;

namespace Kestle.Game.Tests.finish;

/// <summary>
/// The shipped game on level 1, played by letting the unit run (without the moving hazards, which an
/// unsteered unit would run into); the level ends in the finish and staircase.
/// </summary>
public sealed class ClimbPlayTests : IDisposable
{
    private readonly ContentWithoutHazards _content = new();

    private const string Prefs = """{"GLOBAL_SETTINGS_INITIALIZED":1,"TOTAL_LEVELS_PASSED":0,"CURRENT_LEVEL":1,"SOUND":1,"VIBRATION":1,"CashAmount":20}""";

    /// <summary>The level's finish, or the shipped one placed at the end of its road when the level has none.</summary>
    private static Finish FinishOf(PlaySession s)
    {
        var scene = s.Runtime.Scenes.ActiveScene;
        var found = new List<Finish>();
        scene.FindAll(found, includeInactive: false);
        if (found.Count > 0)
        {
            return found[0];
        }
        var paths = new List<BezierPath>();
        scene.FindAll(paths, includeInactive: false);
        var road = paths[^1].Path;
        var end = road.GetPointAtDistance(road.Length, EndOfPathInstruction.Stop);
        var direction = road.GetDirectionAtDistance(road.Length, EndOfPathInstruction.Stop);
        var template = (Template)s.Session.Content.LoadAsset("templates/finish/finish.json", s.Runtime)!;
        var obj = template.Instantiate(s.Runtime, null, end, Rotations.LookRotation(new Vector3(direction.X, 0f, direction.Z)))!;
        return obj.GetComponent<Finish>()!;
    }

    private static Player PlayerOf(PlaySession s)
    {
        var found = new List<Player>();
        s.Runtime.Scenes.ActiveScene.FindAll(found, includeInactive: false);
        return found[0];
    }

    /// <summary>A stand-in for a plain obstacle on each checkpoint's step, between its two lines: it costs one rank once.</summary>
    private static void CostARankOnEachCheckpoint(Finish finish)
    {
        foreach (var checkpoint in finish.GetComponentsInChildren<FinishCheckpoint>())
        {
            bool spent = false;
            checkpoint.Transform.Find("Top/Enter")!.Owner.GetComponent<TriggerEntity>()!.OnEnterEvent.AddListener((_, go) =>
            {
                if (!spent && go.GetComponent<Player>() is { } player && !finish.Ended)
                {
                    spent = true;
                    player.decreaseTrailRank();
                }
            });
        }
    }

    [Fact]
    public void The_unit_climbs_to_the_top_the_menu_pays_the_multiplier_reached_and_the_next_level_loads()
    {
        using var s = PlaySession.Open(["--content-dir", _content.Root], prefs: Prefs);
        s.Frames(3);
        var finish = FinishOf(s);
        var player = PlayerOf(s);
        var camera = s.Game.CameraManagerInstance!;
        int finishes = 0;
        finish.FinishEvent.AddListener(() => finishes++);
        s.Tap(0.5f, 0.6f);
        var views = new HashSet<CameraManager.VCAMType>();
        for (int i = 0; i < 60 * 60 && s.Game.UIManagerInstance!.CurrentMenu != UIManager.UIMenuType.EndLevelMenu; i++)
        {
            s.Frames(1);
            if (player.FinishPassed)
            {
                views.Add(camera.VcamType);
            }
        }
        Assert.Equal(1, finishes);
        Assert.True(finish.Ended);
        Assert.Equal(7, finish.MultiplierReached);
        Assert.Contains(CameraManager.VCAMType.EndLevelView, views);
        Assert.Equal(CameraManager.VCAMType.EndLevel2View, camera.VcamType);
        Assert.False(player.IsActive);
        Assert.Equal(0, player.Rank);
        // The unit stands near the top of the stairs.
        var top = finish.GetComponentsInChildren<FinishCheckpoint>()[^1].Transform.Position;
        Assert.True(Vector3.Distance(new Vector3(top.X, 0f, top.Z), new Vector3(player.Transform.Position.X, 0f, player.Transform.Position.Z)) < 3f,
            $"the unit stopped at {player.Transform.Position}, the top is at {top}");
        Assert.True(player.Transform.Position.Y > 15f);

        var menu = s.Game.UIManagerInstance!.EndLevelMenu!;
        Assert.Equal(105, menu.ClaimBonus);
        for (int i = 0; i < 400 && !menu.ClaimButton!.IsInteractive; i++)
        {
            s.Frames(1);
        }
        s.Game.UIManagerInstance!.Canvas!.Refresh();
        var size = s.Runtime.Input.ScreenSize;
        var c = menu.ClaimButton!.GetComponent<RectTransform>()!.ScreenRect.Center;
        // The coins the unit ran through on the road are in already; the claim adds the reward.
        int before = s.Runtime.Prefs.GetInt("CashAmount");
        s.Tap(c.X / size.X, c.Y / size.Y);
        s.Frames(300);
        Assert.Equal(before + 105, s.Runtime.Prefs.GetInt("CashAmount"));
        Assert.Equal("Level_2", s.Runtime.Scenes.ActiveScene.Name);
        Assert.Equal(1, s.Game.GameSettings.TotalLevelsPassed);
    }

    [Fact]
    public void A_unit_that_spends_a_rank_at_each_checkpoint_stops_where_its_trail_runs_out()
    {
        using var s = PlaySession.Open(["--content-dir", _content.Root], prefs: Prefs);
        s.Frames(3);
        var finish = FinishOf(s);
        var player = PlayerOf(s);
        CostARankOnEachCheckpoint(finish);
        var passed = new List<int>();
        finish.CheckpointEvent.AddListener(passed.Add);
        s.Tap(0.5f, 0.6f);
        int rankAtFinish = -1;
        finish.FinishEvent.AddListener(() => rankAtFinish = player.Rank);
        for (int i = 0; i < 60 * 60 && !finish.Ended; i++)
        {
            s.Frames(1);
        }
        Assert.True(finish.Ended);
        Assert.InRange(rankAtFinish, 1, 7);
        Assert.Equal(Enumerable.Range(1, rankAtFinish), passed);
        Assert.Equal(rankAtFinish, finish.MultiplierReached);
        s.Frames(130);
        Assert.Equal(UIManager.UIMenuType.EndLevelMenu, s.Game.UIManagerInstance!.CurrentMenu);
        Assert.Equal(rankAtFinish * 15, s.Game.UIManagerInstance!.EndLevelMenu!.ClaimBonus);
    }

    [Fact]
    public void The_climb_with_its_bursting_piles_throws_the_blocks_and_removes_each_pile_after_five_seconds()
    {
        using var s = PlaySession.Open(["--content-dir", _content.Root], prefs: Prefs);
        s.Frames(3);
        var finish = FinishOf(s);
        var piles = finish.GetComponentsInChildren<DynamicPropBlocks>();
        Assert.Equal(8, piles.Count);
        s.Tap(0.5f, 0.6f);
        for (int i = 0; i < 60 * 60 && !finish.Ended; i++)
        {
            s.Frames(1);
        }
        Assert.True(piles.Take(7).All(p => p.Exploded));
        Assert.Contains(piles[0].Bodies, b => b.Velocity.LengthSquared() > 0f || b.Owner.IsDestroyed);
        s.Frames(330);
        Assert.True(piles.Take(7).All(p => p.Owner.IsDestroyed));
        Assert.Equal(0, s.Runtime.Log.ExceptionCount);
    }

    public void Dispose() => _content.Dispose();
}
