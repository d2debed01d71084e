using Kestle.Kit.Components;

namespace Kestle.Game;

/// <summary>
/// One column of the trail: its cubes stand stacked in the order they were added, the value cube last.
/// A rank change trims or tops up the column to the rank's height, new cubes popping in one after
/// another; the column chases its sample of the recorded path.
/// </summary>
public sealed class PlayerTrailPart : KestleBehaviour, IAttachableTrailPart
{
    private int _namedIndex = -1;
    private int _attachNext = -1;
    private int _attachEnd;
    private double _attachWaitStart;
    private List<PlayerTrailCube2048StaticBlock> _blocks = [];
    private PlayerTrail? _trail;
    private PlayerTrailRankSettings? _rankSettings;
    private Vector3 _blockOffset = new(0f, -0.6f, 0f);
    private float _blockSpacing = 0.8f;

    public PlayerTrail? Trail => _trail;

    public PlayerTrailRankSettings? RankSettings => _rankSettings;

    /// <summary>The column's cubes, bottom first (the value cube, on the front column, last).</summary>
    public IReadOnlyList<PlayerTrailCube2048StaticBlock> Blocks => _blocks;

    /// <summary>Cubes are still popping in one after another.</summary>
    public bool IsAttaching => _attachNext >= 0;

    private int columnIndex => _trail?.indexOf(this) ?? Transform.SiblingIndex;

