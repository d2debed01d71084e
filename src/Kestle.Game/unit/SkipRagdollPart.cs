namespace Kestle.Utility.Ragdoll;

/// <summary>
/// Marks a child of an animated model whose pose is not copied onto the ragdoll (a prop, an effect).
/// Marked children must be the last siblings of their parent, since poses are paired by sibling index.
/// </summary>
public sealed class SkipRagdollPart : Component
{
}
