using System.Numerics;
using Kestle.Engine.Scenes;

namespace Kestle.Engine.Pools;

/// <summary>
/// The pool's mark on each object it made: which pool owns it, whether it is out, the local placement
/// its template gave it, and what it was built from. Destroying the object tells the pool to forget it.
/// </summary>
internal sealed class PoolMember : Component
{
    internal PoolMember()
    {
    }

    public ObjectPool? Pool { get; set; }

    public bool IsSpawned { get; set; }

    /// <summary>The template or factory the object was built from, so a changed template retires it.</summary>
    public object? Source { get; set; }

    public Vector3 HomePosition { get; set; }

    public Quaternion HomeRotation { get; set; } = Quaternion.Identity;

    public Vector3 HomeScale { get; set; } = Vector3.One;

    protected internal override void OnDestroy() => Pool?.Forget(this);
}
