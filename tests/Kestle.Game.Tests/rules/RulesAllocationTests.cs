using Kestle.Kit.Components;
using static Kestle.Game.Tests.rules.LevelObjects;

namespace Kestle.Game.Tests.rules;

[Collection(AllocationCollection.Name)]
public sealed class RulesAllocationTests
{
    /// <summary>
    /// A take (the trail grows, a "+" popup rises, a burst in the cube's colour) and a punch (the cube comes
    /// loose and is pushed away, its popup) come from pools once the first few have warmed them: the least a
    /// touch allocates over the later rounds is nothing, so no touch allocates every time.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Takes_and_punches_with_their_popups_and_bursts_allocate_nothing_once_the_pools_are_warm(bool take, bool punch)
    {
        const int Rounds = 8, Warm = 3;
        var objects = Enumerable.Range(0, Rounds).SelectMany(i => new[] { Cube(8, -2f, 40f + i * 6f), Cube(2, 2f, 40f + i * 6f) });
        using var level = new RulesLevel(Join([.. objects]));
        level.Start();
        level.Frames(30);
        var cubes = new List<ObstacleCube2048>();
        level.Runtime.Scenes.FindAll(cubes);
        Queue<(ObstacleCube2048 Cube, TriggerEntity Trigger)> line(int value) =>
            new(cubes.Where(c => c.Value == value).OrderBy(c => c.Transform.Position.Z).Select(c => (c, RulesLevel.EntityOf(c))));
        var takes = line(8);
        var punches = line(2);
        var player = level.Player.Owner;
        long least = long.MaxValue;
        for (int round = 0; round < Rounds; round++)
        {
            level.SetValue(8);
            level.Frames(20);
            var taken = takes.Dequeue();
            var punched = punches.Dequeue();
            long before = GC.GetAllocatedBytesForCurrentThread();
            if (take)
            {
                taken.Cube.onTriggerCollision(taken.Trigger, player);
            }
            if (punch)
            {
                punched.Cube.onTriggerCollision(punched.Trigger, player);
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (round >= Warm)
            {
                least = Math.Min(least, bytes);
            }
            Assert.Equal(take, taken.Cube.Consumed);
            Assert.Equal(punch, punched.Cube.Loose);
            // The popup rises and goes, the burst dies out, the punched cube lands.
            level.Frames(70);
        }
        Assert.Equal(take ? 16 : 8, level.Player.Value);
        Assert.Equal(0, least);
    }
}
