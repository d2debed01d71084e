/*
 * Sorts the configured points into _usablePoints on waking, and spawn draws from that list alone.
 * Update is the clock: while _isActive holds it adds up _elapsed, calls spawn when the delay is
 * reached, and calls deactivate once _spawnedCount reaches the limit. spawn makes and ranks the
 * cube, hands its body to fling, then raises SpawnCallback. The count runs on across activations,
 * so stopping and starting again continues the same quota.
 */
using Kestle.Kit.Utility;

namespace Kestle.Game;

/// <summary>
/// Throws numbered cubes into the level: while active, one every <c>_spawnDelay</c> seconds at a random
/// spawn point, with a random value, flung towards one of that point's markers, until it has made
/// <c>_spawnCount</c> (−1: without end). Scenes start and stop it and hear its three events.
/// </summary>
public sealed class ObstacleSpawner : Component
{
    private bool _activateAtStart;
    private int _rank2048From = 2;
    private int _rank2048To = 2;
    private int _spawnCount = 5;
    private float _spawnDelay = 0.1f;
    private Template? _spawnTemplate;
    private SpawnPointData[] _spawnPoints = [];
    private RandomizedFloat _spawnDirectionSphereSize = 0.1f;
    private bool _useForceSettings = true;
    private RandomizedFloat _force = 100f;
    private RandomizedFloat _torque = 100f;
    private ForceMode _forceMode = ForceMode.Acceleration;
    private int[] _AvailableRanks = [.. PlayerTrailRankSettings.AvailableRanks];
    private bool _isActive;
    private float _elapsed;
    private int _spawnedCount;
    private readonly List<SpawnPointData> _usablePoints = [];

    /// <summary>Raised after each cube.</summary>
    public SceneEvent SpawnCallback { get; } = new();

    /// <summary>Raised on activation.</summary>
    public SceneEvent SpawnStartedCallback { get; } = new();

    /// <summary>Raised on deactivation.</summary>
    public SceneEvent SpawnStoppedCallback { get; } = new();

    public bool IsActive => _isActive;

    /// <summary>The values a designer picks the bounds from.</summary>
    public IReadOnlyList<int> AvailableRanks => _AvailableRanks;

    public int SpawnedCount => _spawnedCount;

    /// <summary>The cube made last, until the next one.</summary>
    public ObstacleCube2048? LastSpawned { get; private set; }

    /// <summary>
    /// Leaves _spawnedCount alone, so once the limit is reached the next Update deactivates again.
    /// A call while active restarts the wait and raises the event anew.
    /// </summary>
    public void activate()
    {
        _elapsed = 0f;
        _isActive = true;
        SpawnStartedCallback.Invoke();
    }

    public void deactivate()
    {
        _elapsed = 0f;
        _isActive = false;
        SpawnStoppedCallback.Invoke();
    }

    protected override void Awake()
    {
        if (_spawnTemplate == null)
        {
            Runtime.Log.Warning($"{this}: _spawnTemplate is not set; it spawns nothing.");
        }
        if (_spawnPoints.Length == 0)
        {
            Runtime.Log.Warning($"{this}: _spawnPoints is empty; it spawns nothing.");
        }
        for (int i = 0; i < _spawnPoints.Length; i++)
        {
            var point = _spawnPoints[i];
            if (point?.SpawnPoint == null)
            {
                Runtime.Log.Warning($"{this}: _spawnPoints[{i}].SpawnPoint is not set; that point is left out.");
            }
            else if (_useForceSettings && !point.SpawnDirections.Any(d => d != null))
            {
                // fling needs a marker that is not null; without force settings such a point stays
                // usable.
                Runtime.Log.Warning($"{this}: _spawnPoints[{i}].SpawnDirections is empty, so cubes there could not be flung; that point is left out.");
            }
            else
            {
                _usablePoints.Add(point);
            }
        }
        if (!float.IsFinite(_spawnDelay) || _spawnDelay < 0f)
        {
            Runtime.Log.Warning($"{this}: _spawnDelay {_spawnDelay} is not a time of at least 0 seconds; it spawns nothing.");
            // With the list empty, spawn returns early whatever Update makes of the bad delay.
            _usablePoints.Clear();
        }
    }

    protected override void Start()
    {
        if (_activateAtStart)
        {
            activate();
        }
    }

    protected override void Update()
    {
        if (!_isActive)
        {
            return;
        }
        // Checked before the clock, so a limit of 0 stops without a cube, and the stop event comes
        // in the Update after the last cube.
        if (_spawnCount != -1 && _spawnedCount >= _spawnCount)
        {
            deactivate();
            return;
        }
        _elapsed += Runtime.Time.DeltaTime;
        if (_elapsed >= _spawnDelay)
        {
            spawn();
            // Drops the overshoot: with a delay of 0.1 and frames of 0.04 seconds, a cube comes
            // every third frame, at 0.12.
            _elapsed = 0f;
            // Counts the attempt even if spawn made no cube, so a spawner without usable points
            // can still reach its limit. SpawnCallback has already run, so its listeners read 0
            // during the first cube.
            _spawnedCount++;
        }
    }

    private void spawn()
    {
        if (_spawnTemplate == null || _usablePoints.Count == 0)
        {
            return;
        }
        var random = Runtime.Random;
        var point = _usablePoints[random.Range(0, _usablePoints.Count)];
        var p = point.SpawnPoint!.Position;
        var rotation = Rotations.Euler(random.Range(-360f, 360f), random.Range(-360f, 360f), random.Range(-360f, 360f));
        var cube = _spawnTemplate.Instantiate(Runtime, null, p, rotation)?.GetComponent<ObstacleCube2048>();
        if (cube == null)
        {
            return;
        }
        LastSpawned = cube;
        // The upper bound is exclusive, so 2 and 2 give 2 or 3.
        cube.updateRank(random.Range(_rank2048From, 2 * _rank2048To));
        if (_useForceSettings && cube.Body is { } body)
        {
            fling(body, point, p, random);
        }
        SpawnCallback.Invoke();
    }

    private void fling(RigidBody body, SpawnPointData point, Vector3 p, SharedRandom random)
    {
        var directions = point.SpawnDirections;
        Transform? marker;
        // Draws again on a null entry, which ends only if some marker is set; Awake checks that
        // when _useForceSettings is on.
        do
        {
            marker = directions[random.Range(0, directions.Length)];
        }
        while (marker == null);
        var aim = marker.Position + random.OnUnitSphere() * draw(_spawnDirectionSphereSize) - p;
        // Normalizing a zero vector would give NaN, so an aim point on top of the spawn point
        // gives no push.
        var direction = aim.LengthSquared() > 1e-12f ? Vector3.Normalize(aim) : Vector3.Zero;
        body.AddForce(direction * draw(_force), _forceMode);
        // Uses the upper bound of the size, not a draw: 0.1 with a drawn _torque of 100 gives a
        // torque of 10.
        float axisRadius = _spawnDirectionSphereSize?.MinMax.max ?? 0f;
        body.AddTorque(random.OnUnitSphere() * axisRadius * draw(_torque), _forceMode);
    }

    private static float draw(RandomizedFloat? value) => value?.Value ?? 0f;
}
