namespace Kestle.Engine.Physics;

/// <summary>
/// Hashes a pair key (two collider ids packed in a long) by mixing all its bits: the default hash XORs the
/// two halves, so neighbouring id pairs collide and a pile of cubes lands dozens of pairs in one bucket.
/// </summary>
internal sealed class PairKeyComparer : IEqualityComparer<long>
{
    public static readonly PairKeyComparer Instance = new();

    public bool Equals(long x, long y) => x == y;

    public int GetHashCode(long key) => (int)((ulong)key * 0x9E3779B97F4A7C15UL >> 32);
}
