using Kestle.Engine.Effects;

namespace Kestle.Utility.FX.VFX;

/// <summary>
/// Sits on the root of a one-shot particle effect: once no particle system of the effect is emitting or
/// has a live particle, the effect removes itself (back to its pool when it came from one). The spawner
/// tints it through <see cref="changeColor"/> or <see cref="changeMaterialColor"/>.
/// </summary>
public sealed class AutoDestroyVFX : Component
{
    private bool _disableLoop;
    private ParticleSystem? _ps;
    private bool _watching;
    private readonly List<ParticleSystem> _systems = [];

    public ParticleSystem? ParticleSystem => _ps;

    /// <summary>Whether the watch that removes the effect is running.</summary>
    public bool Watching => _watching;

    /// <summary>The start colour of the root system, and with <paramref name="withChildren"/> of every system below it too.</summary>
    public void changeColor(Color color, bool withChildren)
    {
        if (_ps != null)
        {
            _ps.StartColor = color;
        }
        if (!withChildren)
        {
            return;
        }
        foreach (var system in _systems)
        {
            system.StartColor = color;
        }
    }

    /// <summary>The colour of the root system's own look: every particle, live ones included.</summary>
    public void changeMaterialColor(Color color)
    {
        if (_ps != null)
        {
            _ps.Tint = color;
        }
    }

    protected override void Awake()
    {
        _ps = GetComponent<ParticleSystem>();
        Owner.GetComponentsInChildren(_systems, includeInactive: true);
        if (_ps != null && _disableLoop)
        {
            _ps.Looping = false;
        }
    }

    // The watch is a per-frame check rather than a routine: an effect spawned at every hit then costs no allocation.
    protected override void OnEnable() => _watching = true;

    protected override void OnDisable() => _watching = false;

    protected override void OnDestroy() => _watching = false;

    protected override void Update()
    {
        if (!_watching || isAlive())
        {
            return;
        }
        _watching = false;
        Runtime.Pools.Release(Owner);
    }

    private bool isAlive()
    {
        foreach (var system in _systems)
        {
            if (system.IsAlive && !system.IsDestroyed)
            {
                return true;
            }
        }
        return false;
    }
}
