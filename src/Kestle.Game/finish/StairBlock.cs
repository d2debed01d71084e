using Kestle.Engine.Rendering;
using Kestle.Kit.Components;

namespace Kestle.Game;

/// <summary>One step of the staircase: its visible block, scaled and coloured by the builder, with a box collider to stand on.</summary>
public class StairBlock : KestleBehaviour
{
    protected bool _addBoxCollider = true;
    protected MeshRenderer? _visualBlock;

    // The size the layout gave the visible block, saved with the level (zero: the block keeps its own).
    protected Vector3 _visualScale;

    public Vector3 Dimension => _visualBlock?.Transform.LocalScale ?? Vector3.Zero;

    public MeshRenderer? VisualBlock => _visualBlock;

    protected override void awakeVirtual()
    {
        base.awakeVirtual();
        if (_visualBlock != null && _visualScale != Vector3.Zero)
        {
            _visualBlock.Transform.LocalScale = _visualScale;
        }
    }

    /// <summary>The top of the visible block, in the axes of <paramref name="space"/>.</summary>
    public float topIn(Transform space)
    {
        if (_visualBlock == null)
        {
            return 0f;
        }
        return space.InverseTransformPoint(_visualBlock.Transform.TransformPoint(new Vector3(0f, 0.5f, 0f))).Y;
    }

    public virtual void setupMainBlock(Vector3 localPosition, Vector3 localScale)
    {
        Transform.LocalPosition = localPosition;
        if (_visualBlock == null)
        {
            return;
        }
        _visualScale = localScale;
        _visualBlock.Transform.LocalScale = localScale;
        var boxes = _visualBlock.Owner.GetComponents<BoxCollider>();
        if (_addBoxCollider && boxes.Count == 0)
        {
            _visualBlock.Owner.AddComponent<BoxCollider>();
        }
        else if (!_addBoxCollider)
        {
            foreach (var box in boxes)
            {
                Runtime.Lifecycle.DestroyNow(box);
            }
        }
    }

    public virtual void setupMainBlockColor(Color color)
    {
        if (_visualBlock?.Material is { } material)
        {
            material.Color = color;
        }
    }
}
