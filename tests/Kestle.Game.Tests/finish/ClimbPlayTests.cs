/*
 * Plays whole levels through a PlaySession by stepping frames and sending taps, and checks how the
 * run up the staircase ends. The climbing tests open level 1 on the content directory owned by
 * _content, wait three frames, find the Finish in the active scene and step until finish.Ended,
 * either through ClimbToItsEnd or in a loop that samples state on the way. One test instead opens
 * each level in turn and looks only at the stairs. Listeners go on before the tap that starts the
 * run, because the events they record fire during it.
 */
using System.Numerics;
using Kestle.Engine.UI;
using Kestle.Game.Tests.app;
using Kestle.Game.UI;

namespace Kestle.Game.Tests.finish;

/// <summary>
/// The shipped game on level 1, played by letting the unit run the road untouched into the level's
/// finish and staircase (without the moving hazards, which an unsteered unit would run into).
/// </summary>
public sealed class ClimbPlayTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test has its own content and
    /// Dispose releases it afterwards.
    /// </summary>
    private readonly ContentWithoutHazards _content = new();

    private const string Prefs = """{"GLOBAL_SETTINGS_INITIALIZED":1,"TOTAL_LEVELS_PASSED":0,"CURRENT_LEVEL":1,"SOUND":1,"VIBRATION":1,"CashAmount":20}""";

    /// <summary>
    /// Searches active objects only. Assert.Single fails on none as well as on several, so a lookup
    /// also proves that the scene holds exactly one.
    /// </summary>
    private static T Find<T>(PlaySession s) where T : class
    {
        var found = new List<T>();
        s.Runtime.Scenes.ActiveScene.FindAll(found, includeInactive: false);
        return Assert.Single(found);
    }

    private static void ClimbToItsEnd(PlaySession s, Finish finish)
    {
        s.Tap(0.5f, 0.6f);
        // Ended is read before each frame, so stepping stops as soon as the climb is over; a run
        // that never ends gives up after 7200 frames and fails the assert below.
        for (int i = 0; i < 60 * 120 && !finish.Ended; i++)
        {
            s.Frames(1);
        }
        Assert.True(finish.Ended);
    }

    private static void TapClaim(PlaySession s)
    {
        var menu = s.Game.UIManagerInstance!.EndLevelMenu!;
        for (int i = 0; i < 600 && !menu.ClaimButton!.IsInteractive; i++)
        {
            s.Frames(1);
        }
        // The canvas is refreshed before the button's rectangle is read. Tap takes fractions of
        // the screen, so a centre at 540 on a width of 1080 is sent as 0.5.
        s.Game.UIManagerInstance!.Canvas!.Refresh();
        var size = s.Runtime.Input.ScreenSize;
        var c = menu.ClaimButton!.GetComponent<RectTransform>()!.ScreenRect.Center;
        s.Tap(c.X / size.X, c.Y / size.Y);
    }

    [Fact]
    public void Every_shipped_level_ends_in_the_finish_and_its_staircase_of_eight_checkpoints()
    {
        int levels;
        // The block disposes this session before the loop opens one of its own for each level.
        using (var first = PlaySession.Open(prefs: Prefs))
        {
            levels = first.Game.GameSettings.TotalLevelsCount;
        }
        Assert.True(levels >= 3);
        for (int level = 1; level <= levels; level++)
        {
            using var s = PlaySession.Open(["--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture)], Prefs);
            s.Frames(3);
            var finish = Find<Finish>(s);
            var stairs = finish.GetComponentInChildren<StairsBuilder>()!;
            Assert.Equal(8, stairs.CheckpointsCount);
            Assert.Equal(0, s.Runtime.Log.ExceptionCount);
        }
    }

    [Fact]
    public void The_climb_spends_the_trail_on_the_stairs_and_the_menu_pays_the_multiplier_reached()
    {
        using var s = PlaySession.Open(["--content-dir", _content.Root], prefs: Prefs);
        s.Frames(3);
        var finish = Find<Finish>(s);
        var player = Find<Player>(s);
        var camera = s.Game.CameraManagerInstance!;
        int rankAtFinish = -1;
        var views = new HashSet<CameraManager.VCAMType>();
        var passed = new List<int>();
        finish.FinishEvent.AddListener(() => rankAtFinish = player.Rank);
        finish.CheckpointEvent.AddListener(passed.Add);
        s.Tap(0.5f, 0.6f);
        for (int i = 0; i < 60 * 120 && !finish.Ended; i++)
        {
            s.Frames(1);
            // Sampled only between passing the finish and the end of the climb, so a set with one
            // entry shows that no sampled frame used another view.
            if (player.FinishPassed && !finish.Ended)
            {
                views.Add(camera.VcamType);
            }
        }
        Assert.True(finish.Ended);
        // Two hurdles before each checkpoint cost a rank each: the trail runs out half as many checkpoints up.
        int expected = Math.Min(7, (rankAtFinish + 1) / 2);
        // The division drops the remainder: a rank of 4 or 5 gives 2, so x1 and x2 are passed in
        // that order. The cap is 7 because the eighth checkpoint ends the climb without being
        // passed.
        Assert.Equal(Enumerable.Range(1, expected), passed);
        Assert.Equal(expected, finish.MultiplierReached);
        Assert.Equal([CameraManager.VCAMType.EndLevelView], views);
        s.Frames(5);
        Assert.Equal(CameraManager.VCAMType.EndLevel2View, camera.VcamType);
        Assert.False(player.IsActive);
        Assert.Equal(0, player.Rank);

        s.Frames(125);
        Assert.Equal(UIManager.UIMenuType.EndLevelMenu, s.Game.UIManagerInstance!.CurrentMenu);
        Assert.Equal(expected * 15, s.Game.UIManagerInstance!.EndLevelMenu!.ClaimBonus);
        // Read just before the claim, so the later difference is the bonus alone; x3 pays 45.
        int cash = s.Runtime.Prefs.GetInt("CashAmount");
        TapClaim(s);
        s.Frames(300);
        Assert.Equal(cash + expected * 15, s.Runtime.Prefs.GetInt("CashAmount"));
        Assert.Equal("Level_2", s.Runtime.Scenes.ActiveScene.Name);
        Assert.Equal(1, s.Game.GameSettings.TotalLevelsPassed);
    }

    [Fact]
    public void A_trail_long_enough_climbs_to_the_top_and_ends_there_at_x7()
    {
        using var s = PlaySession.Open(["--content-dir", _content.Root], prefs: Prefs);
        s.Frames(3);
        var finish = Find<Finish>(s);
        var player = Find<Player>(s);
        // Rank 16 covers two hurdles for each of the eight checkpoints, so the trail cannot run
        // out below the top.
        finish.FinishEvent.AddListener(() => player.setRank(16));
        ClimbToItsEnd(s, finish);
        Assert.Equal(7, finish.MultiplierReached);
        var top = finish.GetComponentsInChildren<FinishCheckpoint>()[^1].Transform.Position;
        var at = player.Transform.Position;
        // Height is dropped from both points, so this measures horizontal distance only; the next
        // assert checks height.
        Assert.True(Vector3.Distance(new Vector3(top.X, 0f, top.Z), new Vector3(at.X, 0f, at.Z)) < 4f, $"the unit stopped at {at}, the top is at {top}");
        Assert.True(at.Y > 15f);
        Assert.Equal(0, player.Rank);
    }

    [Fact]
    public void The_piles_burst_as_the_unit_climbs_and_each_goes_five_seconds_later()
    {
        using var s = PlaySession.Open(["--content-dir", _content.Root], prefs: Prefs);
        s.Frames(3);
        var finish = Find<Finish>(s);
        var piles = finish.GetComponentsInChildren<DynamicPropBlocks>();
        Assert.Equal(8, piles.Count);
        ClimbToItsEnd(s, finish);
        int burst = finish.MultiplierReached;
        Assert.True(piles.Take(burst).All(p => p.Exploded));
        // With x3 reached, piles 0 to 2 must have burst and 4 to 7 must be whole. Pile 3, where
        // the climb stopped, is left unchecked.
        Assert.True(piles.Skip(burst + 1).All(p => !p.Exploded));
        s.Frames(330);
        Assert.True(piles.Take(burst).All(p => p.Owner.IsDestroyed));
        Assert.Equal(0, s.Runtime.Log.ExceptionCount);
    }

    public void Dispose() => _content.Dispose();
}
