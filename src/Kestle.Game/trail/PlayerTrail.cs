using System.Globalization;
using Kestle.Engine.Pools;

namespace Kestle.Game;

/// <summary>
/// The snake of cube columns behind the player. Its value is a rank (2^rank); each rank's settings fix
/// how many columns it has and how many cubes stand in each. Changing the rank rebuilds the columns,
/// recolours them front to back and moves the camera to the rank's view. While active, every column
/// chases the head's recorded sample that lies its spacing back along the path.
/// </summary>
public sealed class PlayerTrail : Component
{
    private PlayerTrailSettings? _settings;
    private PlayerTrailRankSettings? _initialSettings;
    private Player? _player;
    private PlayerTrailHead? _head;
    private Transform? _holder;
    private bool _DEBUG = true;
    private bool _isActive;
    private int _rank;
    private List<PlayerTrailPart> _parts = [];
    private ObjectPool? _staticBlocksPool;
    private ObjectPool? _dynamicBlocksPool;
    private PlayerTrailRankSettings? _rankSettings;
    private string _debugLine = "";

    public bool IsActive => _isActive;

    public PlayerTrailSettings? Settings => _settings;

    public PlayerTrailRankSettings? RankSettings => _rankSettings;

    public ObjectPool? StaticBlocksPool => _staticBlocksPool;

    public ObjectPool? DynamicBlocksPool => _dynamicBlocksPool;

    /// <summary>The rank last asked for, which may have no settings (then <see cref="RankSettings"/> keeps the last one found).</summary>
    public int Rank => _rank;

    public Player? Player => _player;

    public PlayerTrailHead? Head => _head;

    /// <summary>The columns, front first.</summary>
    public IReadOnlyList<PlayerTrailPart> Parts => _parts;

    /// <summary>Raised after every rank change that found its settings (the trail has been rebuilt).</summary>
    public SceneEvent RankChangedEvent { get; } = new();

    /// <summary>The speed at which the columns chase their samples: the unit's movement speed, or its walker's.</summary>
    public float MovementSpeed
    {
        get
        {
            var movement = _player?.ObserverController?.MovementController;
            if (movement == null)
            {
                return 0f;
            }
            return _settings != null && _settings.UseWalkerMovementSpeed ? movement.WalkerMovementSpeed : movement.MovementSpeed;
        }
    }

    public void activate() => _isActive = true;

    public void deactivate() => _isActive = false;

    public void setRank2048(int rank2048) => setRank(PlayerTrailRankSettings.convertRank2048ToRank(rank2048));

    public void increaseRank() => setRank(_rank + 1);

    public void decreaseRank() => setRank(_rank - 1);

    public bool selectRankSettings(int rank, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out PlayerTrailRankSettings? rankSettings)
    {
        rankSettings = null;
        var ranks = _settings?.PlayerTrailRankDataDictionary;
        return ranks != null && ranks.TryGetValue(rank, out rankSettings);
    }

    /// <summary>
    /// Rebuilds the trail for <paramref name="rank"/>: surplus columns fly off, missing ones are added
    /// behind, every column takes its new height, the front one the value cube, all fade to the rank's
    /// gradient, and (before the finish) the camera takes the rank's view and offset. A rank without
    /// settings only remembers the number.
    /// </summary>
    public void setRank(int rank) => setRank(rank, switchView: true);

    private void setRank(int rank, bool switchView)
    {
        _rank = rank;
        if (!selectRankSettings(rank, out var rankSettings))
        {
            return;
        }
        _rankSettings = rankSettings;
        var columns = rankSettings.ColumnsArray ?? [];
        while (_parts.Count > columns.Length)
        {
            int last = _parts.Count - 1;
            var removed = _parts[last];
            _parts.RemoveAt(last);
            removed.detach();
        }
        while (_parts.Count < columns.Length && addPart())
        {
        }
        for (int i = 0; i < _parts.Count; i++)
        {
            _parts[i].setRank(_rank);
        }
        if (_parts.Count > 0)
        {
            _parts[0].updateLastRankBlock();
        }
        recolor(rankSettings);
        if (_player != null && !_player.FinishPassed)
        {
            _player.Follower?.setAdditionalOffset(rankSettings.CameraAdditionalOffset);
            if (switchView)
            {
                _player.VCAMController?.switchToVcam(rankSettings.VCAM);
            }
        }
        // The debug line is written only in debug mode, so release play's rank changes make no text.
        if (Runtime.IsDebug)
        {
            _debugLine = string.Create(CultureInfo.InvariantCulture, $"Rank: {rankSettings.Rank2048}");
        }
        RankChangedEvent.Invoke();
    }

    /// <summary>The column index of <paramref name="part"/>: its place in the trail, which holds even while a removed column waits to be destroyed.</summary>
    internal int indexOf(PlayerTrailPart part)
    {
        int index = _parts.IndexOf(part);
        return index >= 0 ? index : part.Transform.SiblingIndex;
    }

    protected override void Awake()
    {
        initializeComponents();
    }

    protected override void Start()
    {
        if (_initialSettings == null)
        {
            Runtime.Log.Error($"{Transform.Path} ({nameof(PlayerTrail)}): _initialSettings is not set; the trail starts at rank 0.");
            setRank(0, switchView: false);
            return;
        }
        // The level opens on its initial view; the player's activation moves the camera to the rank's.
        setRank(_initialSettings.Rank, switchView: false);
    }

