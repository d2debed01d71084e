/*
 * Checks what a value cube does when it meets the player, another cube or a change of value. Each
 * test builds a level from the object descriptions in LevelObjects, finds its cubes by position
 * and then mostly calls onTriggerCollision itself, so that speed, order and values are exact. A
 * cube of the player's value is consumed, while another value is knocked loose; loose cubes can
 * merge with equals. Two tests leave the contact to the physics to show that the triggers reach
 * the same handlers.
 */
using System.Numerics;
using Kestle.Engine.Effects;
using Kestle.Engine.Services;
using Kestle.Game.Tests.spline;
using Kestle.Utility.FX.VFX;
using static Kestle.Game.Tests.rules.LevelObjects;

namespace Kestle.Game.Tests.rules;

public sealed class CubeRulesTests
{
    /// <summary>
    /// Compares Z only, so cubes side by side at the same Z tie and either may be returned.
    /// Destroyed cubes are skipped; if none are left the result is null despite the annotation.
    /// </summary>
    private static ObstacleCube2048 CubeNear(RulesLevel level, float z)
    {
        var cubes = new List<ObstacleCube2048>();
        level.Runtime.Scenes.FindAll(cubes);
        return cubes.Where(c => !c.IsDestroyed).MinBy(c => MathF.Abs(c.Transform.Position.Z - z))!;
    }

    /// <summary>
    /// Searches the loaded scenes afresh at each call, so a list taken before a collision does not
    /// show what the collision created.
    /// </summary>
    private static List<T> Live<T>(RulesLevel level) where T : class
    {
        var found = new List<T>();
        level.Runtime.Scenes.FindAll(found);
        return found;
    }

    [Fact]
    public void A_cube_of_the_players_value_is_taken_the_old_value_pops_up_the_trail_doubles_and_it_bursts_in_its_colour()
    {
        using var level = new RulesLevel(Cube(8, 0f, 30f));
        level.Start();
        // Sets the player to the cube's own value, the condition for taking it: 8 meets 8 and
        // gives 16.
        level.SetValue(8);
        var cube = CubeNear(level, 30f);
        // Read before the collision, because the cube is used up by it and the effect has to match
        // the colour it had.
        var colour = cube.RankSettings!.RankColor;

        cube.onTriggerCollision(RulesLevel.EntityOf(cube), level.Player.Owner);

        Assert.True(cube.Consumed);
        Assert.Equal(16, level.Player.Value);
        Assert.Equal(HapticType.Success, level.Runtime.Haptics.Played[^1]);
        var popup = Assert.Single(Live<FloatingNumber>(level), p => p.IsShowing);
        // The popup shows the value that was added, 8, and not the new total of 16.
        Assert.Equal("+8", popup.Label!.Text);
        Assert.Same(level.Collision.Transform, popup.Following);
        var effect = Assert.Single(Live<AutoDestroyVFX>(level));
        Assert.Equal(colour, effect.ParticleSystem!.StartColor);
        // The handler only marks the cube as consumed; the object itself is gone by the next
        // frame.
        level.Frames(1);
        Assert.True(cube.IsDestroyed);
    }

    /// <summary>
    /// One value below the player's 8 and one above, since both must be treated alike: no gain, no
    /// loss, just a punch.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(16)]
    public void A_cube_of_another_value_is_punched_away_from_the_player_and_up_and_the_value_stays(int value)
    {
        using var level = new RulesLevel(Cube(value, 1f, 30f));
        level.Start();
        level.SetValue(8);
        var cube = CubeNear(level, 30f);
        // Worked out before the collision, as the cube moves afterwards. Height is dropped because
        // the upward push is checked on its own.
        var away = Vector3.Normalize((cube.Transform.Position - level.Player.Transform.Position) with { Y = 0f });

        cube.onTriggerCollision(RulesLevel.EntityOf(cube), level.Player.Owner);
        level.Frames(2);

        Assert.False(cube.Consumed);
        Assert.True(cube.Loose);
        // A loose cube leaves its parent, so it no longer moves with it.
        Assert.Null(cube.Transform.Parent);
        Assert.False(cube.Body!.IsKinematic);
        var v = cube.Body.Velocity;
        Assert.True(Vector3.Dot(v with { Y = 0f }, away) > 5f, $"pushed away from the player: {v}");
        Assert.True(v.Y > 2f, $"and up: {v}");
        Assert.Equal(8, level.Player.Value);
        Assert.Equal(HapticType.MediumImpact, level.Runtime.Haptics.Played[^1]);
        Assert.DoesNotContain(Live<FloatingNumber>(level), p => p.IsShowing);
    }

