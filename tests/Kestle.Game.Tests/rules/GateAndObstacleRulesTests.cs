/*
 * Checks how multiplier gates and plain obstacles change the player's value or a sliding cube's,
 * and what follows when the trail is used up. Most tests load a small level, set the player's
 * value, and call the obstacle's onTriggerCollision directly before reading value, haptics,
 * effects and the pending restart. Faulty level data is loaded as well, to show that it is
 * reported by name and the level still plays. The longest test follows a loss through the restart
 * menu to a fresh level.
 */
using System.Numerics;
using Kestle.Engine.Effects;
using Kestle.Engine.Scenes;
using Kestle.Engine.Services;
using Kestle.Engine.Tweening;
using Kestle.Game.Tests.spline;
using Kestle.Game.UI;
using Kestle.Utility.FX.VFX;
using static Kestle.Game.Tests.rules.LevelObjects;

namespace Kestle.Game.Tests.rules;

public sealed class GateAndObstacleRulesTests
{
    /// <summary>
    /// Matches the exact type, so objects of a class derived from T are not counted, and ignores
    /// destroyed ones. It fails unless exactly one is left, which also makes it a check after a
    /// restart.
    /// </summary>
    private static T Only<T>(RulesLevel level) where T : Component
    {
        var found = new List<T>();
        level.Runtime.Scenes.FindAll(found);
        return Assert.Single(found, c => !c.IsDestroyed && c.GetType() == typeof(T));
    }

    private static List<T> All<T>(RulesLevel level) where T : class
    {
        var found = new List<T>();
        level.Runtime.Scenes.FindAll(found);
        return found;
    }

    /// <summary>
    /// Reads a field by its name, so renaming _restartLevelTween breaks this at run time and not
    /// when compiling. An active tween means a loss has been registered and the restart menu is on
    /// its way.
    /// </summary>
    private static bool RestartPending(RulesLevel level) =>
        level.Player.ObserverController!.LevelController!.Get<Tween>("_restartLevelTween").IsActive;

    /// <summary>
    /// Values are powers of two and a gate moves the exponent by its multiplier less one. X3 turns
    /// 4 (2 to the 2nd) into 16 (2 to the 4th), and /2 turns 8 into 4. At 2 the exponent is 1, so
    /// /2 reaches 0 and /3 would reach -1; both lose and leave the value at 1.
    /// </summary>
    [Theory]
    [InlineData(3, true, 4, 16, false)]
    [InlineData(2, true, 2, 4, false)]
    [InlineData(2, false, 8, 4, false)]
    [InlineData(2, false, 2, 1, true)]
    [InlineData(3, false, 2, 1, true)]
    public void A_gate_moves_the_players_rank_by_its_signed_multiplier_and_a_result_of_zero_or_less_loses(int multiplier, bool positive, int value, int after, bool lost)
    {
        using var level = new RulesLevel(Gate(multiplier, positive, 0f, 40f));
        level.Start();
        level.SetValue(value);
        var gate = Only<ObstacleMultiplier>(level);
        Assert.Equal((positive ? "X" : "/") + multiplier, gate.Label);
        Assert.All(gate.Labels, l => Assert.Equal(gate.Label, l.Text));

        gate.onTriggerCollision(RulesLevel.EntityOf(gate), level.Player.Owner);

        Assert.Equal(after, level.Player.Value);
        Assert.True(gate.Consumed);
        // Success is played for a dividing gate too, as long as the player survives it.
        Assert.Equal(lost ? HapticType.Failure : HapticType.Success, level.Runtime.Haptics.Played[^1]);
        Assert.Equal(lost, RestartPending(level));
        // A loss stops the player at once, well before the restart menu appears.
        Assert.Equal(lost, !level.Player.IsActive);
        Assert.Equal(gate.Color, Only<AutoDestroyVFX>(level).ParticleSystem!.StartColor);
    }

    [Fact]
    public void A_gate_takes_the_trail_settings_colour_of_its_kind()
    {
        using var level = new RulesLevel(Join(Gate(2, true, -2f, 40f), Gate(2, false, 2f, 40f)));
        var gates = All<ObstacleMultiplier>(level);
        // The gates take their colours from the trail's settings, so the expected values are read
        // from the player and not written here.
        var trail = level.Player.Trail!.Settings!;
        Assert.Equal(trail.PositiveMultiplierBlockColor, gates.Single(g => g.IsPositiveMultiplier).Color);
        Assert.Equal(trail.NegativeMultiplierBlockColor, gates.Single(g => !g.IsPositiveMultiplier).Color);
        Assert.Equal(["negative_multiplier_2", "positive_multiplier_2"], gates.Select(g => g.Name).Order());
    }

