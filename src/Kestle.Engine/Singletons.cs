using Kestle.Engine.Scenes;

namespace Kestle.Engine;

/// <summary>The single instances registered with one runtime, by type.</summary>
public sealed class Singletons
{
    private readonly Dictionary<Type, Component> _instances = [];

    public T? Get<T>() where T : Component =>
        _instances.TryGetValue(typeof(T), out var c) && !c.IsDestroyed ? (T)c : null;

    public Component? Get(Type type) => _instances.TryGetValue(type, out var c) && !c.IsDestroyed ? c : null;

    /// <summary>Registers <paramref name="instance"/> unless a live one of the type is there; false when it is.</summary>
    public bool TryRegister(Type type, Component instance)
    {
        if (_instances.TryGetValue(type, out var existing) && !existing.IsDestroyed && existing != instance)
        {
            return false;
        }
        _instances[type] = instance;
        return true;
    }

    public void Unregister(Type type, Component instance)
    {
        if (_instances.TryGetValue(type, out var existing) && existing == instance)
        {
            _instances.Remove(type);
        }
    }
}