    [Fact]
    public void With_the_default_settings_a_punch_is_100_along_the_flattened_direction_and_50_up_in_acceleration_mode()
    {
        using var level = new RulesLevel(Cube(4, 0f, 30f, y: 5f));
        var cube = CubeNear(level, 30f);
        // Replaces the level's settings with the defaults, on which the numbers below depend.
        cube.Set("_settings", new ObstacleSettings());
        cube.comeLoose();
        // Gravity and drag would change the velocity within the same step and blur the result.
        cube.Body!.UseGravity = false;
        cube.Body.Drag = 0f;
        cube.Body.AngularDrag = 0f;

        // The direction is (0.6, 0.8, 0). Its height is dropped without stretching the rest back
        // to length 1, so X gets 0.6 × 100 × 0.02 = 1.2 and Y gets 50 × 0.02 = 1, with nothing
        // from the 0.8.
        cube.punch(Vector3.Normalize(new Vector3(3f, 4f, 0f)));
        level.Runtime.Physics.Step(0.02f);

        // Acceleration mode ignores the mass: one step of 0.02 s changes the velocity by force × 0.02.
        var v = cube.Body.Velocity;
        Assert.Equal(0.6f * 100f * 0.02f, v.X, 0.05f);
        Assert.Equal(50f * 0.02f, v.Y, 0.05f);
        Assert.Equal(0f, v.Z, 0.05f);
        Assert.Equal(100f * 0.02f, cube.Body.AngularVelocity.Length(), 0.1f);
    }

    [Theory]
    [InlineData(3f, true)]
    [InlineData(2f, false)]
    public void A_loose_cube_knocking_into_a_standing_cube_of_its_value_merges_into_it_when_fast_enough(float speed, bool merges)
    {
        using var level = new RulesLevel(Join(Cube(32, 0f, 60f, "Moving"), Cube(32, 0f, 62f, "Standing")));
        var moving = CubeNear(level, 60f);
        var standing = CubeNear(level, 62f);
        moving.comeLoose();
        moving.Body!.Velocity = new Vector3(0f, 0f, speed);

        moving.onTriggerCollision(RulesLevel.EntityOf(moving), standing.Owner);
        // A real contact reaches both cubes, so both handlers are called. The second call must not
        // merge again: 32 becomes 64 once, and the moving cube, being the faster, is the one that
        // remains.
        standing.onTriggerCollision(RulesLevel.EntityOf(standing), moving.Owner);

        if (merges)
        {
            Assert.Equal((64, false, true), (moving.Value, moving.Consumed, standing.Consumed));
            Assert.Equal("64", moving.Name);
            Assert.Equal(moving.RankSettings!.RankColor, moving.Labels.Count > 0 ? moving.GetComponentInChildren<Kestle.Engine.Rendering.MeshRenderer>()!.Material!.Color : default);
        }
        else
        {
            Assert.Equal((32, 32, false, false), (moving.Value, standing.Value, moving.Consumed, standing.Consumed));
        }
    }

    [Fact]
    public void Of_two_equal_cubes_at_equal_speeds_the_one_whose_handler_runs_first_goes_and_the_other_doubles()
    {
        using var level = new RulesLevel(Join(Cube(8, -1f, 60f), Cube(8, 1f, 60f)));
        var first = CubeNear(level, 60f);
        // Both cubes are at Z 60, so the first lookup may return either; taking the other one here
        // keeps the test independent of that choice.
        var second = Live<ObstacleCube2048>(level).First(c => c != first);
        first.comeLoose();
        second.comeLoose();
        first.Body!.Velocity = new Vector3(2f, 0f, 0f);
        second.Body!.Velocity = new Vector3(-2f, 0f, 0f);

        first.onTriggerCollision(RulesLevel.EntityOf(first), second.Owner);

        // With equal speeds there is no faster cube, so the order of the calls decides. One effect
        // is expected, as one cube is consumed.
        Assert.True(first.Consumed);
        Assert.Equal(16, second.Value);
        Assert.Single(Live<AutoDestroyVFX>(level));
    }

    [Fact]
    public void Cubes_of_different_values_knocking_together_do_not_merge()
    {
        using var level = new RulesLevel(Join(Cube(8, 0f, 60f), Cube(16, 0f, 62f)));
        var a = CubeNear(level, 60f);
        var b = CubeNear(level, 62f);
        a.comeLoose();
        // Far above the merging speed, so only the different values can prevent the merge.
        a.Body!.Velocity = new Vector3(0f, 0f, 10f);
        a.onTriggerCollision(RulesLevel.EntityOf(a), b.Owner);
        Assert.Equal((8, 16, false, false), (a.Value, b.Value, a.Consumed, b.Consumed));
    }

