namespace Kestle.Kit.Components;

/// <summary>Gives an object a random turn once, at creation and/or before its first frame; by default about its own vertical axis, up to a full turn either way.</summary>
public sealed class TransformRandomStartupRotation : Component
{
    private bool _executeAtAwake = true;
    private bool _executeAtStart;
    private float _maxAngle = 360f;
    private Vector3 _axis = Vector3.UnitY;

    /// <summary>A rotation of Euler angles <paramref name="axis"/> × a, with a drawn uniformly from [−<paramref name="maxAngle"/>, <paramref name="maxAngle"/>].</summary>
    public static Quaternion startupRotation(Vector3 axis, float maxAngle, SharedRandom random) =>
        Rotations.Euler(axis * random.Range(-maxAngle, maxAngle));

    protected override void Awake()
    {
        if (_executeAtAwake)
        {
            turn();
        }
    }

    protected override void Start()
    {
        if (_executeAtStart)
        {
            turn();
        }
    }

    private void turn() => Transform.LocalRotation = Quaternion.Normalize(Transform.LocalRotation * startupRotation(_axis, _maxAngle, Runtime.Random));
}
