using System.Collections;
using System.Linq.Expressions;
using Kestle.Engine.Scenes;

namespace Kestle.Engine.Content;

/// <summary>
/// A content value converted once: a constant (numbers, vectors, colours, assets, meshes), or what must be
/// made afresh for every instance (lists, nested plain values, references to the instance's objects).
/// </summary>
internal abstract class PlanValue
{
    /// <summary>True when the value names an object of the file, so it is set once all of them exist.</summary>
    public virtual bool NeedsObjects => false;

    /// <summary>The value for one instance; <paramref name="existing"/> is the member's present value.</summary>
    public abstract object? Make(SceneObject[] objects, object? existing);

    /// <summary>The same value in a plan whose objects stand <paramref name="offset"/> places further on (a template folded into a file).</summary>
    public virtual PlanValue Shift(int offset) => this;

    public static PlanValue Constant(object? value) => new ConstantValue(value);

    private sealed class ConstantValue(object? value) : PlanValue
    {
        public override object? Make(SceneObject[] objects, object? existing) => value;
    }
}

/// <summary>A list or array made for each instance from its items' values.</summary>
internal sealed class ListValue : PlanValue
{
    private static readonly Dictionary<(Type, bool), Func<int, IList>> s_makers = [];
    private static readonly Lock s_lock = new();

    private readonly Func<int, IList> _make;
    private readonly PlanValue[] _items;
    private readonly bool _array;

    public ListValue(Type itemType, bool array, PlanValue[] items)
    {
        _items = items;
        _array = array;
        _make = Maker(itemType, array);
    }

    public override bool NeedsObjects => Array.Exists(_items, static i => i.NeedsObjects);

    public override PlanValue Shift(int offset) =>
        NeedsObjects ? new ListValue(_make, _array, Array.ConvertAll(_items, i => i.Shift(offset))) : this;

    private ListValue(Func<int, IList> make, bool array, PlanValue[] items)
    {
        _make = make;
        _array = array;
        _items = items;
    }

    public override object? Make(SceneObject[] objects, object? existing)
    {
        var list = _make(_items.Length);
        for (int i = 0; i < _items.Length; i++)
        {
            var item = _items[i].Make(objects, null);
            if (_array)
            {
                list[i] = item;
            }
            else
            {
                list.Add(item);
            }
        }
        return list;
    }

    private static Func<int, IList> Maker(Type itemType, bool array)
    {
        lock (s_lock)
        {
            if (!s_makers.TryGetValue((itemType, array), out var make))
            {
                var count = Expression.Parameter(typeof(int), "count");
                Expression body = array
                    ? Expression.NewArrayBounds(itemType, count)
                    : Expression.New(typeof(List<>).MakeGenericType(itemType).GetConstructor([typeof(int)])!, count);
                make = Expression.Lambda<Func<int, IList>>(Expression.Convert(body, typeof(IList)), count).Compile();
                s_makers[(itemType, array)] = make;
            }
            return make;
        }
    }
}

/// <summary>
/// A plain value (a range, a curve, nested settings) whose named fields are set on the present value or a
/// new one, and whose events are bound to components of the instance.
/// </summary>
internal sealed class NestedValue(Func<object> create, FieldSetter[] setters, EventPlan[] events) : PlanValue
{
    public override bool NeedsObjects => events.Length > 0 || Array.Exists(setters, static s => s.Value.NeedsObjects);

    public override PlanValue Shift(int offset) =>
        NeedsObjects ? new NestedValue(create, Array.ConvertAll(setters, s => s.Shift(offset)), Array.ConvertAll(events, e => e.Shift(offset))) : this;

    public override object? Make(SceneObject[] objects, object? existing)
    {
        object target = existing ?? create();
        foreach (var setter in setters)
        {
            target = setter.Apply(target, objects);
        }
        foreach (var evt in events)
        {
            evt.Apply(target, objects);
        }
        return target;
    }
}

/// <summary>An object of the instance, its transform, or a component on it.</summary>
internal sealed class ObjectRefValue(int node, Type type) : PlanValue
{
    public int Node => node;

    public override bool NeedsObjects => true;

    public override PlanValue Shift(int offset) => new ObjectRefValue(node + offset, type);

    public override object? Make(SceneObject[] objects, object? existing)
    {
        var obj = objects[node];
        return type == typeof(SceneObject) ? obj : type == typeof(Transform) ? obj.Transform : obj.GetComponent(type);
    }
}
