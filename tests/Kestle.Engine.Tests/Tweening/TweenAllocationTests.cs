/*
 * Checks that updating a broad mix of running tweens and sequences allocates no managed memory. It
 * sets up endless tweens of many kinds, updates them until each has looped, and only then measures
 * a further run of updates. Everything that allocates by nature, such as objects, closures and
 * handles, is created before the measurement.
 */
using System.Numerics;
using Kestle.Engine.Mathematics;
using Kestle.Engine.Tweening;

namespace Kestle.Engine.Tests.Tweening;

[Collection(AllocationCollection.Name)]
public sealed class TweenAllocationTests
{
    /// <summary>
    /// Target for the setters and callbacks, so that they do real work on one shared object.
    /// </summary>
    private sealed class Sink
    {
        public float Float;
        public int Number;
        public int Calls;
        public Color Color;
    }

    [Fact]
    public void Updating_running_tweens_and_sequences_allocates_nothing()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1, RethrowErrors = true });
        rt.Tweens.RethrowErrors = true;
        var sink = new Sink();
        for (int i = 0; i < 40; i++)
        {
            var t = rt.CreateObject("mover" + i).Transform;
            t.TweenPosition(new Vector3(i, 1f, 0f), 0.7f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
            t.TweenRotateBy(new Vector3(0f, 360f, 0f), 1.1f).SetLoops(-1);
            rt.Tweens.TweenFloat(0f, 1f, 0.9f, v => sink.Float = v).SetLoops(-1, LoopType.Incremental).OnUpdate(() => sink.Calls++);
            rt.Tweens.TweenCounter(0, 1000, 1.3f, v => sink.Number = v).SetLoops(-1).SetIgnoreTimeScale();
            rt.Tweens.TweenColor(Color.Black, Color.White, 0.5f, c => sink.Color = c).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.OutBounce);
        }
        for (int i = 0; i < 50; i++)
        {
            var t = rt.CreateObject("hopper" + i).Transform;
            rt.Tweens.CreateSequence()
                .AppendInterval(0.1f)
                .Append(t.TweenJump(new Vector3(0f, 0f, 3f), 1f, 2, 0.4f).OnStart(() => sink.Calls++))
                .Join(t.TweenScale(1.5f, 0.2f).SetLoops(2, LoopType.Yoyo))
                .AppendCallback(() => sink.Calls++)
                .Append(t.TweenLocalRotation(Rotations.Euler(0f, 90f, 0f), 0.3f).SetEase(Ease.OutElastic))
                .SetLoops(-1, i % 2 == 0 ? LoopType.Restart : LoopType.Yoyo);
        }
        // Warm-up of 2 s. The longest pass is 1.3 s, so by then each tween has gone through start,
        // end and loop, and one-time allocations are behind it.
        for (int i = 0; i < 120; i++)
        {
            rt.Tweens.Update(1 / 60f, 1 / 60f);
        }
        long allocated = LeastAllocated(() =>
        {
            for (int i = 0; i < 200; i++)
            {
                rt.Tweens.Update(1 / 60f, 1 / 60f);
            }
        });
        Assert.Equal(0, allocated);
        // 40 movers with 5 tweens each make 200, plus 50 sequences; tweens inside a sequence are
        // not counted. The total proves that nothing had stopped during the measurement.
        Assert.Equal(250, rt.Tweens.ActiveCount);
        Assert.True(sink.Calls > 0);
    }
}
