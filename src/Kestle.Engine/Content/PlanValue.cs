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
internal sealed class ListValue(ListValue.Maker make, bool array, PlanValue[] items) : PlanValue
{
    private static readonly Dictionary<(Type, bool), Maker> s_makers = [];
    private static readonly Lock s_lock = new();

    private readonly PlanValue[] _items = items;
    private readonly bool _array = array;

    public ListValue(Type itemType, bool array, PlanValue[] items)
        : this(MakerFor(itemType, array), array, items)
    {
    }

    public override bool NeedsObjects => Array.Exists(_items, static i => i.NeedsObjects);

    public override PlanValue Shift(int offset) =>
        NeedsObjects ? new ListValue(make, _array, Array.ConvertAll(_items, i => i.Shift(offset))) : this;

    public override object? Make(SceneObject[] objects, object? existing)
    {
        var list = make.New(_items.Length);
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

    private static Maker MakerFor(Type itemType, bool array)
    {
        lock (s_lock)
        {
            if (!s_makers.TryGetValue((itemType, array), out var make))
            {
                make = new Maker(itemType, array);
                s_makers[(itemType, array)] = make;
            }
            return make;
        }
    }

    /// <summary>Makes empty lists or arrays of one item type: through reflection at first, then through a compiled constructor call.</summary>
    internal sealed class Maker(Type itemType, bool array)
    {
        private Func<int, IList>? _compiled;
        private int _uses;

        public IList New(int count)
        {
            if (_compiled != null)
            {
                return _compiled(count);
            }
            if (++_uses == MemberAccess.CompileAfter)
            {
                var n = Expression.Parameter(typeof(int), "count");
                Expression body = array
                    ? Expression.NewArrayBounds(itemType, n)
                    : Expression.New(typeof(List<>).MakeGenericType(itemType).GetConstructor([typeof(int)])!, n);
                _compiled = Expression.Lambda<Func<int, IList>>(Expression.Convert(body, typeof(IList)), n).Compile();
            }
            return array ? Array.CreateInstance(itemType, count) : (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(itemType), count)!;
        }
    }
}

/// <summary>
/// A plain value (a range, a curve, nested settings) whose named fields are set on the present value or a
/// new one, and whose events are bound to components of the instance.
/// </summary>
internal sealed class NestedValue(TypeMaker maker, FieldSetter[] setters, EventPlan[] events) : PlanValue
{
    public override bool NeedsObjects => events.Length > 0 || Array.Exists(setters, static s => s.Value.NeedsObjects);

    public override PlanValue Shift(int offset) =>
        NeedsObjects ? new NestedValue(maker, Array.ConvertAll(setters, s => s.Shift(offset)), Array.ConvertAll(events, e => e.Shift(offset))) : this;

    public override object? Make(SceneObject[] objects, object? existing)
    {
        object target = existing ?? maker.Make();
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

/// <summary>An asset written in place in a file: a new instance with its fields set for every copy.</summary>
internal sealed class InlineAssetValue(TypeMaker maker, string file, string name, FieldSetter[] setters) : PlanValue
{
    public override object? Make(SceneObject[] objects, object? existing)
    {
        var asset = (Asset)maker.Make();
        asset.ContentPath = file;
        asset.Name = name;
        foreach (var setter in setters)
        {
            setter.Apply(asset, objects);
        }
        return asset;
    }
}
