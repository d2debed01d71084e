using Kestle.Engine.Scenes;

namespace Kestle.Engine.Content;

/// <summary>One field of a planned component or plain value: its compiled access and the value content gives it.</summary>
internal sealed class FieldSetter(MemberAccess member, PlanValue value)
{
    public PlanValue Value => value;

    public FieldSetter Shift(int offset) => value.NeedsObjects ? new FieldSetter(member, value.Shift(offset)) : this;

    /// <summary>Sets the value on <paramref name="target"/> and returns the target (a new box for a struct).</summary>
    public object Apply(object target, SceneObject[] objects) =>
        member.Set(target, value.Make(objects, value is NestedValue ? member.Get(target) : null));
}
