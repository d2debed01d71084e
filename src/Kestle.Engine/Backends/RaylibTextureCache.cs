/*
 * Maps each engine texture to a GPU texture and the version last uploaded. Get returns the id at
 * once when versions match; otherwise Fill converts the pixels to RGBA bytes in a shared staging
 * buffer and Upload sends them. Entries stay until Dispose, which needs the GL context alive.
 */
using Kestle.Engine.Rendering;
using Raylib_cs;
using Texture = Kestle.Engine.Rendering.Texture;

namespace Kestle.Engine.Backends;

/// <summary>GPU copies of textures, renewed when a texture's version changes.</summary>
internal sealed class RaylibTextureCache : IDisposable
{
    private readonly Dictionary<Texture, (uint Id, int Version)> _textures = [];
    /// <summary>
    /// Shared by all uploads and only ever grown, so it may be longer than the current texture
    /// needs; Upload reads just width * height * 4 bytes.
    /// </summary>
    private byte[] _staging = [];

    public uint Get(Texture texture)
    {
        if (_textures.TryGetValue(texture, out var gpu))
        {
            if (gpu.Version == texture.Version)
            {
                return gpu.Id;
            }
            // Fill must come first, since Upload sends whatever the staging buffer holds.
            Fill(texture);
            Upload(texture, gpu.Id);
            _textures[texture] = (gpu.Id, texture.Version);
            return gpu.Id;
        }
        Fill(texture);
        uint id = Upload(texture, 0);
        _textures[texture] = (id, texture.Version);
        return id;
    }

    public void Dispose()
    {
        foreach (var (id, _) in _textures.Values)
        {
            Rlgl.UnloadTexture(id);
        }
        _textures.Clear();
    }

    private void Fill(Texture texture)
    {
        int bytes = texture.Width * texture.Height * 4;
        if (_staging.Length < bytes)
        {
            _staging = new byte[bytes];
        }
        var pixels = texture.Pixels;
        for (int i = 0; i < pixels.Length; i++)
        {
            var c = pixels[i];
            _staging[i * 4] = c.R8;
            _staging[i * 4 + 1] = c.G8;
            _staging[i * 4 + 2] = c.B8;
            _staging[i * 4 + 3] = c.A8;
        }
    }

    private unsafe uint Upload(Texture texture, uint existing)
    {
        fixed (byte* p = _staging)
        {
            if (existing != 0)
            {
                // Overwrites the existing storage, so the id stays valid for its holders; the
                // texture must still have the size it was first uploaded with.
                Rlgl.UpdateTexture(existing, 0, 0, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, p);
                return existing;
            }
            uint id = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
            Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
            Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
            return id;
        }
    }
}
