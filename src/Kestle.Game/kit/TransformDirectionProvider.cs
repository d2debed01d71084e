namespace Kestle.Kit.Components;

/// <summary>
/// The horizontal way from this object to a target, turned by a fixed extra rotation; recomputed each
/// frame and zero without a target.
/// </summary>
public sealed class TransformDirectionProvider : DirectionProvider
{
    private Transform? _target;
    private Vector3 _additionalRotation;
    private Vector3 _direction;

    public override Vector3 Direction => _direction;

    public void setTarget(Transform? target) => _target = target;

    protected override void Update()
    {
        if (_target == null || _target.Owner.IsDestroyed)
        {
            _direction = Vector3.Zero;
            return;
        }
        var v = _target.Position - Transform.Position;
        v.Y = 0f;
        _direction = Vector3.Transform(v, Rotations.Euler(_additionalRotation));
    }
}
