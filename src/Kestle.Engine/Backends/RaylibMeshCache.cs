/*
 * Turns engine meshes into vertex arrays and buffers, and points those arrays at the renderer's
 * instance buffer. Get is the way in: it returns the cached copy, refills it in place, or replaces
 * it through Upload. Refill and Upload both go through Stage, which lays the mesh out in staging
 * arrays that all meshes share, so a staged mesh must reach the GPU before the next is staged. The
 * frame number passed to Get is what ForgetUnused later measures age by.
 */
using System.Numerics;
using Kestle.Engine.Rendering;
using Raylib_cs;
using Mesh = Kestle.Engine.Rendering.Mesh;

namespace Kestle.Engine.Backends;

/// <summary>
/// GPU copies of meshes, one vertex array each, renewed when a mesh's version changes and dropped when a
/// mesh has not been drawn for a while. Vertex attributes: 0 position, 1 texture coordinate, 2 normal,
/// 3 colour; 4–11 are the per-instance model matrix, normal matrix and colour, pointed at the shared
/// instance buffer per draw.
/// </summary>
internal sealed class RaylibMeshCache : IDisposable
{
    private const int FloatType = 0x1406;
    private const int ForgetAfterFrames = 300;

    private readonly Dictionary<Mesh, GpuMesh> _meshes = [];
    /// <summary>
    /// Scratch list of ForgetUnused, kept as a field so that a sweep needs no new list.
    /// </summary>
    private readonly List<Mesh> _stale = [];
    /// <summary>
    /// The staging arrays grow and don't shrink, so they may be longer than the mesh they hold;
    /// sizes must come from the staged count, not from their length.
    /// </summary>
    private Vector3[] _positions = [];
    private Vector2[] _uvs = [];
    private Vector3[] _normals = [];
    private Vector4[] _colors = [];
    private ushort[] _indices = [];

    public sealed class GpuMesh
    {
        public uint Vao;
        /// <summary>
        /// In the order positions, texture coordinates, normals, colours, and then indices if the
        /// mesh is indexed; Refill relies on these positions.
        /// </summary>
        public uint[] Buffers = [];
        public int Version;
        public int VertexCount;
        /// <summary>
        /// The number of indices for an indexed mesh, otherwise the number of vertices in the
        /// unrolled triangle list.
        /// </summary>
        public int ElementCount;
        public bool Indexed;
        public int LastUsedFrame;
    }

    public GpuMesh Get(Mesh mesh, int frame)
    {
        if (_meshes.TryGetValue(mesh, out var gpu) && gpu.Version != mesh.Version)
        {
            if (CanRefill(gpu, mesh))
            {
                Refill(gpu, mesh);
            }
            else
            {
                Unload(gpu);
                // Null sends control on to the upload below, which also replaces the dictionary
                // entry.
                gpu = null;
            }
        }
        if (gpu == null)
        {
            gpu = Upload(mesh);
            _meshes[mesh] = gpu;
        }
        gpu.LastUsedFrame = frame;
        return gpu;
    }

    /// <summary>
    /// The age test runs only when this is called. With a call every 60 frames, a mesh last drawn
    /// in frame 10 is kept at frame 300 (age 290) and dropped at frame 360 (age 350).
    /// </summary>
    public void ForgetUnused(int frame)
    {
        _stale.Clear();
        foreach (var (mesh, gpu) in _meshes)
        {
            if (frame - gpu.LastUsedFrame >= ForgetAfterFrames)
            {
                _stale.Add(mesh);
            }
        }
        // Removal waits for a second loop so that the dictionary isn't changed while it is being
        // enumerated.
        foreach (var mesh in _stale)
        {
            Unload(_meshes[mesh]);
            _meshes.Remove(mesh);
        }
    }

    public void Dispose()
    {
        foreach (var gpu in _meshes.Values)
        {
            Unload(gpu);
        }
        _meshes.Clear();
    }

    // A mesh rebuilt with the same counts (a trail, a road being edited) is rewritten in place.
    private static bool CanRefill(GpuMesh gpu, Mesh mesh) =>
        gpu.Indexed && gpu.VertexCount == mesh.VertexCount && gpu.ElementCount == mesh.Indices.Length;

    /// <summary>
    /// Overwrites the five existing buffers without touching the vertex array. CanRefill must have
    /// agreed first: it ensures that an index buffer exists and that the new data has exactly the
    /// old size.
    /// </summary>
    private unsafe void Refill(GpuMesh gpu, Mesh mesh)
    {
        // Binding the index buffer would rebind it in whichever vertex array is current.
        Rlgl.DisableVertexArray();
        int count = Stage(mesh, indexed: true);
        fixed (Vector3* p = _positions)
        {
            Rlgl.UpdateVertexBuffer(gpu.Buffers[0], p, count * sizeof(Vector3), 0);
        }
        fixed (Vector2* p = _uvs)
        {
            Rlgl.UpdateVertexBuffer(gpu.Buffers[1], p, count * sizeof(Vector2), 0);
        }
        fixed (Vector3* p = _normals)
        {
            Rlgl.UpdateVertexBuffer(gpu.Buffers[2], p, count * sizeof(Vector3), 0);
        }
        fixed (Vector4* p = _colors)
        {
            Rlgl.UpdateVertexBuffer(gpu.Buffers[3], p, count * sizeof(Vector4), 0);
        }
        fixed (ushort* p = _indices)
        {
            Rlgl.UpdateVertexBufferElements(gpu.Buffers[4], p, gpu.ElementCount * sizeof(ushort), 0);
        }
        // Marks the copy as current; otherwise the next Get would refill it again.
        gpu.Version = mesh.Version;
    }

