namespace Kestle.Kit.Components;

/// <summary>The target's forward axis, read at each call; zero without a target.</summary>
public sealed class TransformForwardDirectionProvider : DirectionProvider
{
    private Transform? _target;

    public override Vector3 Direction => _target == null ? Vector3.Zero : _target.Forward;

    public void setTarget(Transform? target) => _target = target;
}
