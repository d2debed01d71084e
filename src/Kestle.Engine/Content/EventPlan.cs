using System.Reflection;
using Kestle.Engine.Scenes;

namespace Kestle.Engine.Content;

/// <summary>The bindings content gives one event field: each a method of a component on an object of the instance.</summary>
internal sealed class EventPlan(MemberAccess member, (int Node, Type Type, MethodInfo Method, object?[]? Args)[] bindings)
{
    public EventPlan Shift(int offset) =>
        new(member, Array.ConvertAll(bindings, b => (b.Node + offset, b.Type, b.Method, b.Args)));

    public void Apply(object target, SceneObject[] objects)
    {
        if (member.Get(target) is not SceneEventBase evt)
        {
            return;
        }
        foreach (var (node, type, method, args) in bindings)
        {
            if (objects[node].GetComponent(type) is { } component)
            {
                evt.Bind(component, method, args);
            }
        }
    }
}
