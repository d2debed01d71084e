namespace Kestle.Engine.Scenes;

/// <summary>A component that is the one instance of its type while its scene is loaded.</summary>
public abstract class SceneSingleton<T> : Component where T : SceneSingleton<T>
{
    /// <summary>The running game's instance, or null when its scene has none.</summary>
    public static T? Instance => Runtime.Running.Singletons.Get<T>();

    protected internal override void Awake()
    {
        if (!Runtime.Singletons.TryRegister(typeof(T), this))
        {
            Runtime.Log.Warning($"A second {typeof(T).Name} on '{Owner.Transform.Path}' is ignored.");
        }
    }

    protected internal override void OnDestroy() => Runtime.Singletons.Unregister(typeof(T), this);
}
