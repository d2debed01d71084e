/*
 * Works out by reflection which tick hooks a component type overrides and caches the answer per
 * type, so that Lifecycle.Wake can consult it on every enable without repeating the lookup.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Kestle.Engine.Scenes;

/// <summary>Which per-tick hooks a component type overrides, so the ticks only call those that do work.</summary>
internal sealed record ComponentHooks(bool Update, bool LateUpdate, bool FixedUpdate)
{
    private static readonly ConcurrentDictionary<Type, ComponentHooks> Cache = new();

    public static ComponentHooks For(Type type) => Cache.GetOrAdd(type, static t => new ComponentHooks(
        Overrides(t, nameof(Component.Update)),
        Overrides(t, nameof(Component.LateUpdate)),
        Overrides(t, nameof(Component.FixedUpdate))));

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // The lookup yields the most derived version, so an override inherited from an
        // intermediate base class counts too.
        return m != null && m.DeclaringType != typeof(Component);
    }
}
