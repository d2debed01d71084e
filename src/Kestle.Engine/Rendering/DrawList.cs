using System.Numerics;
using Kestle.Engine.Effects;
using Kestle.Engine.Logging;
using Kestle.Engine.Mathematics;
using Kestle.Engine.Scenes;

namespace Kestle.Engine.Rendering;

/// <summary>
/// What to draw this frame: the enabled mesh renderers (with a mesh and a material) on active objects of
/// the persistent and the active scene, and the particle systems with live particles. Renderers are
/// grouped into one batch per mesh and way of shading (lit or unlit, main texture, opaque or see-through),
/// each instance with its material's colour, so cubes that differ only in colour draw at once. Opaque
/// batches come first, then the see-through ones, each in the order first met. Once the lists have grown
/// to the scene's size, gathering allocates nothing. Given a view, it leaves out what lies wholly outside
/// it; a renderer whose transform holds NaN or infinity is left out and reported once.
/// </summary>
public sealed class DrawList
{
    // A batch nobody drew for this many frames is forgotten, so a replaced material can be collected.
    private const int ForgetAfterFrames = 120;

    private readonly Dictionary<BatchKey, DrawBatch> _byKey = [];
    private readonly List<DrawBatch> _batches = [];
    private readonly List<ParticleSystem> _particleSystems = [];
    private readonly List<BatchKey> _stale = [];
    private readonly HashSet<MeshRenderer> _reportedBroken = [];
    private int _frame;
    private int _nextOrder;
    private BatchKey _lastKey;
    private DrawBatch? _lastBatch;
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
        var world = LocalMatrix(obj.Transform) * parentWorld;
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

    /// <summary>Scale, then rotation, then translation, written straight into one matrix.</summary>
    private static Matrix4x4 LocalMatrix(Transform t)
    {
        var m = Matrix4x4.CreateFromQuaternion(t.LocalRotation);
        var s = t.LocalScale;
        if (s != Vector3.One)
        {
            m.M11 *= s.X;
            m.M12 *= s.X;
            m.M13 *= s.X;
            m.M21 *= s.Y;
            m.M22 *= s.Y;
            m.M23 *= s.Y;
            m.M31 *= s.Z;
            m.M32 *= s.Z;
            m.M33 *= s.Z;
        }
        m.Translation = t.LocalPosition;
        return m;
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
        var color = material.Color;
        BatchFor(material, mesh, color.A < 1f).Add(world, color);
        InstanceCount++;
    }

    private DrawBatch BatchFor(Material material, Mesh mesh, bool transparent)
    {
        var key = new BatchKey(mesh, material.MainTextureValue, material.MainTextureOffset, material.Shader == Material.UnlitShader, transparent);
        // Neighbours in the hierarchy mostly share a batch (a trail's cubes, a pile): skip the lookup.
        if (_lastBatch != null && key == _lastKey && _lastBatch.LastUsedFrame == _frame)
        {
            return _lastBatch;
        }
        if (!_byKey.TryGetValue(key, out var batch))
        {
            batch = new DrawBatch(material, mesh, _nextOrder++) { IsTransparent = transparent };
            _byKey[key] = batch;
        }
        if (batch.LastUsedFrame != _frame)
        {
            batch.LastUsedFrame = _frame;
            batch.Material = material;
            _batches.Add(batch);
        }
        _lastKey = key;
        _lastBatch = batch;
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
        _lastBatch = null;
    }

    /// <summary>What instances must share to be drawn at once.</summary>
    private readonly record struct BatchKey(Mesh Mesh, Texture? Texture, System.Numerics.Vector2 TextureOffset, bool Unlit, bool Transparent);
}
