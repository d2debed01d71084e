/*
 * Checks that the static helpers depend on a running Runtime: they draw from its seeded generator
 * and throw once it is gone.
 */
using Kestle.Engine;
using Kestle.Game;
using Kestle.Kit.Utility;

namespace Kestle.Game.Tests.core;

public sealed class RunningGameTests
{
    [Fact]
    public void The_static_helpers_draw_from_the_running_games_seeded_generator()
    {
        using var a = new Runtime(new RuntimeOptions { Seed = 42 });
        int first = SharedRandomSource.Range(0, 1_000_000);
        // The first runtime is still alive and its generator has moved on, so equal draws show
        // that the helper now uses the newer one.
        using var b = new Runtime(new RuntimeOptions { Seed = 42 });
        Assert.Equal(first, SharedRandomSource.Range(0, 1_000_000));
    }

    [Fact]
    public void Without_a_running_game_the_static_helpers_fail_instead_of_using_seed_zero()
    {
        new Runtime().Dispose();
        Assert.Throws<InvalidOperationException>(() => SharedRandomSource.Range(0, 10));
        Assert.Throws<InvalidOperationException>(() => GameController.Instance);
        Assert.Throws<InvalidOperationException>(() => UtilityMethods.delayedTweenAction(1f, () => { }));
    }
}
