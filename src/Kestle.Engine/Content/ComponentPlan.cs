using Kestle.Engine.Scenes;

namespace Kestle.Engine.Content;

/// <summary>One component of a planned object: how to make it, whether it starts enabled, and its fields and events.</summary>
internal sealed class ComponentPlan
{
    private readonly TypeMaker _maker;

    public ComponentPlan(Type type)
    {
        Type = type;
        _maker = TypeMaker.For(type);
    }

    public Type Type { get; }

    public Component Create() => (Component)_maker.Make();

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
}