    private unsafe GpuMesh Upload(Mesh mesh)
    {
        // Index buffers are 16-bit here; a bigger mesh is drawn as a plain triangle list instead.
        bool indexed = mesh.VertexCount <= ushort.MaxValue + 1;
        // The limit lets 65,536 vertices through, whose highest index, 65,535, still fits in 16
        // bits.
        int count = Stage(mesh, indexed);
        var gpu = new GpuMesh
        {
            Version = mesh.Version,
            Indexed = indexed,
            VertexCount = count,
            ElementCount = indexed ? mesh.Indices.Length : count,
        };
        gpu.Vao = Rlgl.LoadVertexArray();
        // The vertex array records the attribute pointers and the index buffer bound while it is
        // current, so it has to be enabled before any of them is made.
        Rlgl.EnableVertexArray(gpu.Vao);
        var buffers = new uint[indexed ? 5 : 4];
        fixed (Vector3* p = _positions)
        {
            buffers[0] = Attribute(0, p, count * sizeof(Vector3), 3);
        }
        fixed (Vector2* p = _uvs)
        {
            buffers[1] = Attribute(1, p, count * sizeof(Vector2), 2);
        }
        fixed (Vector3* p = _normals)
        {
            buffers[2] = Attribute(2, p, count * sizeof(Vector3), 3);
        }
        fixed (Vector4* p = _colors)
        {
            buffers[3] = Attribute(3, p, count * sizeof(Vector4), 4);
        }
        if (indexed)
        {
            fixed (ushort* p = _indices)
            {
                buffers[4] = Rlgl.LoadVertexBufferElement(p, mesh.Indices.Length * sizeof(ushort), false);
            }
        }
        Rlgl.DisableVertexArray();
        gpu.Buffers = buffers;
        return gpu;
    }

    /// <summary>Copies the mesh into the staging arrays; returns the number of vertices staged.</summary>
    private int Stage(Mesh mesh, bool indexed)
    {
        int count = indexed ? mesh.VertexCount : mesh.Indices.Length;
        Grow(ref _positions, count);
        Grow(ref _uvs, count);
        Grow(ref _normals, count);
        Grow(ref _colors, count);
        var colors = mesh.Colors;
        for (int i = 0; i < count; i++)
        {
            // Without indices, each index becomes a vertex of its own: indices 0, 1, 2, 2, 1, 3
            // would stage six vertices, with 1 and 2 copied twice.
            int v = indexed ? i : mesh.Indices[i];
            _positions[i] = mesh.Positions[v];
            _uvs[i] = mesh.Uvs[v];
            _normals[i] = mesh.Normals[v];
            // White is neutral in the shader's product, so a mesh without colours shows the
            // instance colour unchanged.
            _colors[i] = colors != null ? RaylibConvert.Rgba(colors[v]) : Vector4.One;
        }
        if (indexed)
        {
            Grow(ref _indices, mesh.Indices.Length);
            for (int i = 0; i < mesh.Indices.Length; i++)
            {
                _indices[i] = (ushort)mesh.Indices[i];
            }
        }
        return count;
    }

    /// <summary>
    /// Makes room for count elements without keeping the old contents, which Stage overwrites
    /// anyway. Doubling spares repeated allocations: from length 100, a count of 150 gives 200 and
    /// a count of 500 gives 500.
    /// </summary>
    private static void Grow<T>(ref T[] array, int count)
    {
        if (array.Length < count)
        {
            array = new T[Math.Max(count, array.Length * 2)];
        }
    }

    /// <summary>
    /// Loading the buffer leaves it bound, and the attribute pointer set next refers to that bound
    /// buffer, so the order matters. Stride 0 means tightly packed values.
    /// </summary>
    private static unsafe uint Attribute(uint location, void* data, int bytes, int components)
    {
        uint vbo = Rlgl.LoadVertexBuffer(data, bytes, false);
        Rlgl.SetVertexAttribute(location, components, FloatType, false, 0, 0);
        Rlgl.EnableVertexAttribute(location);
        return vbo;
    }

    /// <summary>Points the instance attributes of the bound vertex array at <paramref name="firstInstance"/> in <paramref name="instanceBuffer"/> (see <see cref="RaylibInstance"/>).</summary>
    public static void BindInstances(uint instanceBuffer, int firstInstance)
    {
        Rlgl.EnableVertexBuffer(instanceBuffer);
        const int stride = RaylibInstance.Stride;
        // The batch's place in the buffer is carried by the attribute offsets, so they are set
        // again for each draw. For firstInstance 3 the start is 384 bytes: the model columns lie
        // at 384 to 432, the normal columns at 448 to 480 and the colour at 496.
        int start = firstInstance * stride;
        for (uint column = 0; column < 4; column++)
        {
            InstanceAttribute(4 + column, 4, start + (int)column * 16);
        }
        for (uint column = 0; column < 3; column++)
        {
            // Normal columns are stored as four floats but read as three, hence steps of 16 bytes
            // with 3 components.
            InstanceAttribute(8 + column, 3, start + 64 + (int)column * 16);
        }
        InstanceAttribute(11, 4, start + 112);
    }

    private static void InstanceAttribute(uint location, int components, int offset)
    {
        Rlgl.SetVertexAttribute(location, components, FloatType, false, RaylibInstance.Stride, offset);
        Rlgl.EnableVertexAttribute(location);
        // Divisor 1 advances the attribute once per instance instead of once per vertex.
        Rlgl.SetVertexAttributeDivisor(location, 1);
    }

    private static void Unload(GpuMesh gpu)
    {
        foreach (uint b in gpu.Buffers)
        {
            Rlgl.UnloadVertexBuffer(b);
        }
        Rlgl.UnloadVertexArray(gpu.Vao);
        gpu.Buffers = [];
    }
}
