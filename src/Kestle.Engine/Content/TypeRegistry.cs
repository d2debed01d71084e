using System.Reflection;

namespace Kestle.Engine.Content;

/// <summary>
/// Component and asset types by the names content files use: the short class name where it is unique,
/// or the full name.
/// </summary>
public sealed class TypeRegistry
{
    private readonly Dictionary<string, Type?> _byName = new(StringComparer.Ordinal);

    public TypeRegistry(IEnumerable<Assembly> assemblies)
    {
        foreach (var assembly in assemblies.Append(typeof(TypeRegistry).Assembly).Distinct())
        {
            foreach (var type in assembly.GetTypes())
            {
                if (type.IsAbstract || type.IsGenericTypeDefinition || type.GetConstructor(Type.EmptyTypes) == null)
                {
                    continue;
                }
                if (!typeof(Scenes.Component).IsAssignableFrom(type) && !typeof(Asset).IsAssignableFrom(type))
                {
                    continue;
                }
                _byName[type.FullName!] = type;
                // Two or more classes with one short name: only the full names find them.
                if (!_byName.TryGetValue(type.Name, out var seen))
                {
                    _byName[type.Name] = type;
                }
                else if (seen != type)
                {
                    _byName[type.Name] = null;
                }
            }
        }
    }

    /// <summary>The type named <paramref name="name"/>, or null with the reason.</summary>
    public Type? Find(string name, out string reason)
    {
        if (_byName.TryGetValue(name, out var type))
        {
            reason = type == null ? $"\"{name}\" names more than one class; use the full name" : "";
            return type;
        }
        reason = $"no component or asset class is called \"{name}\"";
        return null;
    }
}
