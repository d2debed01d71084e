/*
 * Casts one ray down on waking, moves _projectionHolder to the hit, and turns it with fromTo so
 * that its up axis follows the surface normal.
 */
namespace Kestle.Game;

/// <summary>Lays a marker on the floor under a pickable, tilted to the floor's slope, when the pickable is created.</summary>
public sealed class PickableHint : Component
{
    private int _projectionLayer;
    private Transform? _projectionHolder;
    private PickableBase? _pickable;

    public PickableBase? Pickable => _pickable;

    protected override void Awake()
    {
        _pickable = GetComponentInParent<PickableBase>();
        if (_projectionHolder == null)
        {
            Runtime.Log.Warning($"{Transform.Path} ({nameof(PickableHint)}): _projectionHolder is not set; there is no marker to lay.");
            return;
        }
        // Starts one unit higher so that a floor level with the object is still hit; without a hit
        // the marker keeps its pose.
        if (!Runtime.Physics.Raycast(Transform.Position + Vector3.UnitY, -Vector3.UnitY, out var hit, float.PositiveInfinity, _projectionLayer))
        {
            return;
        }
        _projectionHolder.Position = hit.Point;
        var up = _projectionHolder.Up;
        var normal = hit.Normal.LengthSquared() > 1e-12f ? Vector3.Normalize(hit.Normal) : Vector3.UnitY;
        _projectionHolder.Rotation = Quaternion.Normalize(fromTo(up, normal) * _projectionHolder.Rotation);
    }

    /// <summary>The shortest rotation taking direction <paramref name="from"/> onto <paramref name="to"/> (both of length 1).</summary>
    private static Quaternion fromTo(Vector3 from, Vector3 to)
    {
        float d = Vector3.Dot(from, to);
        if (d > 0.999999f)
        {
            return Quaternion.Identity;
        }
        if (d < -0.999999f)
        {
            // For opposite directions the last formula would normalize a zero quaternion, so this
            // makes a half turn about a perpendicular axis. UnitX gives none when from lies along
            // it, hence UnitZ.
            var axis = Vector3.Cross(Vector3.UnitX, from);
            if (axis.LengthSquared() < 1e-6f)
            {
                axis = Vector3.Cross(Vector3.UnitZ, from);
            }
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        // The sum 1 + d halves the angle: UnitY to UnitX gives (0, 0, -1, 1), normalized a turn of
        // -90 degrees about z.
        return Quaternion.Normalize(new Quaternion(Vector3.Cross(from, to), 1f + d));
    }
}
