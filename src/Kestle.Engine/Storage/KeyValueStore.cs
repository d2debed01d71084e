using System.Text;
using System.Text.Json;
using Kestle.Engine.Logging;

namespace Kestle.Engine.Storage;

/// <summary>
/// The per-install store of 32-bit integers by string key; an absent key reads as 0. Kept in one JSON
/// object (prefs.json). Changes are gathered during a frame and written once at its end, atomically:
/// a temporary file is written and synced, the previous file copied to ".bak" when it can be, then the
/// temporary file renamed over it. A save that fails is said once and tried again later, less and less
/// often, until one goes through; the values stay in memory meanwhile. A damaged file is kept aside.
/// </summary>
public sealed partial class KeyValueStore
{
    /// <summary>Seconds before the first new try after a failed save; each failure doubles it up to <see cref="MaxRetryDelay"/>.</summary>
    public const double FirstRetryDelay = 1.0;

    public const double MaxRetryDelay = 60.0;

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly List<string> _order = [];
    private readonly string? _path;
    private readonly Log _log;
    private readonly TimeProvider _clock;
    private long _nextTry;
    private int _failures;
    private bool _backupWarned;

    // What a save needs, kept from one save to the next.
    private readonly StringBuilder _text = new(256);
    private readonly Dictionary<string, string> _quoted = new(StringComparer.Ordinal);
    private byte[] _bytes = new byte[1024];
    private string? _folder;
    private string? _temporary;
    private string? _backup;

    /// <summary>A store kept only in memory (tests, tools).</summary>
    public KeyValueStore(Log log)
    {
        _log = log;
        _clock = TimeProvider.System;
    }

    /// <summary>A store kept only in memory that starts with <paramref name="values"/>, in their order (a replay of a recorded run).</summary>
    public KeyValueStore(Log log, IEnumerable<KeyValuePair<string, int>> values)
        : this(log)
    {
        foreach (var (key, value) in values)
        {
            if (_values.TryAdd(key, value))
            {
                _order.Add(key);
            }
        }
    }

    /// <summary>
    /// A store kept in <paramref name="path"/>; what the file holds is read at once. A read-only store
    /// (another copy of the game owns the folder) reads the file and never writes it.
    /// </summary>
    public KeyValueStore(string path, Log log, bool readOnly = false, TimeProvider? clock = null)
    {
        _path = path;
        _log = log;
        _clock = clock ?? TimeProvider.System;
        IsReadOnly = readOnly;
        Load();
    }

    public string? FilePath => _path;

    public bool IsDirty { get; private set; }

    /// <summary>Whether a change set with <see cref="SetIntLater"/> waits, in memory, for the next save of anything or for <see cref="Flush"/>.</summary>
    public bool HasHeldChanges { get; private set; }

    /// <summary>Whether changes stay in memory only for this run (the file could not be read, or is another copy's).</summary>
    public bool IsReadOnly { get; private set; }

    /// <summary>Whether the last save failed and a new try is pending.</summary>
    public bool IsFailing => _failures > 0;

    /// <summary>Saves that failed in a row since the last one that went through.</summary>
    public int FailedTries => _failures;

    public IReadOnlyList<string> Keys => _order;

