namespace Kestle.Game;

/// <summary>
/// Gives the cube on its object a random value at start: a whole number drawn from
/// [<c>_rank2048From</c>, 2 × <c>_rank2048To</c>), shown as the largest power of two not above it, so each
/// value is twice as likely as the one below it.
/// </summary>
public sealed class ObstacleCube2048RankSelector : Component
{
    private bool _updateRankAtStart = true;
    private int _rank2048From = 2;
    private int _rank2048To = 2;
    private int[] _AvailableRanks = [.. PlayerTrailRankSettings.AvailableRanks];
    private ObstacleCube2048? _cube2048;

    public IReadOnlyList<int> AvailableRanks => _AvailableRanks;

    /// <summary>Draws a new value and gives it to the cube.</summary>
    public void updateRank()
    {
        if (_cube2048 == null)
        {
            return;
        }
        int from = _rank2048From;
        int to = (int)Math.Min(int.MaxValue, 2L * _rank2048To);
        if (to <= from)
        {
            Runtime.Log.Warning($"{Transform.Path} ({nameof(ObstacleCube2048RankSelector)}): _rank2048To {_rank2048To} leaves no value above _rank2048From {_rank2048From}; the cube shows {from}.");
            _cube2048.updateRank(from);
            return;
        }
        _cube2048.updateRank(Runtime.Random.Range(from, to));
    }

    protected override void Awake()
    {
        _cube2048 = GetComponent<ObstacleCube2048>();
        if (_cube2048 == null)
        {
            Runtime.Log.Warning($"{Transform.Path} ({nameof(ObstacleCube2048RankSelector)}): no ObstacleCube2048 on this object; nothing to give a value to.");
        }
    }

    protected override void Start()
    {
        if (_updateRankAtStart)
        {
            updateRank();
        }
    }
}