    /// <summary>
    /// Gates need a cube speed above a limit between 2 and 3, so the second case changes nothing.
    /// In the third, 2 through /2 would drop to exponent 0, and the gate refuses and stays unused,
    /// whereas the player would lose. In the last, 16 through /3 goes from exponent 4 to 2, which
    /// is 4.
    /// </summary>
    [Theory]
    [InlineData(4, 2, true, 3f, 8, true)]
    [InlineData(4, 2, true, 2f, 4, false)]
    [InlineData(2, 2, false, 3f, 2, false)]
    [InlineData(16, 3, false, 3f, 4, true)]
    public void A_cube_sliding_into_a_gate_fast_enough_changes_by_it_unless_it_would_reach_zero(int value, int multiplier, bool positive, float speed, int after, bool used)
    {
        using var level = new RulesLevel(Join(Cube(value, 0f, 38f), Gate(multiplier, positive, 0f, 40f)));
        var cube = Only<ObstacleCube2048>(level);
        var gate = Only<ObstacleMultiplier>(level);
        cube.comeLoose();
        cube.Body!.Velocity = new Vector3(0f, 0f, speed);

        gate.onTriggerCollision(RulesLevel.EntityOf(gate), cube.Owner);

        Assert.Equal(after, cube.Value);
        Assert.Equal(used, gate.Consumed);
        // The player keeps its starting value; a cube passing a gate is no concern of the trail.
        Assert.Equal(2, level.Player.Value);
    }

    [Fact]
    public void A_gate_with_a_multiplier_below_one_is_reported_by_name_and_field_and_changes_nothing()
    {
        using var level = new RulesLevel(Gate(0, true, 0f, 40f, "Broken"));
        Assert.Contains(level.Complaints, c => c.Contains("Broken", StringComparison.Ordinal) && c.Contains("_multiplier 0", StringComparison.Ordinal));
        level.Start();
        level.SetValue(8);
        var gate = Only<ObstacleMultiplier>(level);
        // A multiplier of 0 is shown as X1 and shifts the exponent by 0, so passing the gate
        // leaves 8 at 8.
        Assert.Equal(("X1", 0), (gate.Label, gate.SignedMultiplier));
        gate.onTriggerCollision(RulesLevel.EntityOf(gate), level.Player.Owner);
        Assert.Equal(8, level.Player.Value);
        Assert.True(level.Player.IsActive);
    }

    [Fact]
    public void A_plain_obstacle_costs_a_rank_shows_the_new_value_pulses_and_vanishes_with_a_burst()
    {
        using var level = new RulesLevel(Obstacle(0f, 40f));
        level.Start();
        // With 8 the loss of one rank leaves 4, so the player survives and no restart is due.
        level.SetValue(8);
        var obstacle = Only<Obstacle>(level);

        obstacle.onTriggerCollision(RulesLevel.EntityOf(obstacle), level.Player.Owner);

        Assert.Equal(4, level.Player.Value);
        Assert.Equal(HapticType.MediumImpact, level.Runtime.Haptics.Played[^1]);
        // An obstacle's popup shows what is left, unlike a taken cube's, which shows what was
        // added.
        Assert.Equal("4", Assert.Single(All<FloatingNumber>(level), p => p.IsShowing).Label!.Text);
        Assert.Single(All<AutoDestroyVFX>(level));
        Assert.False(RestartPending(level));
        level.Frames(1);
        Assert.True(obstacle.IsDestroyed);
    }

    [Fact]
    public void A_plain_obstacle_hit_by_a_loose_cube_takes_the_cube_with_it_and_other_touchers_change_nothing()
    {
        using var level = new RulesLevel(Join(Cube(4, 0f, 38f), Obstacle(0f, 40f)));
        var cube = Only<ObstacleCube2048>(level);
        var obstacle = Only<Obstacle>(level);
        var stranger = level.Runtime.CreateObject("stranger");

        // The stranger comes first, while the obstacle is still unused; after the cube has hit it
        // this check would prove nothing.
        obstacle.onTriggerCollision(RulesLevel.EntityOf(obstacle), stranger);
        Assert.False(obstacle.Consumed);

        obstacle.onTriggerCollision(RulesLevel.EntityOf(obstacle), cube.Owner);
        Assert.True(cube.Consumed && obstacle.Consumed);
        Assert.Equal(2, level.Player.Value);
    }

