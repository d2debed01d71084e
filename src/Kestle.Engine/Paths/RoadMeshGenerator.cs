using System.Numerics;
using Kestle.Engine.Mathematics;
using Kestle.Engine.Rendering;
using Kestle.Engine.Scenes;

namespace Kestle.Engine.Paths;

/// <summary>
/// Builds a road slab along a path: a top surface of half-width <see cref="HalfWidth"/> lying on the
/// path, and an underside with two side walls <see cref="Thickness"/> below it. The meshes sit on a
/// mesh-holder child, drawn by two renderers (road material on top, underside material below); the
/// same triangles together form <see cref="CollisionMesh"/> for a road collider, one convex slab per
/// segment.
/// </summary>
public sealed class RoadMeshGenerator : Component
{
    public const string MeshHolderName = "Mesh Holder";

    private BezierPath? _path;
    private BezierPath? _listeningTo;
    private bool _autoUpdate = true;
    private MeshRenderer? _roadRenderer;
    private MeshRenderer? _undersideRenderer;

    /// <summary>The path built along; the one on the same object when left empty.</summary>
    public BezierPath? Path
    {
        get => _path;
        set
        {
            _path = value;
            Listen();
        }
    }

    public float HalfWidth { get; set; } = 1.5f;

    public float Thickness { get; set; } = 0.15f;

    /// <summary>How many times the road texture repeats per world unit along the path.</summary>
    public float TextureTiling { get; set; } = 1f;

    /// <summary>
    /// How far the slab runs on past each end of its path (0: it stops at the ends). Two roads that meet
    /// at a slight angle leave a thin wedge open on the outside of the join; a run-on covers it.
    /// </summary>
    public float EndOverlap { get; set; }

    /// <summary>How far a run-on drops per unit of its length.</summary>
    private const float OverlapDip = 0.03f;

    public Material? RoadMaterial { get; set; }

    public Material? UndersideMaterial { get; set; }

    /// <summary>Rebuild whenever the path changes.</summary>
    public bool AutoUpdate
    {
        get => _autoUpdate;
        set
        {
            _autoUpdate = value;
            Listen();
        }
    }

    public SceneObject? MeshHolder { get; private set; }

    public Mesh RoadMesh { get; } = new() { Name = "road" };

    public Mesh UndersideMesh { get; } = new() { Name = "road underside" };

    private readonly Mesh _collisionMesh = new() { Name = "road collider" };
    private bool _collisionWanted;
    private bool _collisionStale;

    /// <summary>
    /// The road's slabs for a collider. Built when first asked for, and from then on with every rebuild:
    /// a road drawn only (a border) never builds it.
    /// </summary>
    public Mesh CollisionMesh
    {
        get
        {
            _collisionWanted = true;
            if (_collisionStale)
            {
                SetCollisionMesh();
            }
            return _collisionMesh;
        }
    }

    /// <summary>Builds the meshes again from the present path and settings.</summary>
    public void Rebuild()
    {
        if (_path == null || _path.IsDestroyed)
        {
            Runtime.Log.Warning($"{Transform.Path} ({nameof(RoadMeshGenerator)}): {nameof(Path)} is empty; there is no road to build.");
            return;
        }
        var holder = EnsureMeshHolder();
        var vertexPath = _path.Path;
        float w = Finite(HalfWidth, 1.5f);
        float h = Finite(Thickness, 0.15f);
        float overlap = Finite(EndOverlap, 0f);
        int n = vertexPath.NumPoints;
        int extra = overlap > 0f && n > 1 ? 1 : 0;
        int rows = n + 2 * extra;
        var top = new Vector3[2 * rows];
        var topNormals = new Vector3[2 * rows];
        var topUvs = new Vector2[2 * rows];
        var under = new Vector3[6 * rows];
        var underNormals = new Vector3[6 * rows];
        var underUvs = new Vector2[6 * rows];
        var pathTransform = _path.Transform;
        var holderTransform = holder.Transform;
        float tiling = Finite(TextureTiling, 1f);
        for (int row = 0; row < rows; row++)
        {
            int i = Math.Clamp(row - extra, 0, n - 1);
            var p = holderTransform.InverseTransformPoint(vertexPath.GetPoint(i));
            var across = ToHolder(pathTransform, holderTransform, vertexPath.LocalNormal(i));
            var up = ToHolder(pathTransform, holderTransform, Vector3.Cross(vertexPath.LocalTangent(i), vertexPath.LocalNormal(i)));
            float v = vertexPath.DistanceAt(i) * tiling;
            if (extra > 0 && (row == 0 || row == rows - 1))
            {
                // The run-on past an end: on along the end's direction, and a little lower, so that the road
                // that meets this one there draws over it instead of fighting it for the same pixels.
                float ahead = row == 0 ? -overlap : overlap;
                p += ToHolder(pathTransform, holderTransform, vertexPath.LocalTangent(i)) * ahead - up * (overlap * OverlapDip);
                v += ahead * tiling;
            }
            var topLeft = p - across * w;
            var topRight = p + across * w;
            var bottomLeft = topLeft - up * h;
            var bottomRight = topRight - up * h;
            Put(top, topNormals, topUvs, 2 * row, topLeft, up, new Vector2(0f, v));
            Put(top, topNormals, topUvs, 2 * row + 1, topRight, up, new Vector2(1f, v));
            Put(under, underNormals, underUvs, 6 * row, bottomLeft, -up, new Vector2(0f, v));
            Put(under, underNormals, underUvs, 6 * row + 1, bottomRight, -up, new Vector2(1f, v));
            Put(under, underNormals, underUvs, 6 * row + 2, topLeft, -across, new Vector2(0f, v));
            Put(under, underNormals, underUvs, 6 * row + 3, bottomLeft, -across, new Vector2(1f, v));
            Put(under, underNormals, underUvs, 6 * row + 4, topRight, across, new Vector2(0f, v));
            Put(under, underNormals, underUvs, 6 * row + 5, bottomRight, across, new Vector2(1f, v));
        }
        int segments = rows - 1;
        var topIndices = new int[6 * segments];
        var underIndices = new int[18 * segments];
        for (int s = 0; s < segments; s++)
        {
            // Each triangle winds so that (b − a) × (c − a) points out of the slab.
            int a = 2 * s;
            Quad(topIndices, 6 * s, a, a + 2, a + 1, a + 1, a + 2, a + 3);
            int b = 6 * s;
            int c = b + 6;
            Quad(underIndices, 18 * s, b, b + 1, c, b + 1, c + 1, c);
            Quad(underIndices, 18 * s + 6, b + 2, b + 3, c + 2, b + 3, c + 3, c + 2);
            Quad(underIndices, 18 * s + 12, b + 4, c + 4, b + 5, b + 5, c + 4, c + 5);
        }
        RoadMesh.Set(top, topNormals, topUvs, topIndices);
        UndersideMesh.Set(under, underNormals, underUvs, underIndices);
        _collisionStale = true;
        if (_collisionWanted)
        {
            SetCollisionMesh();
        }
        _roadRenderer!.Mesh = RoadMesh;
        _roadRenderer.SharedMaterial = RoadMaterial;
        _undersideRenderer!.Mesh = UndersideMesh;
        _undersideRenderer.SharedMaterial = UndersideMaterial;
    }