    public int GetInt(string key, int fallback = 0) => _values.TryGetValue(key, out var v) ? v : fallback;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        if (Put(key, value) || HasHeldChanges)
        {
            IsDirty = true;
        }
    }

    /// <summary>
    /// Changes the value in memory at once but leaves the file alone until the next save of any change
    /// (a <see cref="SetInt"/>, even of the same value) or the game closing (<see cref="Flush"/>): a
    /// counter that ticks through many frames writes its file once, and nothing it held is lost on a close.
    /// </summary>
    public void SetIntLater(string key, int value)
    {
        if (Put(key, value))
        {
            HasHeldChanges = true;
        }
    }

    /// <summary>Stores the value; false when it was there already.</summary>
    private bool Put(string key, int value)
    {
        if (_values.TryGetValue(key, out var old))
        {
            if (old == value)
            {
                return false;
            }
        }
        else
        {
            _order.Add(key);
        }
        _values[key] = value;
        return true;
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key))
        {
            _order.Remove(key);
            IsDirty = true;
        }
    }

    public void DeleteAll()
    {
        _values.Clear();
        _order.Clear();
        IsDirty = true;
    }

    /// <summary>
    /// Writes the store to its file if anything changed since the last save. While a failed save waits
    /// for its next try this returns at once, touching no file.
    /// </summary>
    public void Save()
    {
        if (!IsDirty)
        {
            return;
        }
        if (_path == null || IsReadOnly)
        {
            IsDirty = false;
            HasHeldChanges = false;
            return;
        }
        if (_failures > 0 && _clock.GetTimestamp() < _nextTry)
        {
            return;
        }
        Write();
    }

    /// <summary>Saves now, whether or not a failed save is waiting (the game is closing).</summary>
    public void Flush()
    {
        _nextTry = 0;
        if (HasHeldChanges)
        {
            IsDirty = true;
        }
        Save();
    }

    private void Write()
    {
        string? problem = null;
        try
        {
            _folder ??= Path.GetDirectoryName(Path.GetFullPath(_path!))!;
            Directory.CreateDirectory(_folder);
            string tmp = TemporaryPath();
            int length = Serialize();
            // No stream buffer of its own: the whole file goes down in one write.
            using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                stream.Write(_bytes, 0, length);
                stream.Flush(flushToDisk: true);
            }
            KeepBackup();
            File.Move(tmp, _path!, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
        }
        if (problem == null)
        {
            if (_failures > 0)
            {
                _log.Info($"{_path}: the player's progress is saved again, after {_failures} failed tries.");
            }
            _failures = 0;
            IsDirty = false;
            HasHeldChanges = false;
            return;
        }
        if (_failures == 0)
        {
            _log.Error($"{_path}: could not save the player's progress ({problem}); it is kept in memory and the game keeps trying, at least once a minute.");
        }
        _failures++;
        double delay = Math.Min(MaxRetryDelay, FirstRetryDelay * Math.Pow(2, Math.Min(_failures - 1, 16)));
        _nextTry = _clock.GetTimestamp() + (long)(delay * _clock.TimestampFrequency);
    }

    /// <summary>The temporary file of a save; something other than a file in the usual place is stepped around.</summary>
    private string TemporaryPath()
    {
        string tmp = _temporary ??= _path + ".tmp";
        for (int i = 2; Directory.Exists(tmp) && i < 10; i++)
        {
            tmp = $"{_path}.tmp{i}";
        }
        return tmp;
    }

    /// <summary>The previous save becomes the backup when it can; a save never fails for want of one.</summary>
    private void KeepBackup()
    {
        if (!File.Exists(_path))
        {
            return;
        }
        string backup = _backup ??= _path + ".bak";
        try
        {
            File.Copy(_path!, backup, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_backupWarned)
            {
                _backupWarned = true;
                _log.Warning($"{backup}: could not keep the previous save as a backup ({e.Message}); saving without one.");
            }
        }
    }

    /// <summary>Writes the file's text into <see cref="_bytes"/> (kept between saves) and returns its length.</summary>
    private int Serialize()
    {
        _text.Clear().Append("{\n");
        for (int i = 0; i < _order.Count; i++)
        {
            string key = _order[i];
            if (!_quoted.TryGetValue(key, out var quoted))
            {
                quoted = JsonSerializer.Serialize(key);
                _quoted[key] = quoted;
            }
            _text.Append("  ").Append(quoted).Append(": ").Append(_values[key]);
            _text.Append(i + 1 < _order.Count ? ",\n" : "\n");
        }
        _text.Append("}\n");
        int needed = Encoding.UTF8.GetMaxByteCount(_text.Length);
        if (_bytes.Length < needed)
        {
            _bytes = new byte[Math.Max(needed, 2 * _bytes.Length)];
        }
        int length = 0;
        foreach (var chunk in _text.GetChunks())
        {
            length += Encoding.UTF8.GetBytes(chunk.Span, _bytes.AsSpan(length));
        }
        return length;
    }
}
