/*
 * Looks up the unit's observer controller once in awakeVirtual and forwards activate and
 * deactivate to it; before that lookup, or when it finds nothing, both calls do nothing.
 */
using Kestle.Kit.Components;

namespace Kestle.Game;

/// <summary>Root of a unit: finds the observer below it and switches the unit through it.</summary>
public abstract class PlayerBase : KestleBehaviour
{
    private UnitObserverController? _observerController;

    public UnitObserverController? ObserverController => _observerController;

    public virtual void activate() => _observerController?.activate();

    public virtual void deactivate() => _observerController?.deactivate();

    protected override void awakeVirtual()
    {
        // Overrides must call this base version, or the observer stays null.
        base.awakeVirtual();
        _observerController = GetComponentInChildren<UnitObserverController>();
        if (_observerController == null)
        {
            Runtime.Log.Error($"{Transform.Path} ({GetType().Name}): no UnitObserverController below the player; activation reaches no controller.");
        }
    }
}
