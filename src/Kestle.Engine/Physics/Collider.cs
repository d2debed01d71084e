using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Kestle.Engine.Scenes;

namespace Kestle.Engine.Physics;

/// <summary>
/// A solid or trigger volume on a scene object. It joins the physics world while enabled: on the
/// nearest rigid body of its object or parents, or as a still volume that follows its transform.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private PhysicsMaterial? _material;
    private Vector3 _center;

    /// <summary>Overlaps are reported instead of pushing back.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set => _isTrigger = value;
    }

    public PhysicsMaterial? Material
    {
        get => _material;
        set
        {
            _material = value;
            World?.RefreshMaterial(this);
        }
    }

    /// <summary>Centre of the volume in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            Rebuild();
        }
    }

    /// <summary>The body this collider moves with, or null for a still collider.</summary>
    public RigidBody? AttachedRigidBody => Link?.Owner;

    /// <summary>Whether the collider is in the physics world now (enabled, on an active object, with valid geometry).</summary>
    public bool IsInWorld
    {
        get
        {
            World?.ResolveBorrowers();
            return Link != null;
        }
    }

    /// <summary>World-space axis-aligned bounds of the volume.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            var (min, max) = LocalBounds;
            var m = Transform.LocalToWorld;
            var wMin = new Vector3(float.MaxValue);
            var wMax = new Vector3(float.MinValue);
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
                var w = Vector3.Transform(corner, m);
                wMin = Vector3.Min(wMin, w);
                wMax = Vector3.Max(wMax, w);
            }
            return (wMin, wMax);
        }
    }

    internal int Id { get; set; }

    internal PhysicsWorld? World { get; set; }

    internal BodyLink? Link { get; set; }

    internal List<RigidBodyShape> Shapes { get; } = [];

    /// <summary>How many simulation shapes stand for this collider in the world (a road: one per segment).</summary>
    internal int ShapeCount => Shapes.Count;

    /// <summary>Bounds of the volume in the object's local space, before scale and rotation.</summary>
    protected abstract (Vector3 Min, Vector3 Max) LocalBounds { get; }

    /// <summary>
    /// Adds the simulation shapes of this volume, in the object's own frame with <paramref name="scale"/>
    /// applied, or returns a reason why the geometry cannot be used.
    /// </summary>
    internal abstract string? BuildShapes(Vector3 scale, List<RigidBodyShape> shapes);

    /// <summary>The shapes last built, kept for the collider's next time in the world.</summary>
    internal ShapeCache ShapeCache { get; } = new();

    /// <summary>Rebuilds the simulation shapes after a change of size or centre.</summary>
    protected void Rebuild()
    {
        ShapeCache.Forget();
        World?.RebuildCollider(this);
    }

    protected internal override void OnEnable() => Runtime.Physics.AddCollider(this);

    protected internal override void OnDisable() => World?.RemoveCollider(this);

    /// <summary>A shape moved to the collider's centre, or the shape itself when the centre is zero.</summary>
    internal RigidBodyShape Centered(RigidBodyShape shape, Vector3 scale)
    {
        var c = _center * scale;
        return c == Vector3.Zero ? shape : new TransformedShape(shape, c.ToJ());
    }

    internal static bool IsUsableSize(float value) => float.IsFinite(value) && value > 1e-6f;

    /// <summary>
    /// The largest side or radius a shape may have. Jitter2's tree throws on bounds far beyond any level (a
    /// road is some 600 units long), so a shape past this is refused like one of zero size.
    /// </summary>
    internal const float MaxExtent = 100_000f;

    internal static bool IsUsableExtent(float value) => IsUsableSize(value) && value <= MaxExtent;

    internal static JVector Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}