    protected override void Update()
    {
        // The debug display and keys are for debug mode only: release play keeps the arrows free.
        if (!_DEBUG || !Runtime.IsDebug)
        {
            return;
        }
        if (_debugLine.Length > 0)
        {
            Runtime.DebugLines.Set("Rank", _debugLine);
        }
        if (Runtime.Input.GetKeyDown(Key.Up))
        {
            setRank(_rank + 1);
        }
        if (Runtime.Input.GetKeyDown(Key.Down))
        {
            setRank(_rank - 1);
        }
    }

    protected override void LateUpdate()
    {
        if (!_isActive || _head == null)
        {
            return;
        }
        var history = _head.History;
        int gap = Math.Max(0, _settings?.PartsGap ?? 1);
        for (int i = 0; i < _parts.Count; i++)
        {
            int j = gap * i;
            if (j < history.Count)
            {
                _parts[i].follow(history[j]);
            }
        }
    }

    private void initializeComponents()
    {
        _parts ??= [];
        string where = $"{Transform.Path} ({nameof(PlayerTrail)})";
        if (_settings == null)
        {
            Runtime.Log.Error($"{where}: _settings is not set; the trail has no ranks.");
        }
        else
        {
            if (_settings.PartsGap < 0)
            {
                Runtime.Log.Error($"{where}: PartsGap {_settings.PartsGap} must be 0 or more; the columns follow as if it were 0.");
            }
            if (!PlayerTrailHead.isUsableGap(_settings.PointsGap))
            {
                Runtime.Log.Error($"{where}: PointsGap {_settings.PointsGap} must be a finite number, 0 or more; samples are kept 0.1 apart.");
            }
        }
        if (_head == null)
        {
            Runtime.Log.Error($"{where}: _head is not set; the columns have no path to follow.");
        }
        _head?.setTrail(this);
        if (_holder == null)
        {
            Runtime.Log.Warning($"{where}: _holder is not set; the columns are held by a new child \"Parts\".");
            _holder = Runtime.CreateObject("Parts", Transform).Transform;
        }
        _staticBlocksPool = PoolTypeLinker.findPool(PoolTypeLinker.PoolLinkerTypes.Cube2048StaticBlocks);
        if (_staticBlocksPool != null && _settings?.Cube2048StaticBlockTemplate != null)
        {
            _staticBlocksPool.Template = _settings.Cube2048StaticBlockTemplate;
        }
        _dynamicBlocksPool = PoolTypeLinker.findPool(PoolTypeLinker.PoolLinkerTypes.Cube2048DynamicBlocks);
        if (_dynamicBlocksPool != null && _settings?.Cube2048DynamicBlockTemplate != null)
        {
            _dynamicBlocksPool.Template = _settings.Cube2048DynamicBlockTemplate;
        }
    }

    /// <summary>Adds a column behind the others, placed on the sample it will follow; false when none can be built.</summary>
    private bool addPart()
    {
        var template = _settings?.TrailPartTemplate;
        var obj = template == null || _holder == null ? null : Runtime.Pools.Spawn(template, _holder);
        var part = obj?.GetComponent<PlayerTrailPart>();
        if (part == null)
        {
            Runtime.Log.Error($"{Transform.Path} ({nameof(PlayerTrail)}): TrailPartTemplate {template?.ContentPath ?? "(not set)"} builds no PlayerTrailPart; the trail has {_parts.Count} columns.");
            if (obj != null)
            {
                Runtime.Pools.Release(obj);
            }
            return false;
        }
        _parts.Add(part);
        part.setTrail(this);
        place(part, _parts.Count - 1);
        part.attach();
        return true;
    }

    /// <summary>
    /// A new column starts where it will chase to (its sample, or the last recorded one), facing along
    /// the path, instead of at the holder's origin from which it would sweep across the level.
    /// </summary>
    private void place(PlayerTrailPart part, int index)
    {
        var history = _head?.History;
        if (history == null || history.Count == 0)
        {
            return;
        }
        int j = Math.Min(Math.Max(0, _settings?.PartsGap ?? 1) * index, history.Count - 1);
        var sample = history[j];
        var ahead = j > 0 ? history[j - 1].Position : sample.Position;
        part.Transform.Position = sample.Position;
        var direction = ahead - sample.Position;
        if (_settings == null || _settings.FlatFollowDirection)
        {
            direction.Y = 0f;
        }
        part.Transform.Rotation = direction.LengthSquared() > 1e-8f ? Rotations.LookRotation(direction, Vector3.UnitY) : sample.Rotation;
    }

    private void recolor(PlayerTrailRankSettings rankSettings)
    {
        float duration = _settings?.BlockColorsDuration ?? 0.5f;
        int count = _parts.Count;
        float t = 0f;
        for (int i = 0; i < count; i++)
        {
            var part = _parts[i];
            if (part == null || part.IsDestroyed)
            {
                continue;
            }
            var color = rankSettings.RankGradientColor?.Evaluate(t) ?? Color.White;
            part.setColor(color, duration);
            t += 1f / count;
        }
    }
}
