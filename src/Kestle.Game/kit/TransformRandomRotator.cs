namespace Kestle.Kit.Components;

/// <summary>Spins an object about a random axis of its own, chosen at creation, at <c>_speed</c> degrees per second.</summary>
public sealed class TransformRandomRotator : Component
{
    private float _speed = 1f;
    private Vector3 _axis;

    public Vector3 Axis => _axis;

    protected override void Awake() => _axis = Runtime.Random.OnUnitSphere();

    protected override void Update()
    {
        float radians = _speed * Runtime.Time.DeltaTime * Rotations.Deg2Rad;
        Transform.LocalRotation = Quaternion.Normalize(Transform.LocalRotation * Quaternion.CreateFromAxisAngle(_axis, radians));
    }
}
