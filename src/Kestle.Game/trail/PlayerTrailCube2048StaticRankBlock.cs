namespace Kestle.Game;

/// <summary>
/// The cube on top of the front column, with the trail's value on all its faces. It spins once as it
/// pops in; each rank change takes a fresh one from the runtime's template pools and puts the old one back.
/// </summary>
public sealed class PlayerTrailCube2048StaticRankBlock : PlayerTrailCube2048StaticBlock
{
    private Tween _rotateTween;

    public override void attach()
    {
        bool wasAttached = Attached;
        base.attach();
        if (wasAttached)
        {
            return;
        }
        _rotateTween.Kill();
        // A cube back from the pool may have stopped mid-spin.
        Visual.LocalRotation = Quaternion.Identity;
        _rotateTween = Visual.TweenRotateBy(new Vector3(0f, 360f, 0f), Trail?.Settings?.AttachDuration ?? 0.5f);
    }

    public override void detach()
    {
        _rotateTween.Kill();
        _rotateTween = Tween.None;
        killTweens();
        markDetached();
        Runtime.Pools.Release(Owner);
    }

    protected override void destroyVirtual()
    {
        base.destroyVirtual();
        _rotateTween.Kill();
        _rotateTween = Tween.None;
    }
}
