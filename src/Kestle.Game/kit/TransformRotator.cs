using Kestle.Kit.Utility;

namespace Kestle.Kit.Components;

/// <summary>Spins an object about an axis of its own at a speed drawn once at creation (degrees per second along each axis).</summary>
public sealed class TransformRotator : Component
{
    private bool _randomAxis;
    private Vector3 _rotationAxis = Vector3.UnitY;
    private RandomizedFloat _rotationSpeed = 90f;
    private Transform? _transformToRotate;
    private float _speed;
    private Vector3 _axis = Vector3.UnitY;

    public float Speed => _speed;

    public Vector3 Axis => _axis;

    protected override void Awake()
    {
        _transformToRotate ??= Transform;
        _axis = _rotationAxis;
        _speed = _rotationSpeed?.Value ?? 0f;
        if (_randomAxis)
        {
            var random = Runtime.Random;
            _axis = new Vector3(random.Range(0f, 1f), random.Range(0f, 1f), random.Range(0f, 1f));
        }
    }

    protected override void Update() => _transformToRotate?.Rotate(_axis * (_speed * Runtime.Time.DeltaTime));
}
