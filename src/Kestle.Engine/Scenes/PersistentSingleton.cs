namespace Kestle.Engine.Scenes;

/// <summary>
/// A component that is the one instance of its type for the whole run: it moves its object into the
/// persistent scene so scene loads leave it alone. A second one destroys its own object.
/// </summary>
public abstract class PersistentSingleton<T> : Component where T : PersistentSingleton<T>
{
    /// <summary>The running game's instance, or null when none has woken.</summary>
    public static T? Instance => Runtime.Running.Singletons.Get<T>();

    /// <summary>True when this component became the instance; false when it is a duplicate on its way out.</summary>
    protected bool IsInstance { get; private set; }

    protected internal override void Awake()
    {
        if (!Runtime.Singletons.TryRegister(typeof(T), this))
        {
            Runtime.Destroy(Owner);
            return;
        }
        IsInstance = true;
        Runtime.Scenes.MarkPersistent(Owner);
    }

    protected internal override void OnDestroy() => Runtime.Singletons.Unregister(typeof(T), this);
}
