using Kestle.Engine.Scenes;

namespace Kestle.Engine.Content;

/// <summary>
/// A content file (a template or a scene) compiled once: a flat list of objects in hierarchy order,
/// templates it uses already folded in, every value converted and every member reached through a
/// compiled delegate. Instantiating it builds dormant objects, adds the components, sets their fields,
/// then the references and events, with no JSON and no reflection.
/// </summary>
internal sealed class ContentPlan
{
    private readonly IReadOnlyList<PlanNode> _nodes;
    private readonly int _componentCount;
    private SceneObject[]? _spareObjects;
    private Component[]? _spareComponents;

    public ContentPlan(IReadOnlyList<PlanNode> nodes)
    {
        _nodes = nodes;
        foreach (var node in _nodes)
        {
            _componentCount += node.Components.Count;
        }
    }

    public IReadOnlyList<PlanNode> Nodes => _nodes;

    /// <summary>Builds the plan's objects, dormant, at <paramref name="scene"/>'s roots or under <paramref name="parent"/>; returns the first root.</summary>
    public SceneObject? Build(Runtime runtime, Scene? scene, Transform? parent)
    {
        if (_nodes.Count == 0)
        {
            return null;
        }
        // The scratch arrays are kept for the next build; a build inside a build makes its own.
        var objects = _spareObjects ?? new SceneObject[_nodes.Count];
        var components = _spareComponents ?? new Component[_componentCount];
        _spareObjects = null;
        _spareComponents = null;
        int made = 0;
        for (int i = 0; i < _nodes.Count; i++)
        {
            var node = _nodes[i];
            bool root = node.Parent < 0;
            var obj = runtime.CreateDormant(node.Name, root && parent == null ? scene : null);
            var under = root ? parent : objects[node.Parent].Transform;
            if (under != null)
            {
                obj.Transform.SetParent(under, worldPositionStays: false);
            }
            if (node.Active is bool active)
            {
                obj.SetActive(active);
            }
            if (node.Layer is int layer)
            {
                obj.Layer = layer;
            }
            if (node.Position is { } position)
            {
                obj.Transform.LocalPosition = position;
            }
            if (node.Euler is { } euler)
            {
                obj.Transform.LocalEulerAngles = euler;
            }
            if (node.Scale is { } scale)
            {
                obj.Transform.LocalScale = scale;
            }
            foreach (var plan in node.Components)
            {
                var component = obj.AddComponent(plan.Create());
                if (plan.Enabled is bool enabled)
                {
                    component.Enabled = enabled;
                }
                components[made++] = component;
            }
            objects[i] = obj;
        }
        int c = 0;
        foreach (var node in _nodes)
        {
            foreach (var plan in node.Components)
            {
                var component = components[c++];
                foreach (var field in plan.Fields)
                {
                    field.Apply(component, objects);
                }
            }
        }
        c = 0;
        foreach (var node in _nodes)
        {
            foreach (var plan in node.Components)
            {
                var component = components[c++];
                foreach (var field in plan.References)
                {
                    field.Apply(component, objects);
                }
                foreach (var evt in plan.Events)
                {
                    evt.Apply(component, objects);
                }
            }
        }
        var first = objects[0];
        Array.Clear(objects);
        Array.Clear(components);
        _spareObjects = objects;
        _spareComponents = components;
        return first;
    }
}
