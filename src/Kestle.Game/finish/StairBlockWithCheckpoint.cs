/*
 * Extends the plain step so that what the builder sets on the block also reaches the checkpoint it
 * carries. Size and colour go to the base first, then to the checkpoint. A block without a
 * checkpoint still keeps its index and last mark.
 */
namespace Kestle.Game;

/// <summary>A step that carries a multiplier checkpoint; the builder numbers it, marks the last one and colours it.</summary>
public sealed class StairBlockWithCheckpoint : StairBlock
{
    private FinishCheckpoint? _checkpoint;
    private int _index;
    private bool _isLast;

    public FinishCheckpoint? Checkpoint => _checkpoint;

    public int Index => _index;

    public bool IsLast => _isLast;

    protected override void awakeVirtual()
    {
        // The base must run first: it puts the saved block scale back, and the top measured next
        // depends on it.
        base.awakeVirtual();
        standCheckpointOnStep();
    }

    public override void setupMainBlock(Vector3 localPosition, Vector3 localScale)
    {
        base.setupMainBlock(localPosition, localScale);
        if (_checkpoint != null)
        {
            // Centres the checkpoint across the step and keeps its own depth; the height comes
            // from standOnStep.
            _checkpoint.Transform.LocalPosition = new Vector3(0f, 0f, _checkpoint.Transform.LocalPosition.Z);
        }
        standCheckpointOnStep();
    }

    private void standCheckpointOnStep() => _checkpoint?.standOnStep(topIn(_checkpoint.Transform));

    public override void setupMainBlockColor(Color color)
    {
        base.setupMainBlockColor(color);
        _checkpoint?.setColor(color);
    }

    public void setupIndex(int index)
    {
        _index = index;
        _checkpoint?.setupIndex(index);
    }

    public void markAsLast(bool isLast)
    {
        _isLast = isLast;
        _checkpoint?.markAsLast(isLast);
    }
}
