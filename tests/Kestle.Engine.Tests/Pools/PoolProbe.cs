using Kestle.Engine.Pools;
using Kestle.Engine.Scenes;

namespace Kestle.Engine.Tests.Pools;

/// <summary>Writes every lifecycle call and pool notice it hears, with whether its object was active then.</summary>
public sealed class PoolProbe : Component, IPoolable
{
    public List<string> Heard { get; } = [];

    public bool ThrowOnDespawn { get; set; }

    /// <summary>Counts only, so that steady play allocates nothing on its account.</summary>
    public bool Quiet { get; set; }

    public int Spawns { get; private set; }

    public int Despawns { get; private set; }

    public void OnSpawn()
    {
        Spawns++;
        Note(Owner.ActiveInHierarchy ? "spawn(active)" : "spawn(inactive)");
    }

    public void OnDespawn()
    {
        Despawns++;
        Note(Owner.ActiveInHierarchy ? "despawn(active)" : "despawn(inactive)");
        if (ThrowOnDespawn)
        {
            throw new InvalidOperationException("probe failed on purpose");
        }
    }

    private void Note(string what)
    {
        if (!Quiet)
        {
            Heard.Add(what);
        }
    }

    protected internal override void Awake() => Note("awake");

    protected internal override void OnEnable() => Note("enable");

    protected internal override void OnDisable() => Note("disable");
}
