namespace Kestle.Kit.Components;

/// <summary>
/// Grows a box collider to wrap the solid colliders below a holder, plus a margin on every side. The box
/// is worked out in world space and written as a local centre, so it fits exactly only an object that is
/// neither turned nor scaled.
/// </summary>
public sealed class BoundsEncapsulator : Component
{
    private bool _encapsulateAtStart = true;
    private Transform? _collidersHolder;
    private float _sizeDelta = 0.2f;
    private BoxCollider? _collider;
    private readonly List<Collider> _found = [];

    public void encapsulateBounds()
    {
        if (_collider == null)
        {
            return;
        }
        var origin = Transform.Position;
        var min = origin;
        var max = origin;
        _found.Clear();
        (_collidersHolder ?? Transform).Owner.GetComponentsInChildren(_found);
        foreach (var c in _found)
        {
            if (c.IsTrigger || !c.Owner.ActiveInHierarchy)
            {
                continue;
            }
            var (cMin, cMax) = c.Bounds;
            min = Vector3.Min(min, cMin);
            max = Vector3.Max(max, cMax);
        }
        _found.Clear();
        _collider.Center = (min + max) * 0.5f - origin;
        _collider.Size = max - min + new Vector3(_sizeDelta);
    }

    protected override void Awake() => _collider ??= GetComponent<BoxCollider>();

    protected override void Start()
    {
        if (_encapsulateAtStart)
        {
            encapsulateBounds();
        }
    }
}
