/*
 * Switches all children off in Start, then draws one index and switches that child on, here and
 * under the linked transform if there is one. ActiveIndex stays -1 when nothing was drawn.
 */
namespace Kestle.Utility.TransformUtility;

/// <summary>Before the first frame, leaves exactly one random child active (and the child at the same place under a linked transform).</summary>
public sealed class ActivateRandomChild : Component
{
    private bool _activate = true;
    private Transform? _linkedTransform;

    public int ActiveIndex { get; private set; } = -1;

    protected override void Start()
    {
        if (!_activate)
        {
            return;
        }
        setChildren(Transform, false);
        // One index serves both parents, so their child counts must match. On a mismatch no child
        // is chosen: this object's children are already off and the linked ones keep their state.
        if (_linkedTransform != null && _linkedTransform.ChildCount != Transform.ChildCount)
        {
            Runtime.Log.Error("Transforms child count not equal");
            return;
        }
        if (_linkedTransform != null)
        {
            setChildren(_linkedTransform, false);
        }
        if (Transform.ChildCount == 0)
        {
            return;
        }
        ActiveIndex = Runtime.Random.Range(0, Transform.ChildCount);
        Transform.GetChild(ActiveIndex).Owner.SetActive(true);
        _linkedTransform?.GetChild(ActiveIndex).Owner.SetActive(true);
    }

    private static void setChildren(Transform parent, bool active)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            parent.GetChild(i).Owner.SetActive(active);
        }
    }
}
