using Kestle.Engine.Rendering;
using Kestle.Utility.Ragdoll;

namespace Kestle.Game;

/// <summary>
/// One look of the unit: a figure of several mesh parts with its animator on the same object. Each part
/// draws with its own material instance, so the model can be tinted without touching other models.
/// </summary>
public sealed class PlayerModel : Component
{
    private Animator? _animator;

    public Animator? Animator => _animator;

    /// <summary>Tints every part in the model's active subtree.</summary>
    public void colorize(Color color)
    {
        foreach (var renderer in GetComponentsInChildren<MeshRenderer>())
        {
            var material = renderer.Material;
            if (material != null)
            {
                material.Color = color;
            }
        }
    }

    /// <summary>Destroys at once every object of the model that is not active in the hierarchy.</summary>
    public void destroyInactiveObjects() => destroyInactive(Transform);

    /// <summary>
    /// Puts each child of <paramref name="toPart"/> where the child of <paramref name="fromPart"/> at the
    /// same sibling index is, in world position and rotation, down the whole tree. The source's children
    /// marked <see cref="SkipRagdollPart"/> are left out (they are its last siblings), and so are the target
    /// children at their indices.
    /// </summary>
    public static void copyPoseData(Transform? fromPart, Transform? toPart)
    {
        if (fromPart == null || toPart == null)
        {
            return;
        }
        int skipped = 0;
        for (int i = 0; i < fromPart.ChildCount; i++)
        {
            if (fromPart.GetChild(i).Owner.GetComponent<SkipRagdollPart>() != null)
            {
                skipped++;
            }
        }
        int count = Math.Min(fromPart.ChildCount - skipped, toPart.ChildCount);
        for (int i = 0; i < count; i++)
        {
            var source = fromPart.GetChild(i);
            var target = toPart.GetChild(i);
            target.SetPositionAndRotation(source.Position, source.Rotation);
            if (source.ChildCount > 0)
            {
                copyPoseData(source, target);
            }
        }
    }

    protected override void Awake() => _animator = GetComponent<Animator>();

    private void destroyInactive(Transform t)
    {
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var child = t.GetChild(i);
            if (!child.Owner.ActiveInHierarchy)
            {
                Runtime.Lifecycle.DestroyNow(child.Owner);
            }
            else
            {
                destroyInactive(child);
            }
        }
    }
}
