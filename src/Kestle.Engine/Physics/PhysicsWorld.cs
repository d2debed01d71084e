using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Kestle.Engine.Scenes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Kestle.Engine.Physics;

/// <summary>
/// The physics of one runtime: rigid bodies and colliders, layers, queries, and the trigger and
/// collision reports delivered after each fixed step. Steps run single-threaded with the simulation's
/// deterministic solver, so that a run repeats exactly in another process too (the regular solver's
/// order of contacts differs from one process to the next, and a replay drifts apart within a level).
/// Each runtime makes its own (<c>Runtime.Physics</c>) and steps it at every fixed step.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly Runtime _runtime;
    private readonly World _world;
    private readonly List<BodyLink> _links = [];
    private readonly Stack<BodyLink> _linkPool = new();
    private readonly Dictionary<ulong, Collider> _shapeOwners = [];
    private readonly List<RigidBodyShape> _shapeScratch = [];
    private readonly List<Collider> _collidersScratch = [];
    private readonly List<(ulong, ulong)> _refusedPairs = [];
    private readonly List<MeshCollider> _borrowers = [];
    private int _nextColliderId = 1;
    private float _lastStep = 0.02f;

    /// <summary>The solver every world of ours uses; the bare yardstick of the benchmarks uses it too.</summary>
    internal const SolveMode Solver = SolveMode.Deterministic;

    internal PhysicsWorld(Runtime runtime)
    {
        _runtime = runtime;
        _world = new World { SolveMode = Solver, CcdIterations = 1 };
        _world.BroadPhaseFilter = new TriggerFilter(this);
        PrewarmPairs();
        InitQueries();
    }

    public PhysicsLayers Layers { get; } = new();

    public Vector3 Gravity
    {
        get => _world.Gravity.ToV();
        set
        {
            if (JitterMath.IsFinite(value))
            {
                _world.Gravity = value.ToJ();
            }
            else
            {
                _runtime.Log.Warning($"PhysicsWorld: gravity {value} is not finite; it stays {Gravity}.");
            }
        }
    }

    /// <summary>Solver substeps per step; more keep tall stacks steadier at a higher cost.</summary>
    public int SubstepCount
    {
        get => _world.SubstepCount;
        set => _world.SubstepCount = Math.Max(1, value);
    }

    /// <summary>Bodies the simulation is moving now (not asleep, not still).</summary>
    public int AwakeBodyCount => _world.RawData.ActiveRigidBodies.Length;

    /// <summary>Number of fixed steps run so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>Stopwatch ticks spent inside the simulation's own step, so a benchmark can tell our cost from its.</summary>
    public long SimulationTicks { get; private set; }

    /// <summary>Advances the simulation by <paramref name="dt"/> seconds and delivers its reports.</summary>
    public void Step(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt))
        {
            return;
        }
        _lastStep = dt;
        StepCount++;
        ResolveBorrowers();
        SyncBeforeStep(dt);
        // With nothing in it the simulation would still scan its pair table.
        if (_links.Count > 0)
        {
            long started = Stopwatch.GetTimestamp();
            _world.Step(dt, multiThread: false);
            SimulationTicks += Stopwatch.GetTimestamp() - started;
        }
        DropRefusedContacts();
        WriteBackAfterStep();
        CollectContacts();
        DeliverReports();
    }

    internal void AddBody(RigidBody rb)
    {
        if (rb.Link != null)
        {
            return;
        }
        rb.World = this;
        var link = RentLink(rb, rb.Transform);
        rb.Link = link;
        InsertLink(link);
        _jointsPending = true;
        ReserveBodyPairs();
        PlaceBody(link);
        ApplySettings(rb);
        if (!rb.IsKinematic)
        {
            link.Body.Velocity = rb.Velocity.ToJ();
        }
        // Colliders that joined before their body stood alone until now.
        _collidersScratch.Clear();
        rb.Owner.GetComponentsInChildren(_collidersScratch);
        foreach (var c in _collidersScratch)
        {
            if (c.Link != null && NearestBody(c) == rb)
            {
                DetachCollider(c);
                AttachCollider(c);
            }
        }
        _collidersScratch.Clear();
    }

    internal void RemoveBody(RigidBody rb)
    {
        var link = rb.Link;
        if (link == null)
        {
            return;
        }
        rb.Link = null;
        _collidersScratch.Clear();
        _collidersScratch.AddRange(link.Colliders);
        foreach (var c in _collidersScratch)
        {
            DetachCollider(c);
        }
        ReleaseLink(link);
        // Colliders that stay live stand alone now; those going with the body (its object destroyed or
        // switched off) are left out, rather than built as still volumes only to be taken down again.
        foreach (var c in _collidersScratch)
        {
            if (c.IsActiveAndEnabled && LiveUpToRoot(c.Transform))
            {
                AttachCollider(c);
            }
        }
        _collidersScratch.Clear();
    }

    /// <summary>No object from here to the root is switched off or being destroyed (a tree going down reaches its children last).</summary>
    private static bool LiveUpToRoot(Transform? t)
    {
        for (; t != null; t = t.Parent)
        {
            if (!t.Owner.ActiveSelf || t.Owner.IsDestroyed)
            {
                return false;
            }
        }
        return true;
    }

    internal void AddCollider(Collider c)
    {
        if (c.Link != null)
        {
            return;
        }
        c.World = this;
        if (c.Id == 0)
        {
            c.Id = _nextColliderId++;
        }
        AttachCollider(c);
    }

    /// <summary>
    /// Builds now the shapes of a collider that is switched off and will join the world later on the
    /// body of its own object (a block held outside the physics until the player comes near), and keeps
    /// them for then: joining mid-play takes them ready-made instead of making them in that frame.
    /// </summary>
    public void PrepareShapes(Collider c)
    {
        if (c.Link != null || c.OwnerOrNull == null || c.IsDestroyed)
        {
            return;
        }
        GatherShapes(c, c.GetComponent<RigidBody>() != null ? c.Transform : null);
        c.Shapes.Capacity = Math.Max(c.Shapes.Capacity, _shapeScratch.Count);
        _shapeScratch.Clear();
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.Link != null)
        {
            DetachCollider(c);
        }
    }

    internal void RebuildCollider(Collider c)
    {
        if (c.Link != null)
        {
            DetachCollider(c);
        }
        if (c.IsActiveAndEnabled && c.IsEnabledInLifecycle)
        {
            AttachCollider(c);
        }
    }

    internal void RefreshMaterial(Collider c)
    {
        if (c.Link != null)
        {
            ApplyMaterial(c.Link);
        }
    }

    /// <summary>Gives the simulated body every setting and works its mass out again (it joined, or its shapes changed).</summary>
    internal void ApplySettings(RigidBody rb)
    {
        var link = rb.Link;
        if (link == null)
        {
            return;
        }
        rb.SettingsChanged = false;
        rb.MassChanged = false;
        rb.ApplyTo(link.Body, _lastStep);
        if (!rb.IsKinematic)
        {
            SetMass(link, rb.Mass);
        }
        link.Body.SetActivationState(true);
    }

    /// <summary>
    /// A kinematic body let go starts at rest from where its transform is now (a ragdoll from the pose it
    /// was just given), not from the pose and speed it had while it followed its transform. This happens at
    /// once, so a push given right after it counts.
    /// </summary>
    internal void LetGo(RigidBody rb)
    {
        var link = rb.Link;
        if (link == null)
        {
            return;
        }
        PlaceBody(link);
        link.Body.Velocity = JVector.Zero;
        link.Body.AngularVelocity = JVector.Zero;
    }

    /// <summary>Gives the simulated body the settings changed since it last took them, once however often they were set.</summary>
    internal void ApplyChanges(RigidBody rb)
    {
        var link = rb.Link;
        if (link == null || !rb.SettingsChanged)
        {
            return;
        }
        bool mass = rb.MassChanged;
        rb.SettingsChanged = false;
        rb.MassChanged = false;
        rb.ApplyTo(link.Body, _lastStep);
        if (mass && !rb.IsKinematic)
        {
            SetMass(link, rb.Mass);
        }
        link.Body.SetActivationState(true);
    }

    internal Vector3 ApplyInverseInertia(RigidBody rb, Vector3 torque)
    {
        if (rb.Link == null)
        {
            return torque / rb.Mass;
        }
        ApplyChanges(rb);
        var j = torque.ToJ();
        return JVector.Transform(j, rb.Link.Body.Data.InverseInertiaWorld).ToV();
    }

    internal void NoteRefusedPair(RigidBodyShape a, RigidBodyShape b) =>
        _refusedPairs.Add(a.ShapeId < b.ShapeId ? (a.ShapeId, b.ShapeId) : (b.ShapeId, a.ShapeId));

    internal Collider? ColliderOf(RigidBodyShape shape)
    {
        if (shape.RigidBody?.Tag is BodyLink link && link.Colliders.Count == 1)
        {
            return link.Colliders[0];
        }
        return _shapeOwners.GetValueOrDefault(shape.ShapeId);
    }

    private void DropRefusedContacts()
    {
        foreach (var (id1, id2) in _refusedPairs)
        {
            if (_world.GetArbiter(id1, id2, out var arbiter))
            {
                _world.Remove(arbiter);
            }
        }
        _refusedPairs.Clear();
    }

    private static RigidBody? NearestBody(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.Owner.GetComponent<RigidBody>();
            if (rb != null && rb.Link != null)
            {
                return rb;
            }
        }
        return null;
    }

    private void AttachCollider(Collider c)
    {
        var rb = NearestBody(c);
        if (c is MeshCollider mesh && TakeOverQueuedTwin(mesh, rb))
        {
            return;
        }
        if (GatherShapes(c, rb?.Transform) is { } problem)
        {
            _runtime.Log.Warning($"{c.GetType().Name} on '{c.Transform.Path}': {problem}; the collider stays out of the physics world.");
            return;
        }
        if (_shapeScratch.Count == 0)
        {
            return;
        }
        BodyLink link;
        if (rb != null)
        {
            link = rb.Link!;
        }
        else
        {
            link = RentLink(null, c.Transform);
            link.Body.MotionType = MotionType.Static;
            _links.Add(link);
            PlaceBody(link);
        }
        c.Link = link;
        link.Colliders.Add(c);
        foreach (var shape in _shapeScratch)
        {
            c.Shapes.Add(shape);
            _shapeOwners[shape.ShapeId] = c;
        }
        // One by one, as they are taken off: the enumerable overload boxes an enumerator on every call.
        foreach (var shape in _shapeScratch)
        {
            link.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        }
        _shapeScratch.Clear();
        if (link.Owner != null)
        {
            ApplySettings(link.Owner);
        }
        ApplyMaterial(link);
    }

    /// <summary>
    /// Fills the scratch list with the collider's shapes, placed in the frame of <paramref name="body"/>
    /// (or standing alone when null): the ones kept from its last time in the world when nothing about
    /// them changed, else new ones, kept for next time. Returns why the geometry cannot be used, if so.
    /// </summary>
    private string? GatherShapes(Collider c, Transform? body)
    {
        var scale = c.Transform.LossyScale;
        var relative = body != null ? RelativePose(c.Transform, body) : (Position: Vector3.Zero, Rotation: Quaternion.Identity);
        _shapeScratch.Clear();
        if (c.ShapeCache.TryReuse(scale, body != null, relative, _shapeScratch))
        {
            return null;
        }
        var problem = c.BuildShapes(scale, _shapeScratch);
        if (problem != null)
        {
            _shapeScratch.Clear();
            return problem;
        }
        if (body != null && (relative.Position != Vector3.Zero || relative.Rotation != Quaternion.Identity))
        {
            for (int i = 0; i < _shapeScratch.Count; i++)
            {
                _shapeScratch[i] = new TransformedShape(_shapeScratch[i], relative.Position.ToJ(), JMatrix.CreateFromQuaternion(relative.Rotation.ToJ()));
            }
        }
        c.ShapeCache.Keep(scale, body != null, relative, _shapeScratch);
        return null;
    }

    internal void BorrowRendererMeshLater(MeshCollider c) => _borrowers.Add(c);

    /// <summary>Mesh colliders built from their triangles so far (a takeover builds none).</summary>
    internal int MeshBuilds { get; set; }

    /// <summary>Mesh colliders still without a mesh of their own take the drawn one, before anything needs their shapes.</summary>
    internal void ResolveBorrowers()
    {
        if (_borrowers.Count == 0)
        {
            return;
        }
        for (int i = 0; i < _borrowers.Count; i++)
        {
            _borrowers[i].BorrowRendererMesh();
        }
        _borrowers.Clear();
    }

    /// <summary>
    /// A road collider replaced by a new one on the same object (destroy, add, give the same mesh: what
    /// a spline does when it takes over a follower's road) hands its triangles over instead of the new
    /// one building thousands of them while the old ones are still in the world.
    /// </summary>
    private bool TakeOverQueuedTwin(MeshCollider c, RigidBody? rb)
    {
        var mesh = c.SharedMesh;
        if (mesh == null)
        {
            return false;
        }
        var wanted = (mesh, mesh.Version, c.Transform.LossyScale, c.Center);
        var components = c.Owner.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not MeshCollider { DestroyQueued: true, Link: { } link } twin || twin == c
                || twin.BuiltFrom != wanted || link.Owner != rb)
            {
                continue;
            }
            DropPairsOf(twin);
            link.Colliders[link.Colliders.IndexOf(twin)] = c;
            c.Link = link;
            foreach (var shape in twin.Shapes)
            {
                c.Shapes.Add(shape);
                _shapeOwners[shape.ShapeId] = c;
            }
            twin.Shapes.Clear();
            twin.Link = null;
            c.TakeOverFrom(twin);
            ApplyMaterial(link);
            return true;
        }
        return false;
    }

    private void DetachCollider(Collider c)
    {
        var link = c.Link!;
        DropPairsOf(c);
        // One by one: removing a batch through Jitter2's enumerable overload allocates on every call.
        foreach (var shape in c.Shapes)
        {
            link.Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            _shapeOwners.Remove(shape.ShapeId);
        }
        c.Shapes.Clear();
        link.Colliders.Remove(c);
        c.Link = null;
        if (link.Owner == null)
        {
            ReleaseLink(link);
        }
        else
        {
            ApplySettings(link.Owner);
        }
    }

    private void ApplyMaterial(BodyLink link)
    {
        // The simulation keeps one surface per body: the first collider's material speaks for it.
        var material = link.Colliders.Count > 0 ? link.Colliders[0].Material : null;
        link.Body.Friction = Math.Max(0f, material?.Friction ?? 0.6f);
        link.Body.Restitution = Math.Clamp(material?.Bounciness ?? 0f, 0f, 1f);
    }

    private static void SetMass(BodyLink link, float mass)
    {
        if (link.Body.Shapes.Count == 0)
        {
            link.Body.SetMassInertia(mass);
            return;
        }
        try
        {
            link.Body.SetMassInertia(mass);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException)
        {
            // Flat shapes (triangles) have no volume to give an inertia: fall back to a unit ball's.
            var inertia = JSymmetricMatrix.Identity;
            link.Body.SetMassInertia(inertia * (0.4f * mass), mass);
        }
    }

    /// <summary>
    /// Makes ready, while a level loads, what <paramref name="count"/> bodies joining it later need (a
    /// simulated body each, and room for their contact reports), so that their joining mid-play (blocks
    /// held outside the physics until the player comes near) takes them ready-made.
    /// </summary>
    public void ReserveBodies(int count)
    {
        if (count <= 0)
        {
            return;
        }
        EnsurePairs(PrewarmedPairs + PairsPerBody * (_links.Count + count));
        while (_linkPool.Count < count)
        {
            var body = _world.CreateRigidBody();
            body.MotionType = MotionType.Static;
            var link = new BodyLink(body);
            link.Colliders.Capacity = 1;
            _linkPool.Push(link);
        }
    }

    private BodyLink RentLink(RigidBody? owner, Transform transform) =>
        (_linkPool.TryPop(out var link) ? link : new BodyLink(_world.CreateRigidBody())).Bind(owner, transform);

    private void ReleaseLink(BodyLink link)
    {
        DisconnectJointsOf(link);
        _links.Remove(link);
        var body = link.Body;
        if (body.Shapes.Count > 0)
        {
            body.ClearShapes(MassInertiaUpdateMode.Preserve);
        }
        body.MotionType = MotionType.Static;
        link.Unbind();
        _linkPool.Push(link);
    }

    private static (Vector3 Position, Quaternion Rotation) RelativePose(Transform child, Transform body)
    {
        var inverse = Quaternion.Inverse(body.Rotation);
        var position = Vector3.Transform(child.Position - body.Position, inverse);
        var rotation = Quaternion.Normalize(inverse * child.Rotation);
        return (position, rotation);
    }
}
