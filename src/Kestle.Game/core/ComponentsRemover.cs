/*
 * Destroys the components in _components when removeComponents runs, either from Awake if
 * _removeAtAwake is set or on a call from other code.
 */
using Kestle.Kit.Utility;

namespace Kestle.Game;

/// <summary>Strips listed components from the scene, in list order, then (by default) itself.</summary>
public sealed class ComponentsRemover : Component
{
    private bool _removeAtAwake;
    private bool _removeSelf = true;
    private Component[] _components = [];

    public void removeComponents()
    {
        foreach (var component in _components)
        {
            // Empty slots and components already destroyed are passed over, so one stale entry
            // does not stop the rest.
            if (component != null && !component.IsDestroyed)
            {
                UtilityMethods.destroyComponent(component);
            }
        }
        if (_removeSelf)
        {
            UtilityMethods.destroyComponent(this);
        }
    }

    protected override void Awake()
    {
        if (_removeAtAwake)
        {
            removeComponents();
        }
    }
}
