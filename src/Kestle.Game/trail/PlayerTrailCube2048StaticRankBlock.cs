namespace Kestle.Game;

/// <summary>
/// The cube on top of the front column, with the trail's value on all its faces. It spins once as it
/// pops in; it is built and destroyed with each rank change, never pooled.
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
        _rotateTween = Visual.TweenRotateBy(new Vector3(0f, 360f, 0f), Trail?.Settings?.AttachDuration ?? 0.5f);
    }

    public override void detach()
    {
        _rotateTween.Kill();
        _rotateTween = Tween.None;
        killTweens();
        Runtime.Destroy(Owner);
    }

    protected override void destroyVirtual()
    {
        base.destroyVirtual();
        _rotateTween.Kill();
        _rotateTween = Tween.None;
    }
}
