using System.Globalization;

namespace Kestle.Game;

/// <summary>
/// Rank → rank settings, stored as a list of entries (what a content file can hold) and looked up through
/// a map built from that list on first use, and again whenever the list is replaced or changed here.
/// Entries keep their stored order. An entry without settings, a rank listed twice, and an entry whose
/// key is not its settings' rank are reported once; the first entry of a rank is the one used.
/// </summary>
public sealed class PlayerTrailRankDataDictionary
{
    private List<PlayerTrailRankDataEntry> _entries = [];
    private readonly Dictionary<int, PlayerTrailRankSettings> _map = [];
    private readonly List<int> _keys = [];
    private readonly List<PlayerTrailRankSettings> _values = [];
    private List<PlayerTrailRankDataEntry>? _builtFrom;
    private int _builtCount = -1;

    public int Count
    {
        get
        {
            EnsureMap();
            return _values.Count;
        }
    }

    /// <summary>The ranks, in stored order.</summary>
    public IReadOnlyList<int> Keys
    {
        get
        {
            EnsureMap();
            return _keys;
        }
    }

    /// <summary>The settings, in stored order.</summary>
    public IReadOnlyList<PlayerTrailRankSettings> Values
    {
        get
        {
            EnsureMap();
            return _values;
        }
    }

    /// <summary>The entries as stored, those left out of the lookup included.</summary>
    public IReadOnlyList<PlayerTrailRankDataEntry> Entries => _entries ??= [];

    public PlayerTrailRankSettings this[int rank] =>
        TryGetValue(rank, out var settings) ? settings : throw new KeyNotFoundException($"No rank settings for rank {rank}.");

    public bool TryGetValue(int rank, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out PlayerTrailRankSettings? settings)
    {
        EnsureMap();
        return _map.TryGetValue(rank, out settings);
    }

    public bool ContainsKey(int rank)
    {
        EnsureMap();
        return _map.ContainsKey(rank);
    }

    /// <summary>Appends an entry (scenes and tests built in code).</summary>
    public void Add(int rank, PlayerTrailRankSettings settings)
    {
        _entries.Add(new PlayerTrailRankDataEntry(rank, settings));
        _builtFrom = null;
    }

    public void Clear()
    {
        _entries.Clear();
        _builtFrom = null;
    }

    private void EnsureMap()
    {
        if (ReferenceEquals(_builtFrom, _entries) && _builtCount == _entries.Count)
        {
            return;
        }
        _builtFrom = _entries ??= [];
        _builtCount = _entries.Count;
        _map.Clear();
        _keys.Clear();
        _values.Clear();
        for (int i = 0; i < _entries.Count; i++)
        {
            var entry = _entries[i];
            string problem = Check(entry);
            if (problem.Length > 0)
            {
#pragma warning disable RS0030 // a global helper of the game's design: it has no component to reach the runtime through
                Runtime.Running.Log.Warning(string.Create(CultureInfo.InvariantCulture, $"PlayerTrailRankDataDictionary entry {i} (rank {entry?.Key}): {problem}."));
#pragma warning restore RS0030
            }
            if (entry?.Value == null || !_map.TryAdd(entry.Key, entry.Value))
            {
                continue;
            }
            _keys.Add(entry.Key);
            _values.Add(entry.Value);
        }
    }

    private string Check(PlayerTrailRankDataEntry? entry)
    {
        if (entry?.Value == null)
        {
            return "has no rank settings; it is left out";
        }
        if (_map.ContainsKey(entry.Key))
        {
            return "the rank is listed already; this entry is left out";
        }
        var settings = entry.Value;
        if (settings.Rank != entry.Key || PlayerTrailRankSettings.convertRankToRank2048(settings.Rank) != settings.Rank2048)
        {
            return string.Create(CultureInfo.InvariantCulture, $"{settings} has Rank2048 {settings.Rank2048}, which is not 2^{entry.Key}");
        }
        return "";
    }
}
