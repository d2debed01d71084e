using System.Numerics;
using Kestle.Engine.Rendering;
using Raylib_cs;
using Mesh = Kestle.Engine.Rendering.Mesh;

namespace Kestle.Engine.Backends;

/// <summary>
/// GPU copies of meshes, one vertex array each, renewed when a mesh's version changes and dropped when a
/// mesh has not been drawn for a while. Vertex attributes: 0 position, 1 texture coordinate, 2 normal,
/// 3 colour; 4–7 are the per-instance matrix, pointed at the shared instance buffer per draw.
/// </summary>
internal sealed class RaylibMeshCache : IDisposable
{
    private const int FloatType = 0x1406;
    private const int ForgetAfterFrames = 300;

    private readonly Dictionary<Mesh, GpuMesh> _meshes = [];
    private readonly List<Mesh> _stale = [];

    public sealed class GpuMesh
    {
        public uint Vao;
        public uint[] Buffers = [];
        public int Version;
        public int ElementCount;
        public bool Indexed;
        public int LastUsedFrame;
    }

    public GpuMesh Get(Mesh mesh, int frame)
    {
        if (_meshes.TryGetValue(mesh, out var gpu) && gpu.Version != mesh.Version)
        {
            Unload(gpu);
            gpu = null;
        }
        if (gpu == null)
        {
            gpu = Upload(mesh);
            _meshes[mesh] = gpu;
        }
        gpu.LastUsedFrame = frame;
        return gpu;
    }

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

    private static unsafe GpuMesh Upload(Mesh mesh)
    {
        // Index buffers are 16-bit here; a bigger mesh is drawn as a plain triangle list instead.
        bool indexed = mesh.VertexCount <= ushort.MaxValue + 1;
        int count = indexed ? mesh.VertexCount : mesh.Indices.Length;
        var positions = new Vector3[count];
        var uvs = new Vector2[count];
        var normals = new Vector3[count];
        var colors = new Vector4[count];
        for (int i = 0; i < count; i++)
        {
            int v = indexed ? i : mesh.Indices[i];
            positions[i] = mesh.Positions[v];
            uvs[i] = mesh.Uvs[v];
            normals[i] = mesh.Normals[v];
            colors[i] = mesh.Colors is { } c ? RaylibConvert.Rgba(c[v]) : Vector4.One;
        }
        var gpu = new GpuMesh { Version = mesh.Version, Indexed = indexed, ElementCount = indexed ? mesh.Indices.Length : count };
        gpu.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(gpu.Vao);
        var buffers = new List<uint>(5);
        fixed (Vector3* p = positions)
        {
            buffers.Add(Attribute(0, p, count * sizeof(Vector3), 3));
        }
        fixed (Vector2* p = uvs)
        {
            buffers.Add(Attribute(1, p, count * sizeof(Vector2), 2));
        }
        fixed (Vector3* p = normals)
        {
            buffers.Add(Attribute(2, p, count * sizeof(Vector3), 3));
        }
        fixed (Vector4* p = colors)
        {
            buffers.Add(Attribute(3, p, count * sizeof(Vector4), 4));
        }
        if (indexed)
        {
            var indices = new ushort[mesh.Indices.Length];
            for (int i = 0; i < indices.Length; i++)
            {
                indices[i] = (ushort)mesh.Indices[i];
            }
            fixed (ushort* p = indices)
            {
                buffers.Add(Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(ushort), false));
            }
        }
        Rlgl.DisableVertexArray();
        gpu.Buffers = [.. buffers];
        return gpu;
    }

    private static unsafe uint Attribute(uint location, void* data, int bytes, int components)
    {
        uint vbo = Rlgl.LoadVertexBuffer(data, bytes, false);
        Rlgl.SetVertexAttribute(location, components, FloatType, false, 0, 0);
        Rlgl.EnableVertexAttribute(location);
        return vbo;
    }

    /// <summary>Points the instance matrix attributes of the bound vertex array at <paramref name="firstInstance"/> in <paramref name="instanceBuffer"/>.</summary>
    public static void BindInstances(uint instanceBuffer, int firstInstance)
    {
        Rlgl.EnableVertexBuffer(instanceBuffer);
        int stride = 64;
        for (uint column = 0; column < 4; column++)
        {
            uint location = 4 + column;
            Rlgl.SetVertexAttribute(location, 4, FloatType, false, stride, firstInstance * stride + (int)column * 16);
            Rlgl.EnableVertexAttribute(location);
            Rlgl.SetVertexAttributeDivisor(location, 1);
        }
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