    [Fact]
    public void A_cube_thrown_at_a_standing_cube_of_its_value_merges_with_it_through_the_physics()
    {
        using var level = new RulesLevel(Join(Cube(4, 0f, 60f), Cube(4, 0f, 65f)));
        var thrown = CubeNear(level, 60f);
        thrown.comeLoose();
        // The gap of 5 takes about 0.6 s at speed 8, and the run of 1.5 s leaves time to spare.
        // The single cube left must have value 8.
        thrown.Body!.Velocity = new Vector3(0f, 1f, 8f);
        level.Seconds(1.5f);
        var left = Live<ObstacleCube2048>(level).Where(c => !c.IsDestroyed).ToList();
        Assert.Equal(8, Assert.Single(left).Value);
    }

    [Fact]
    public void Running_into_a_cube_of_the_players_value_takes_it_through_the_trigger()
    {
        using var level = new RulesLevel(Cube(2, 0f, 25f));
        level.Start();
        // No value is set, so the player still has its starting 2 and takes the cube of 2 on the
        // way, ending at 4.
        level.Seconds(3.5f);
        Assert.Equal(4, level.Player.Value);
        Assert.DoesNotContain(Live<ObstacleCube2048>(level), c => !c.IsDestroyed);
    }

    [Fact]
    public void A_new_value_renames_recolours_and_relabels_the_cube_and_a_value_between_powers_shows_the_one_below()
    {
        using var level = new RulesLevel(Cube(2, 0f, 40f));
        var cube = CubeNear(level, 40f);

        cube.updateRank(12);

        // The given number is kept as it is, while the value is the highest power of two not above
        // it: 12 gives 8. Name, labels and colour follow the value.
        Assert.Equal((12, 8), (cube.Rank2048, cube.Value));
        Assert.Equal("8", cube.Name);
        Assert.All(cube.Labels, l => Assert.Equal("8", l.Text));
        Assert.Equal(cube.RankSettings!.RankColor, cube.GetComponentInChildren<Kestle.Engine.Rendering.MeshRenderer>()!.Material!.Color);
    }

    [Fact]
    public void A_cube_whose_value_has_no_rank_settings_is_reported_by_name_and_field_and_can_only_be_punched()
    {
        // 1 << 20 is 1048576, a value without rank settings. Loading must report it and still
        // create the cube.
        using var level = new RulesLevel(Cube(1 << 20, 0f, 40f, "Huge"));
        Assert.Contains(level.Complaints, l => l.Contains("Can't find rank settings by rank: 1048576", StringComparison.Ordinal) && l.Contains("Huge", StringComparison.Ordinal) && l.Contains("_rank2048", StringComparison.Ordinal));
        var cube = CubeNear(level, 40f);
        level.Start();
        // 65536 differs from the cube's value, so the cube is knocked loose and the player keeps
        // what it had.
        level.SetValue(1 << 16);
        cube.onTriggerCollision(RulesLevel.EntityOf(cube), level.Player.Owner);
        Assert.False(cube.Consumed);
        Assert.True(cube.Loose);
        Assert.Equal(1 << 16, level.Player.Value);
    }

    [Theory]
    [InlineData(2, 2, new[] { 2 })]
    [InlineData(2, 8, new[] { 2, 4, 8 })]
    public void The_rank_selector_draws_values_each_twice_as_likely_as_the_one_below(int from, int to, int[] shown)
    {
        using var level = new RulesLevel(Cube(2, 0f, 40f));
        var cube = CubeNear(level, 40f);
        var selector = cube.Owner.AddComponent<ObstacleCube2048RankSelector>();
        selector.Set("_rank2048From", from).Set("_rank2048To", to);
        // With values 2, 4 and 8 the weights are 1 : 2 : 4, so 1400 draws give about 200, 400 and
        // 800. Neighbours should then differ by a factor near 2, and the range of 1.6 to 2.5
        // leaves room for chance.
        var counts = new Dictionary<int, int>();
        for (int i = 0; i < 1400; i++)
        {
            selector.updateRank();
            counts[cube.Value] = counts.GetValueOrDefault(cube.Value) + 1;
        }
        // Comparing the keys also proves that both ends of the range are drawn and nothing outside
        // it. With a single value the ratio loop has nothing to check.
        Assert.Equal(shown, counts.Keys.Order());
        for (int i = 1; i < shown.Length; i++)
        {
            double ratio = counts[shown[i]] / (double)counts[shown[i - 1]];
            Assert.InRange(ratio, 1.6, 2.5);
        }
    }
}
