using System.Numerics;
using Kestle.App;
using Kestle.Engine.Physics;
using Kestle.Engine.Scenes;
using Kestle.Engine.Tweening;
using Kestle.Game.Tests.level;
using Kestle.Game.Tests.spline;

namespace Kestle.Game.Tests.app;

[Collection(AllocationCollection.Name)]
public sealed class HazardForecastTests
{
    /// <summary>A hammer across a road along +z at <paramref name="z"/>: a pivot 6 up swinging a solid head 5 below it.</summary>
    private static (SwingRotator Swing, Transform Head) hammer(MoverScene scene, float z)
    {
        var pivot = scene.Thing("pivot", new Vector3(0f, 6f, z));
        var head = scene.Runtime.CreateObject("head", pivot);
        head.Transform.LocalPosition = new Vector3(0f, -5f, 0f);
        head.AddComponent<RigidBody>().IsKinematic = true;
        head.AddComponent<BoxCollider>().Size = new Vector3(1.6f, 1f, 1f);
        var swing = scene.Mover<SwingRotator>(("_pivot", pivot), ("_duration", 1f), ("_totalAngle", 120f), ("_animationEase", Ease.InOutSine));
        return (swing, head.Transform);
    }

    private static List<HazardForecast.Block> forecast(HazardForecast f, float speed, float horizon = 3f)
    {
        var blocks = new List<HazardForecast.Block>();
        f.Forecast(Vector3.Zero, Vector3.UnitZ, speed, horizon, 2f, blocks);
        return blocks;
    }

    [Fact]
    public void The_forecast_shows_where_the_hammer_head_will_be_when_the_runner_gets_there()
    {
        using var scene = new MoverScene();
        var (_, head) = hammer(scene, 10f);
        scene.Seconds(0.3f);
        var f = new HazardForecast();
        f.Collect(scene.Runtime.Scenes.ActiveScene);
        Assert.Equal(1, f.Count);

        var blocks = forecast(f, speed: 10f);
        // At 10 units a second the runner reaches the hammer in one second: the head will be there then.
        var passing = Assert.Single(blocks, b => MathF.Abs(b.Time - 1f) < 1e-4f);
        scene.Seconds(1f);

        Assert.Equal(head.Position.X, (passing.Left + passing.Right) / 2f, 2);
        Assert.InRange(passing.Right - passing.Left, 1.6f, 2.2f);
        Assert.Equal(10f, passing.Ahead, 1);
        // A moment before that the head is up at the end of its swing, above the runner: no block then.
        Assert.DoesNotContain(blocks, b => b.Time < 0.85f);
    }

    [Fact]
    public void Looking_ahead_leaves_the_hazards_exactly_where_they_would_have_been_and_allocates_nothing()
    {
        using var watched = new MoverScene();
        using var left = new MoverScene();
        var (_, watchedHead) = hammer(watched, 10f);
        var (_, leftHead) = hammer(left, 10f);
        var f = new HazardForecast();
        f.Collect(watched.Runtime.Scenes.ActiveScene);

        var blocks = new List<HazardForecast.Block>(64);
        // The least of four windows of 50 frames: a one-off of the runtime's (a method tiered up while other
        // tests load the machine) does not count; a forecast that allocates shows in every window.
        long least = long.MaxValue;
        for (int window = 0; window < 4; window++)
        {
            long allocated = 0;
            for (int i = 0; i < 50; i++)
            {
                watched.Frames(1);
                left.Frames(1);
                long before = GC.GetAllocatedBytesForCurrentThread();
                f.Forecast(Vector3.Zero, Vector3.UnitZ, 8f, 3f, 2f, blocks);
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                Assert.Equal(leftHead.Position, watchedHead.Position);
                Assert.Equal(leftHead.Rotation, watchedHead.Rotation);
            }
            least = Math.Min(least, allocated);
        }
        Assert.Equal(0, least);
    }

    [Fact]
    public void Hazards_behind_the_runner_beyond_its_horizon_or_overhead_are_left_out()
    {
        using var scene = new MoverScene();
        hammer(scene, -5f);
        hammer(scene, 40f);
        var high = scene.Runtime.CreateDormant("high", scene.Runtime.Scenes.ActiveScene);
        high.Transform.Position = new Vector3(0f, 4f, 6f);
        high.AddComponent<RigidBody>().IsKinematic = true;
        high.AddComponent<BoxCollider>();
        high.Add<Kestle.Kit.Components.TransformMover>(("_axis", Vector3.UnitX));
        scene.Runtime.Wake(high);
        scene.Seconds(0.2f);
        var f = new HazardForecast();
        f.Collect(scene.Runtime.Scenes.ActiveScene);

        Assert.Equal(3, f.Count);
        Assert.Empty(forecast(f, speed: 10f, horizon: 2f));
        Assert.NotEmpty(forecast(f, speed: 10f, horizon: 5f));
    }
}