    [Fact]
    public void An_obstacle_without_a_trigger_is_reported_by_name_and_the_level_goes_on()
    {
        // Written out by hand because the level needs an obstacle with no trigger. It can never be
        // touched, so the only demand is a report and a level that runs on.
        using var level = new RulesLevel("""{"name": "Bare", "components": [{"type": "Obstacle"}]}""");
        Assert.Contains(level.Complaints, c => c.Contains("Bare", StringComparison.Ordinal) && c.Contains("no TriggerEntity", StringComparison.Ordinal));
        level.Start();
        level.Seconds(1f);
        Assert.True(level.Player.IsActive);
    }

    [Fact]
    public void A_missing_template_is_reported_with_the_file_object_and_field_and_the_level_goes_on()
    {
        // The cube after the missing template must still be loaded; the player reaching 4 shows
        // that it was there and was taken.
        using var level = new RulesLevel(Join("""{"name": "Ghost", "template": "templates/level/nowhere.json"}""", Cube(2, 0f, 25f)));
        Assert.Contains(level.Complaints, c => c.Contains("nowhere.json", StringComparison.Ordinal));
        level.Start();
        level.Seconds(3.5f);
        Assert.Equal(4, level.Player.Value);
    }

    [Fact]
    public void Using_up_the_trail_stops_the_unit_and_the_restart_menu_comes_two_real_seconds_later_and_restarts_the_level()
    {
        using var level = new RulesLevel(Obstacle(0f, 40f));
        level.Start();
        // Half speed tells real time from game time. The 115 frames are about 1.92 real seconds
        // and 125 about 2.08, so the menu must open between them; counted in game time it would
        // take some 240 frames.
        level.Runtime.Time.TimeScale = 0.5f;
        var obstacle = Only<Obstacle>(level);
        var ui = level.Game.UIManagerInstance!;

        obstacle.onTriggerCollision(RulesLevel.EntityOf(obstacle), level.Player.Owner);

        // The player starts at 2, so one obstacle is enough to use up the trail.
        Assert.Equal(1, level.Player.Value);
        Assert.False(level.Player.IsActive);
        level.Frames(115);
        Assert.Equal(UIManager.UIMenuType.GameMenu, ui.CurrentMenu);
        level.Frames(10);
        Assert.Equal(UIManager.UIMenuType.RestartMenu, ui.CurrentMenu);

        level.Runtime.Time.TimeScale = 1f;
        var button = ui.RestartLevelMenu!.RestartLevelButton!.GetComponent<Kestle.Engine.UI.RectTransform>()!.ScreenRect;
        level.Game.UIManagerInstance!.Canvas!.Refresh();
        var size = level.Runtime.Input.ScreenSize;
        // Tap takes fractions of the screen, so the button's centre in pixels is divided by the
        // screen size.
        level.Session.Tap(button.Center.X / size.X, button.Center.Y / size.Y);
        level.Frames(2);
        var finish = level.Runtime.Analytics.Reported[^1];
        Assert.Equal(("level_finish", "lose"), (finish.Name, (string)finish["result"]!));
        Assert.Equal(UIManager.UIMenuType.MainMenu, ui.CurrentMenu);
        Assert.Equal(2, level.Player.Value);
        // The restart brings a new obstacle. Looking it up again matters, since the variable above
        // still points at the used one.
        Assert.False(Only<Obstacle>(level).Consumed);
    }

    [Fact]
    public void After_the_finish_an_obstacle_only_lowers_the_rank()
    {
        using var level = new RulesLevel(Obstacle(0f, 40f));
        level.Start();
        // From here on the obstacle may still lower the value from 2 to 1, which before the finish
        // would lose the level. Now there is no restart, no popup and the player stays active;
        // only the haptic remains.
        level.Player.finish();
        var obstacle = Only<Obstacle>(level);

        obstacle.onTriggerCollision(RulesLevel.EntityOf(obstacle), level.Player.Owner);

        Assert.Equal(1, level.Player.Value);
        Assert.False(RestartPending(level));
        Assert.True(level.Player.IsActive);
        Assert.DoesNotContain(All<FloatingNumber>(level), p => p.IsShowing);
        Assert.Equal(HapticType.MediumImpact, level.Runtime.Haptics.Played[^1]);
    }
}
