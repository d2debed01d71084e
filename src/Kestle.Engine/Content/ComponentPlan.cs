using System.Linq.Expressions;
using Kestle.Engine.Scenes;

namespace Kestle.Engine.Content;

/// <summary>One component of a planned object: how to make it, whether it starts enabled, and its fields and events.</summary>
internal sealed class ComponentPlan
{
    private static readonly Dictionary<Type, Func<Component>> s_creators = [];
    private static readonly Lock s_lock = new();

    public ComponentPlan(Type type)
    {
        Type = type;
        Create = Creator(type);
    }

    public Type Type { get; }

    public Func<Component> Create { get; }

    public bool? Enabled { get; set; }

    /// <summary>Fields set as soon as every component of the instance exists.</summary>
    public List<FieldSetter> Fields { get; } = [];

    /// <summary>Fields that name objects of the file, set after <see cref="Fields"/>.</summary>
    public List<FieldSetter> References { get; } = [];

    public List<EventPlan> Events { get; } = [];

    /// <summary>A copy for a file that folds this plan in with its objects <paramref name="offset"/> places further on.</summary>
    public ComponentPlan Copy(int offset)
    {
        var copy = new ComponentPlan(Type) { Enabled = Enabled };
        copy.Fields.AddRange(Fields);
        copy.References.AddRange(References.Select(r => r.Shift(offset)));
        copy.Events.AddRange(Events.Select(e => e.Shift(offset)));
        return copy;
    }

    public static Func<Component> Creator(Type type)
    {
        lock (s_lock)
        {
            if (!s_creators.TryGetValue(type, out var create))
            {
                create = Expression.Lambda<Func<Component>>(Expression.Convert(Expression.New(type), typeof(Component))).Compile();
                s_creators[type] = create;
            }
            return create;
        }
    }
}
