namespace Kestle.Engine.Physics;

/// <summary>
/// The 32 physics layers by name and which pairs of layers collide. Layer 0 is "Default"; every
/// pair collides until told otherwise. A layer mask holds one bit per layer.
/// </summary>
public sealed class PhysicsLayers
{
    public const int Count = 32;

    public const int AllLayers = -1;

    private readonly string?[] _names = new string?[Count];
    private readonly uint[] _matrix = new uint[Count];

    public PhysicsLayers()
    {
        _names[0] = "Default";
        Array.Fill(_matrix, uint.MaxValue);
    }

    /// <summary>Names <paramref name="layer"/>; a name already used elsewhere moves here.</summary>
    public void SetName(int layer, string name)
    {
        CheckLayer(layer);
        int old = NameToLayer(name);
        if (old >= 0)
        {
            _names[old] = null;
        }
        _names[layer] = name;
    }

    /// <summary>The layer named <paramref name="name"/>, given the lowest free number if it has none yet.</summary>
    public int Define(string name)
    {
        int existing = NameToLayer(name);
        if (existing >= 0)
        {
            return existing;
        }
        for (int i = 1; i < Count; i++)
        {
            if (_names[i] == null)
            {
                _names[i] = name;
                return i;
            }
        }
        throw new InvalidOperationException($"No free physics layer left for '{name}'.");
    }

    /// <summary>The number of the layer named <paramref name="name"/>, or -1.</summary>
    public int NameToLayer(string name)
    {
        for (int i = 0; i < Count; i++)
        {
            if (_names[i] == name)
            {
                return i;
            }
        }
        return -1;
    }

    public string? LayerToName(int layer) => (uint)layer < Count ? _names[layer] : null;

    /// <summary>A mask of the named layers; unknown names add nothing.</summary>
    public int GetMask(params ReadOnlySpan<string> names)
    {
        int mask = 0;
        foreach (var name in names)
        {
            int layer = NameToLayer(name);
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }
        return mask;
    }

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (ignore)
        {
            _matrix[a] &= ~(1u << b);
            _matrix[b] &= ~(1u << a);
        }
        else
        {
            _matrix[a] |= 1u << b;
            _matrix[b] |= 1u << a;
        }
    }

    public bool Collide(int a, int b) => (_matrix[a & 31] & (1u << (b & 31))) != 0;

    /// <summary>The layers that <paramref name="layer"/> collides with, as a mask.</summary>
    public int CollisionMask(int layer) => (int)_matrix[layer & 31];

    public static bool Contains(int mask, int layer) => (mask & (1 << (layer & 31))) != 0;

    private static void CheckLayer(int layer)
    {
        if ((uint)layer >= Count)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "A physics layer is a number from 0 to 31.");
        }
    }
}