    protected internal override void Awake()
    {
        _path ??= GetComponent<BezierPath>();
        Listen();
        if (_path != null)
        {
            Rebuild();
        }
    }

    protected internal override void OnEnable() => Listen();

    protected internal override void OnDisable() => StopListening();

    protected internal override void OnDestroy() => StopListening();

    private void Listen()
    {
        var wanted = _autoUpdate && IsActiveAndEnabled ? _path : null;
        if (wanted == _listeningTo)
        {
            return;
        }
        StopListening();
        if (wanted != null)
        {
            wanted.PathUpdated += Rebuild;
            _listeningTo = wanted;
        }
    }

    private void StopListening()
    {
        if (_listeningTo != null)
        {
            _listeningTo.PathUpdated -= Rebuild;
            _listeningTo = null;
        }
    }

    private SceneObject EnsureMeshHolder()
    {
        if (MeshHolder == null || MeshHolder.IsDestroyed)
        {
            MeshHolder = Transform.Find(MeshHolderName)?.Owner ?? Runtime.CreateObject(MeshHolderName, Transform);
            _roadRenderer = null;
            _undersideRenderer = null;
        }
        if (_roadRenderer == null || _undersideRenderer == null)
        {
            var renderers = MeshHolder.GetComponents<MeshRenderer>();
            _roadRenderer = renderers.Count > 0 ? renderers[0] : MeshHolder.AddComponent<MeshRenderer>();
            _undersideRenderer = renderers.Count > 1 ? renderers[1] : MeshHolder.AddComponent<MeshRenderer>();
        }
        return MeshHolder;
    }

    /// <summary>
    /// The collider's mesh: the top and underside of each segment together, so that every segment is
    /// declared one convex slab and the road collides as a chain of solid slabs.
    /// </summary>
    private void SetCollisionMesh()
    {
        _collisionStale = false;
        var (top, topNormals, topUvs, topIndices) = (RoadMesh.Positions, RoadMesh.Normals, RoadMesh.Uvs, RoadMesh.Indices);
        var (under, underNormals, underUvs, underIndices) = (UndersideMesh.Positions, UndersideMesh.Normals, UndersideMesh.Uvs, UndersideMesh.Indices);
        int segments = topIndices.Length / 6;
        var indices = new int[topIndices.Length + underIndices.Length];
        var parts = new int[segments];
        int at = 0;
        for (int s = 0; s < segments; s++)
        {
            Array.Copy(topIndices, 6 * s, indices, at, 6);
            at += 6;
            for (int i = 18 * s; i < 18 * s + 18; i++)
            {
                indices[at++] = underIndices[i] + top.Length;
            }
            parts[s] = 8;
        }
        _collisionMesh.Set([.. top, .. under], [.. topNormals, .. underNormals], [.. topUvs, .. underUvs], indices, convexParts: parts);
    }

    private static Vector3 ToHolder(Transform path, Transform holder, Vector3 pathLocalDirection) =>
        Vector3.Normalize(holder.InverseTransformDirection(path.TransformDirection(pathLocalDirection)));

    private static void Put(Vector3[] positions, Vector3[] normals, Vector2[] uvs, int i, Vector3 position, Vector3 normal, Vector2 uv)
    {
        positions[i] = position;
        normals[i] = normal;
        uvs[i] = uv;
    }

    private static void Quad(int[] indices, int at, int a, int b, int c, int d, int e, int f)
    {
        indices[at] = a;
        indices[at + 1] = b;
        indices[at + 2] = c;
        indices[at + 3] = d;
        indices[at + 4] = e;
        indices[at + 5] = f;
    }

    private static float Finite(float value, float fallback) => float.IsFinite(value) ? MathF.Max(0f, value) : fallback;
}
