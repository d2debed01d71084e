using System.Numerics;
using Kestle.Engine.Effects;
using Kestle.Engine.Logging;
using Kestle.Engine.Mathematics;
using Kestle.Engine.Scenes;

namespace Kestle.Engine.Rendering;

/// <summary>
/// What to draw this frame: the enabled mesh renderers (with a mesh and a material) on active objects of
/// the persistent and the active scene, grouped into one batch per material and mesh, and the particle
/// systems with live particles. Opaque batches come first, then the see-through ones; batches of one
/// material sit together. Once the lists have grown to the scene's size, gathering allocates nothing. Given a view, it leaves out what lies wholly
/// outside it; a renderer whose transform holds NaN or infinity is left out and reported once.
/// </summary>
public sealed class DrawList
{
    // A batch nobody drew for this many frames is forgotten, so a replaced material can be collected.
    private const int ForgetAfterFrames = 120;

    private readonly Dictionary<(Material, Mesh), DrawBatch> _byKey = [];
    private readonly Dictionary<Material, int> _materialOrder = [];
    private readonly List<DrawBatch> _batches = [];
    private readonly List<ParticleSystem> _particleSystems = [];
    private readonly List<(Material, Mesh)> _stale = [];
    private readonly HashSet<MeshRenderer> _reportedBroken = [];
    private int _frame;
    private Frustum _frustum;
    private bool _cull;
    private Log? _log;

    private static readonly Comparison<DrawBatch> s_byDrawOrder = (a, b) =>
        a.IsTransparent != b.IsTransparent ? (a.IsTransparent ? 1 : -1) : a.Order.CompareTo(b.Order);

    /// <summary>This frame's batches, in drawing order.</summary>
    public IReadOnlyList<DrawBatch> Batches => _batches;

    /// <summary>This frame's particle systems with live particles, in hierarchy order.</summary>
    public IReadOnlyList<ParticleSystem> ParticleSystems => _particleSystems;

    /// <summary>Live particles over all of <see cref="ParticleSystems"/>.</summary>
    public int ParticleCount { get; private set; }

    /// <summary>Instances over all batches this frame.</summary>
    public int InstanceCount { get; private set; }

    /// <summary>Instances left out this frame because they lay outside the view.</summary>
    public int CulledCount { get; private set; }

    /// <summary>Gathers everything drawable, seen or not.</summary>
    public void Gather(Runtime runtime) => Gather(runtime, null);

    /// <summary>Gathers what lies at least partly inside <paramref name="view"/> (everything when null).</summary>
    public void Gather(Runtime runtime, Frustum? view)
    {
        _frame++;
        _cull = view.HasValue;
        _frustum = view.GetValueOrDefault();
        _log = runtime.Log;
        CulledCount = 0;
        foreach (var batch in _batches)
        {
            batch.Clear();
        }
        _batches.Clear();
        _particleSystems.Clear();
        ParticleCount = 0;
        InstanceCount = 0;
        GatherScene(runtime.Scenes.PersistentScene);
        GatherScene(runtime.Scenes.ActiveScene);
        _batches.Sort(s_byDrawOrder);
        if (_frame % ForgetAfterFrames == 0)
        {
            ForgetStale();
        }
    }

    private void GatherScene(Scene scene)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            Visit(roots[i], Matrix4x4.Identity);
        }
    }

    private void Visit(SceneObject obj, in Matrix4x4 parentWorld)
    {
        if (obj.IsDestroyed || !obj.ActiveInHierarchy)
        {
            return;
        }
        var world = obj.Transform.LocalMatrix * parentWorld;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is MeshRenderer { Enabled: true, IsDestroyed: false, Mesh: { } mesh, SharedMaterial: { } material }
                && mesh.Indices.Length > 0)
            {
                Consider((MeshRenderer)components[i], mesh, material, world);
            }
            else if (components[i] is ParticleSystem { Enabled: true, IsDestroyed: false, ParticleCount: > 0 } particles)
            {
                _particleSystems.Add(particles);
                ParticleCount += particles.ParticleCount;
            }
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Visit(children[i].Owner, world);
        }
    }

    private void Consider(MeshRenderer renderer, Mesh mesh, Material material, in Matrix4x4 world)
    {
        var (localCentre, localRadius) = mesh.BoundingSphere;
        var centre = Vector3.Transform(localCentre, world);
        if (!MathUtil.IsFinite(centre) || !float.IsFinite(world.M11 + world.M12 + world.M13 + world.M21 + world.M22 + world.M23 + world.M31 + world.M32 + world.M33))
        {
            if (_reportedBroken.Add(renderer))
            {
                _log?.Warning($"'{renderer.Transform.Path}' (MeshRenderer): its world position, rotation or scale is not a finite number; it is not drawn.");
            }
            return;
        }
        if (_cull)
        {
            float scale = MathF.Sqrt(MathF.Max(
                new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
                MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));
            if (!_frustum.Intersects(centre, localRadius * scale))
            {
                CulledCount++;
                return;
            }
        }
        BatchFor(material, mesh).Add(world);
        InstanceCount++;
    }

    private DrawBatch BatchFor(Material material, Mesh mesh)
    {
        if (!_byKey.TryGetValue((material, mesh), out var batch))
        {
            if (!_materialOrder.TryGetValue(material, out int order))
            {
                order = _materialOrder.Count;
                _materialOrder[material] = order;
            }
            batch = new DrawBatch(material, mesh, order);
            _byKey[(material, mesh)] = batch;
        }
        if (batch.LastUsedFrame != _frame)
        {
            batch.LastUsedFrame = _frame;
            batch.IsTransparent = material.Color.A < 1f;
            _batches.Add(batch);
        }
        return batch;
    }

    private void ForgetStale()
    {
        _stale.Clear();
        foreach (var (key, batch) in _byKey)
        {
            if (_frame - batch.LastUsedFrame >= ForgetAfterFrames)
            {
                _stale.Add(key);
            }
        }
        foreach (var key in _stale)
        {
            _byKey.Remove(key);
        }
        if (_stale.Count > 0)
        {
            _materialOrder.Clear();
            foreach (var (key, batch) in _byKey)
            {
                _materialOrder.TryAdd(key.Item1, _materialOrder.Count);
                batch.Order = _materialOrder[key.Item1];
            }
        }
    }
}