    public void setTrail(PlayerTrail? trail)
    {
        _trail = trail;
        int index = columnIndex;
        // A column back from the pool at the place it held keeps its name rather than making it again.
        if (index != _namedIndex)
        {
            _namedIndex = index;
            Owner.Name = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"trailPart_{index}");
        }
    }

    public void setRank(int rank)
    {
        if (_trail == null)
        {
            Runtime.Log.Error("ERROR: _trail not initialized");
            return;
        }
        if (!_trail.selectRankSettings(rank, out var rankSettings))
        {
            return;
        }
        _rankSettings = rankSettings;
        for (int i = _blocks.Count - 1; i >= 0; i--)
        {
            if (_blocks[i] is PlayerTrailCube2048StaticRankBlock rankBlock)
            {
                _blocks.RemoveAt(i);
                rankBlock.detach();
            }
        }
        var columns = rankSettings.ColumnsArray ?? [];
        int index = columnIndex;
        if (index >= columns.Length)
        {
            Runtime.Log.Error($"{Transform.Path} ({nameof(PlayerTrailPart)}): column {index} has no height in {rankSettings}, which has {columns.Length} columns; the column keeps its cubes.");
            arrange();
            return;
        }
        int need = Math.Max(0, columns[index]);
        while (_blocks.Count > need)
        {
            int last = _blocks.Count - 1;
            var block = _blocks[last];
            _blocks.RemoveAt(last);
            block.detach();
        }
        for (int i = 0; i < _blocks.Count; i++)
        {
            _blocks[i].setRank(rank);
            _blocks[i].attach();
        }
        int first = _blocks.Count;
        var pool = _trail.StaticBlocksPool;
        while (_blocks.Count < need && pool != null)
        {
            var obj = pool.Spawn(Transform);
            if (obj == null)
            {
                break;
            }
            var block = obj.GetComponent<PlayerTrailCube2048StaticBlock>();
            if (block == null)
            {
                Runtime.Log.Error($"{Transform.Path} ({nameof(PlayerTrailPart)}): the static-block pool built '{obj.Transform.Path}' without a PlayerTrailCube2048StaticBlock; it goes back.");
                pool.Despawn(obj);
                break;
            }
            block.setTrail(_trail);
            _blocks.Add(block);
        }
        arrange();
        attachBlocks(first);
    }

    public void animate()
    {
    }

    public void attach()
    {
    }

    /// <summary>Every cube leaves (static ones fly off, the value cube vanishes) and the column goes back to its pool.</summary>
    public void detach()
    {
        stopAttaching();
        while (_blocks.Count > 0)
        {
            int last = _blocks.Count - 1;
            var block = _blocks[last];
            _blocks.RemoveAt(last);
            block.detach();
        }
        Runtime.Pools.Release(Owner);
    }

    /// <summary>Moves the column a step toward <paramref name="data"/> and turns it along the way there.</summary>
    public void follow(PlayerTrailFollowData data)
    {
        var t = Transform;
        var position = t.Position;
        var direction = data.Position - position;
        if (_trail?.Settings == null || _trail.Settings.FlatFollowDirection)
        {
            direction.Y = 0f;
        }
        float f = Math.Clamp(Runtime.Time.DeltaTime * (_trail?.MovementSpeed ?? 0f), 0f, 1f);
        if (!float.IsFinite(f))
        {
            return;
        }
        t.Position = Vector3.Lerp(position, data.Position, f);
        if (direction.LengthSquared() > 1e-10f)
        {
            t.Rotation = Rotations.LookRotation(direction, Vector3.UnitY);
        }
    }

    public void setColor(Color color, float duration)
    {
        for (int i = 0; i < _blocks.Count; i++)
        {
            _blocks[i].setColor(color, duration);
        }
    }

    /// <summary>Tops the column with the cube that shows the trail's value.</summary>
    public void updateLastRankBlock()
    {
        if (_trail == null)
        {
            Runtime.Log.Error("ERROR: _trail not initialized");
            return;
        }
        var template = _trail.Settings?.Cube2048StaticRankBlockTemplate;
        var parent = _blocks.Count > 0 ? _blocks[^1].Transform.Parent ?? Transform : Transform;
        var obj = template == null ? null : Runtime.Pools.Spawn(template, parent);
        var rankBlock = obj?.GetComponent<PlayerTrailCube2048StaticRankBlock>();
        if (rankBlock == null)
        {
            Runtime.Log.Error($"{Transform.Path} ({nameof(PlayerTrailPart)}): Cube2048StaticRankBlockTemplate {template?.ContentPath ?? "(not set)"} builds no PlayerTrailCube2048StaticRankBlock; the trail shows no value.");
            if (obj != null)
            {
                Runtime.Pools.Release(obj);
            }
            return;
        }
        rankBlock.setTrail(_trail);
        rankBlock.attach();
        _blocks.Add(rankBlock);
        if (_rankSettings != null)
        {
            rankBlock.setRank(_rankSettings.Rank);
        }
        arrange();
    }

    protected override void awakeVirtual()
    {
        base.awakeVirtual();
        _blocks ??= [];
        if (!float.IsFinite(_blockSpacing) || !MathUtil.IsFinite(_blockOffset))
        {
            Runtime.Log.Error($"{Transform.Path} ({nameof(PlayerTrailPart)}): _blockSpacing {_blockSpacing} and _blockOffset {_blockOffset} must be finite; using 0.8 and (0, -0.6, 0).");
            _blockSpacing = 0.8f;
            _blockOffset = new Vector3(0f, -0.6f, 0f);
        }
    }

    protected override void destroyVirtual()
    {
        stopAttaching();
        base.destroyVirtual();
    }

    /// <summary>Stacks the cubes in list order from the column's foot.</summary>
    private void arrange()
    {
        for (int i = 0; i < _blocks.Count; i++)
        {
            _blocks[i].Transform.LocalPosition = _blockOffset + new Vector3(0f, _blockSpacing * i, 0f);
        }
    }

    /// <summary>Pops in the cubes from <paramref name="first"/> on: one now, the next after the settings' delay, and so on.</summary>
    private void attachBlocks(int first)
    {
        stopAttaching();
        if (first >= _blocks.Count)
        {
            return;
        }
        _attachNext = first;
        _attachEnd = _blocks.Count;
        attachNextBlock();
    }

    // Counted each frame rather than run as a timed routine: a rank change then costs no allocation.
    protected override void Update()
    {
        if (_attachNext < 0)
        {
            return;
        }
        float delay = _trail?.Settings?.AnimationBlocksDelay ?? 0.1f;
        if (Runtime.Time.TimeAsDouble >= _attachWaitStart + delay)
        {
            attachNextBlock();
        }
    }

    private void attachNextBlock()
    {
        int i = _attachNext;
        if (i >= _attachEnd || i >= _blocks.Count)
        {
            _attachNext = -1;
            return;
        }
        var block = _blocks[i];
        if (_rankSettings != null)
        {
            block.setRank(_rankSettings.Rank);
        }
        block.attach();
        _attachNext = i + 1;
        _attachWaitStart = Runtime.Time.TimeAsDouble;
    }

    private void stopAttaching() => _attachNext = -1;
}
