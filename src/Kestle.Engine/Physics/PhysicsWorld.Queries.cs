/*
 * Answers ray, sphere-sweep and sphere-overlap questions by searching the simulation's dynamic
 * tree and mapping the shapes it finds back to colliders. Rays and sweeps pass through PrepareRay,
 * which validates the input and stores the filter in shared fields; the delegates built by
 * InitQueries read those fields while the tree is searched, so InitQueries has to run first. The
 * fields and scratch lists serve one query at a time, so queries must not nest or run in parallel.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kestle.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private static readonly Comparison<RaycastHit> ByDistance = static (x, y) => x.Distance.CompareTo(y.Distance);
    /// <summary>
    /// Ordering by id keeps overlap results independent of the order in which the tree yields its
    /// proxies.
    /// </summary>
    private static readonly Comparison<Collider> ById = static (x, y) => x.Id.CompareTo(y.Id);

    private readonly List<IDynamicTreeProxy> _proxyScratch = [];
    private readonly List<RaycastHit> _hitScratch = [];
    private readonly SphereShape _querySphere = new(1f);
    /// <summary>
    /// Built once and reused, so a query allocates no closure; its filter values travel through the
    /// _query fields instead.
    /// </summary>
    private DynamicTree.RayCastFilterPre _rayPre = null!;
    private DynamicTree.RayCastFilterPost _rayCollect = null!;
    private DynamicTree.SweepCastFilterPre _sweepPre = null!;
    private int _queryMask;
    private bool _queryTriggers;
    private BodyLink? _queryIgnore;
    private Vector3 _queryOrigin;
    private Vector3 _queryDirection;

    /// <summary>The nearest collider on <paramref name="layerMask"/> that the ray meets within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = PhysicsLayers.AllLayers, bool includeTriggers = false) =>
        Raycast(origin, direction, out hit, maxDistance, layerMask, includeTriggers, ignore: null);

    /// <summary>Every collider the ray meets, nearest first, one hit per collider; returns how many were added.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = PhysicsLayers.AllLayers, bool includeTriggers = false)
    {
        if (!PrepareRay(origin, ref direction, ref maxDistance, layerMask, includeTriggers, null))
        {
            return 0;
        }
        _hitScratch.Clear();
        // _rayCollect gathers the hits in _hitScratch and rejects each one, so the tree's own
        // nearest-hit outputs are of no use here.
        _world.DynamicTree.RayCast(origin.ToJ(), direction.ToJ(), maxDistance, _rayPre, _rayCollect, out _, out _, out _);
        _hitScratch.Sort(ByDistance);
        int added = 0;
        foreach (var hit in _hitScratch)
        {
            // A collider may own many shapes, such as one per mesh triangle; after the sort its
            // first hit is the nearest, and later ones are dropped. The search starts where this
            // call's hits begin: with 3 older entries and 2 added, at 5 - 2 = 3, so the caller's
            // older entries suppress nothing.
            if (!ContainsCollider(results, hit.Collider, results.Count - added))
            {
                results.Add(hit);
                added++;
            }
        }
        _hitScratch.Clear();
        return added;
    }

    /// <summary>The colliders on <paramref name="layerMask"/> that overlap the ball, in a fixed order; returns how many were added.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = PhysicsLayers.AllLayers, bool includeTriggers = false)
    {
        // Colliders still waiting for their renderer's mesh must get their shapes before the tree
        // is searched.
        ResolveBorrowers();
        if (!JitterMath.IsFinite(center) || !Collider.IsUsableSize(radius))
        {
            _runtime.Log.Warning($"PhysicsWorld: OverlapSphere at {center} with radius {radius} refused.");
            return 0;
        }
        int start = results.Count;
        _proxyScratch.Clear();
        // The box is only a coarse filter: its corners lie about 1.73 radii from the centre, so
        // the narrow phase below has to confirm each candidate.
        var box = new JBoundingBox((center - new Vector3(radius)).ToJ(), (center + new Vector3(radius)).ToJ());
        _world.DynamicTree.Query(_proxyScratch, box);
        _querySphere.Radius = radius;
        var c = center.ToJ();
        var identity = JQuaternion.Identity;
        foreach (var proxy in _proxyScratch)
        {
            if (proxy is not RigidBodyShape shape || ColliderOf(shape) is not Collider collider || !Accepts(collider, layerMask, includeTriggers, null))
            {
                continue;
            }
            // Skips the exact test when another shape of the same collider has already been added
            // by this call.
            if (ContainsCollider(results, collider, start))
            {
                continue;
            }
            var body = shape.RigidBody;
            var q = body.Orientation;
            var p = body.Position;
            if (NarrowPhase.Overlap(_querySphere, shape, identity, q, c, p))
            {
                results.Add(collider);
            }
        }
        _proxyScratch.Clear();
        // Sorts only the tail added here; entries the caller already had keep their places.
        results.Sort(start, results.Count - start, Comparer<Collider>.Create(ById));
        return results.Count - start;
    }

    /// <summary>Sweeps a ball along <paramref name="direction"/> and reports the first collider it would touch.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = PhysicsLayers.AllLayers, bool includeTriggers = false) =>
        SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, includeTriggers, ignore: null);

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool includeTriggers, RigidBody? ignore)
    {
        hit = default;
        if (!PrepareRay(origin, ref direction, ref maxDistance, layerMask, includeTriggers, ignore))
        {
            return false;
        }
        if (!_world.DynamicTree.RayCast(origin.ToJ(), direction.ToJ(), maxDistance, _rayPre, null, out var proxy, out var normal, out float lambda)
            || proxy is not RigidBodyShape shape || ColliderOf(shape) is not Collider collider)
        {
            return false;
        }
        // PrepareRay made the direction unit length, so lambda is a distance in world units: (0,
        // 0, 2) becomes (0, 0, 1), and lambda 5 means 5 units away.
        hit = new RaycastHit(collider, origin + direction * lambda, normal.ToV(), lambda);
        return true;
    }

    internal bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool includeTriggers, RigidBody? ignore)
    {
        hit = default;
        // The radius is tested first, so an unusable one returns before the shared query state
        // changes.
        if (!Collider.IsUsableSize(radius) || !PrepareRay(origin, ref direction, ref maxDistance, layerMask, includeTriggers, ignore))
        {
            return false;
        }
        var o = origin.ToJ();
        var d = direction.ToJ();
        if (!_world.DynamicTree.SweepCastSphere(radius, o, d, maxDistance, _sweepPre, null, out var proxy, out _, out var pointB, out var normal, out float lambda)
            || proxy is not RigidBodyShape shape || ColliderOf(shape) is not Collider collider)
        {
            return false;
        }
        var n = normal.ToV();
        // Turns the normal against the sweep: for direction (1, 0, 0), a normal of (0.6, 0.8, 0)
        // gives dot 0.6 and becomes (-0.6, -0.8, 0).
        if (Vector3.Dot(n, direction) > 0f)
        {
            n = -n;
        }
        // The distance is how far the ball's centre travels, not the length from the origin to the
        // touched point.
        hit = new RaycastHit(collider, pointB.ToV(), n, lambda);
        return true;
    }

    private void InitQueries()
    {
        _rayPre = proxy => proxy is RigidBodyShape s && ColliderOf(s) is Collider c && Accepts(c, _queryMask, _queryTriggers, _queryIgnore);
        _sweepPre = proxy => proxy is RigidBodyShape s && ColliderOf(s) is Collider c && Accepts(c, _queryMask, _queryTriggers, _queryIgnore);
        _rayCollect = result =>
        {
            if (result.Entity is RigidBodyShape s && ColliderOf(s) is Collider c)
            {
                _hitScratch.Add(new RaycastHit(c, _queryOrigin + _queryDirection * result.Lambda, result.Normal.ToV(), result.Lambda));
            }
            // Rejecting the hit keeps the ray at full length, so farther colliders are still
            // reported.
            return false;
        };
    }

    private bool PrepareRay(Vector3 origin, ref Vector3 direction, ref float maxDistance, int layerMask, bool includeTriggers, RigidBody? ignore)
    {
        ResolveBorrowers();
        // NaN fails every ordered comparison, so maxDistance needs its own NaN test. The squared
        // limit refuses directions shorter than about 1e-6, which give no dependable unit vector.
        if (!JitterMath.IsFinite(origin) || !JitterMath.IsFinite(direction) || direction.LengthSquared() < 1e-12f || float.IsNaN(maxDistance) || maxDistance <= 0f)
        {
            _runtime.Log.Warning($"PhysicsWorld: ray from {origin} along {direction} (length {maxDistance}) refused.");
            return false;
        }
        direction = Vector3.Normalize(direction);
        if (float.IsPositiveInfinity(maxDistance))
        {
            // Infinity times a zero direction component would be NaN; a finite bound keeps that
            // product zero.
            maxDistance = float.MaxValue;
        }
        _queryMask = layerMask;
        _queryTriggers = includeTriggers;
        // A body that is not simulated has no link, so ignoring it excludes nothing.
        _queryIgnore = ignore?.Link;
        _queryOrigin = origin;
        _queryDirection = direction;
        return true;
    }

    /// <summary>
    /// Requiring a link first leaves out colliders that are not in the simulation, and lets a null
    /// ignore match none. The owner's layer must have its bit in the mask: layer 3 needs bit value
    /// 8.
    /// </summary>
    private static bool Accepts(Collider c, int mask, bool triggers, BodyLink? ignore) =>
        c.Link != null && c.Link != ignore && (triggers || !c.IsTrigger) && PhysicsLayers.Contains(mask, c.Owner.Layer);

    private static bool ContainsCollider(List<RaycastHit> hits, Collider c, int from)
    {
        for (int i = from; i < hits.Count; i++)
        {
            if (hits[i].Collider == c)
            {
                return true;
            }
        }
        return false;
    }

    private static bool ContainsCollider(List<Collider> list, Collider c, int from)
    {
        for (int i = from; i < list.Count; i++)
        {
            if (list[i] == c)
            {
                return true;
            }
        }
        return false;
    }
}
