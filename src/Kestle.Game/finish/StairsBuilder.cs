/*
 * Lays out the steps in spawn and, separately, prepares the finished staircase in awakeVirtual. At
 * awake it gathers the active blocks, then walks the holder's direct children twice, first to
 * number the checkpoints and then to colour them. Both walks use the same child order, so a
 * checkpoint's colour follows its index, and the order of children under the holder is the rank
 * order. The count, the block list and the last checkpoint are filled at awake; spawn and clear do
 * not touch them.
 */
using Kestle.Kit.Components;

namespace Kestle.Game;

/// <summary>
/// The staircase behind the finish line: a row of ever higher steps with a multiplier checkpoint on the
/// last step of every stair. <see cref="spawn"/> lays it out (an editing tool; the result is saved with
/// the level); at every level start the builder numbers the checkpoints, marks the last one and gives
/// them the trail's cube colours in rank order.
/// </summary>
public sealed class StairsBuilder : KestleBehaviour
{
    private Transform? _stairsHolder;
    private Template? _mainStairBlockTemplate;
    private Template? _checkpointStairBLockTemplate;
    private int _stairBlocksCount = 8;
    private int _blocksPerStair = 5;
    private float _spacing = 1f;
    private float _scaleDeltaY = 1f;
    private float _scaleDeltaZ = 1f;
    private float _checkpointBlockScaleDeltaZ = 1f;
    private PlayerTrailSettings? _trailSettings;
    private bool _spawnButton = true;
    private bool _clearButton = true;
    private int _checkpointsCount;
    private readonly List<StairBlock> _stairBlocks = [];
    private StairBlockWithCheckpoint? _lastCheckpointBlock;

    public int CheckpointsCount => _checkpointsCount;

    public StairBlockWithCheckpoint? LastCheckpointBlock => _lastCheckpointBlock;

    public IReadOnlyList<StairBlock> StairBlocksList => _stairBlocks;

    public Transform? StairsHolder => _stairsHolder;

    protected override void awakeVirtual()
    {
        base.awakeVirtual();
        if (_stairsHolder == null)
        {
            Runtime.Log.Error($"{this}: _stairsHolder is not set; the staircase has no steps.");
            return;
        }
        // Inactive blocks are left out of this list, while the numbering below does not look at
        // the active state.
        _stairsHolder.Owner.GetComponentsInChildren(_stairBlocks, includeInactive: false);
        // Numbering comes before colouring, which reads _checkpointsCount for its warnings.
        numberCheckpoints();
        colorCheckpoints();
    }

    private void numberCheckpoints()
    {
        _checkpointsCount = 0;
        _lastCheckpointBlock = null;
        foreach (var child in _stairsHolder!.Children)
        {
            if (child.Owner.GetComponent<StairBlockWithCheckpoint>() is { } block)
            {
                // The count so far serves as the zero-based index, so it is raised only
                // afterwards: three checkpoints get 0, 1 and 2, and the count ends at 3.
                block.setupIndex(_checkpointsCount);
                _lastCheckpointBlock = block;
                _checkpointsCount++;
            }
        }
        if (_lastCheckpointBlock == null)
        {
            Runtime.Log.Warning($"{this}: the staircase \"{_stairsHolder.Path}\" has no checkpoint block; the climb cannot end at a checkpoint.");
            return;
        }
        _lastCheckpointBlock.markAsLast(true);
    }

    private void colorCheckpoints()
    {
        var colors = _trailSettings?.BlockColors ?? [];
        if (colors.Length == 0)
        {
            if (_checkpointsCount > 0)
            {
                Runtime.Log.Warning($"{this}: no trail palette (_trailSettings.BlockColors) to colour the checkpoints with; they stay white.");
            }
            return;
        }
        if (colors.Length < _checkpointsCount)
        {
            Runtime.Log.Warning($"{this}: {_trailSettings}: BlockColors holds {colors.Length} colours for {_checkpointsCount} checkpoints; the colours repeat.");
        }
        int k = 0;
        foreach (var child in _stairsHolder!.Children)
        {
            if (child.Owner.GetComponent<StairBlockWithCheckpoint>() is { } block)
            {
                // The remainder wraps a short palette: with 3 colours, checkpoints 0 to 4 take
                // colours 0, 1, 2, 0, 1.
                block.setupMainBlockColor(colors[k % colors.Length]);
                k++;
            }
        }
    }

    /// <summary>Lays the staircase out afresh under the holder: every stair's last block carries a checkpoint.</summary>
    public void spawn()
    {
        if (!_spawnButton || _stairsHolder == null)
        {
            return;
        }
        // The loop ends only when ChildCount falls, so each child has to go at once; a removal put
        // off to the end of the frame would keep it running forever.
        while (_stairsHolder.ChildCount > 0)
        {
            Runtime.Lifecycle.DestroyNow(_stairsHolder.GetChild(_stairsHolder.ChildCount - 1).Owner);
        }
        int checkpoints = 0;
        // Counting from 1 gives the first step a height and puts the checkpoint at the end of each
        // stair: 8 stairs of 5 blocks make 40 steps, with checkpoints at 5, 10 and so on to 40.
        // With _blocksPerStair at 0 the loop body, and its division, is not reached.
        for (int i = 1; i <= _stairBlocksCount * _blocksPerStair; i++)
        {
            bool checkpoint = i % _blocksPerStair == 0;
            var template = checkpoint ? _checkpointStairBLockTemplate : _mainStairBlockTemplate;
            float depth = checkpoint ? _checkpointBlockScaleDeltaZ : _scaleDeltaZ;
            if (checkpoint)
            {
                checkpoints++;
            }
            var block = template?.Instantiate(Runtime, _stairsHolder)?.GetComponent<StairBlock>();
            if (block == null)
            {
                Runtime.Log.Error($"{this}: {(checkpoint ? "_checkpointStairBLockTemplate" : "_mainStairBlockTemplate")} builds no StairBlock; step {i} is left out.");
                continue;
            }
            // A checkpoint block is already counted in its own position. With spacing 1,
            // _scaleDeltaZ 1 and checkpoint depth 3, step 4 lies at 4 + 4 + 0 = 8, step 5 at 5 + 5
            // + 2 = 12 and step 6 at 6 + 6 + 2 = 14.
            var position = new Vector3(0f, 0f, _spacing * i + _scaleDeltaZ * i + _scaleDeltaZ * (_checkpointBlockScaleDeltaZ - _scaleDeltaZ) * checkpoints);
            block.setupMainBlock(position, new Vector3(1f, _scaleDeltaY * i, depth));
            block.Owner.SetActive(true);
        }
    }

    /// <summary>Removes every step: at the end of the frame, as every removal during play.</summary>
    public void clear()
    {
        if (!_clearButton || _stairsHolder == null)
        {
            return;
        }
        foreach (var child in _stairsHolder.Children)
        {
            Runtime.Destroy(child.Owner);
        }
    }
}
