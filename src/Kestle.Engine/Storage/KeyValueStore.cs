using System.Text;
using System.Text.Json;
using Kestle.Engine.Logging;

namespace Kestle.Engine.Storage;

/// <summary>
/// The per-install store of 32-bit integers by string key; an absent key reads as 0. Kept in one JSON
/// object (prefs.json). Changes are gathered during a frame and written once at its end, atomically:
/// a temporary file is written and synced, the previous file kept as ".bak", then the temporary file
/// renamed over it. A damaged file is kept aside and the store starts empty.
/// </summary>
public sealed class KeyValueStore
{
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly List<string> _order = [];
    private readonly string? _path;
    private readonly Log _log;

    /// <summary>A store kept only in memory (tests, tools).</summary>
    public KeyValueStore(Log log)
    {
        _log = log;
    }

    /// <summary>A store kept in <paramref name="path"/>; what the file holds is read at once.</summary>
    public KeyValueStore(string path, Log log)
    {
        _path = path;
        _log = log;
        Load();
    }

    public string? FilePath => _path;

    public bool IsDirty { get; private set; }

    public IReadOnlyList<string> Keys => _order;

    public int GetInt(string key, int fallback = 0) => _values.TryGetValue(key, out var v) ? v : fallback;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        if (_values.TryGetValue(key, out var old))
        {
            if (old == value)
            {
                return;
            }
        }
        else
        {
            _order.Add(key);
        }
        _values[key] = value;
        IsDirty = true;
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

    /// <summary>Writes the store to its file if anything changed since the last save.</summary>
    public void Save()
    {
        if (!IsDirty || _path == null)
        {
            IsDirty = false;
            return;
        }
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(_path))!;
            Directory.CreateDirectory(dir);
            string tmp = _path + ".tmp";
            using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = Encoding.UTF8.GetBytes(Serialize());
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            if (File.Exists(_path))
            {
                File.Copy(_path, _path + ".bak", overwrite: true);
            }
            File.Move(tmp, _path, overwrite: true);
            IsDirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"{_path}: could not save the player's progress: {e.Message}");
        }
    }

    private string Serialize()
    {
        var sb = new StringBuilder("{\n");
        for (int i = 0; i < _order.Count; i++)
        {
            sb.Append("  ").Append(JsonSerializer.Serialize(_order[i])).Append(": ").Append(_values[_order[i]]);
            sb.Append(i + 1 < _order.Count ? ",\n" : "\n");
        }
        return sb.Append("}\n").ToString();
    }

    private void Load()
    {
        if (_path == null || !File.Exists(_path))
        {
            return;
        }
        string? problem = Read(_path);
        if (problem == null)
        {
            return;
        }
        string aside = KeepAside(_path);
        string backup = _path + ".bak";
        if (File.Exists(backup) && Read(backup) == null)
        {
            // The previous save survives: the player loses at most the last change.
            _log.Error($"{_path}: the saved progress is damaged ({problem}); kept it as {aside} and went back to the previous save, {backup}.");
            IsDirty = true;
            return;
        }
        _log.Error($"{_path}: the saved progress is damaged ({problem}); kept it as {aside} and starting with first-launch values.");
    }

    /// <summary>Loads the values of one file; the reason when it cannot be read (the store is then left empty).</summary>
    private string? Read(string path)
    {
        _values.Clear();
        _order.Clear();
        string? problem = null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "the file does not hold a JSON object";
            }
            else
            {
                foreach (var prop in doc.RootElement.EnumerateObject())
                {
                    if (prop.Value.ValueKind == JsonValueKind.Number && prop.Value.TryGetInt32(out int v))
                    {
                        if (!_values.ContainsKey(prop.Name))
                        {
                            _order.Add(prop.Name);
                        }
                        _values[prop.Name] = v;
                    }
                    else
                    {
                        // One bad value does not cost the player the rest of the progress.
                        _log.Warning($"{path}: key \"{prop.Name}\" is not a 32-bit integer ({prop.Value.GetRawText()}); it reads as 0.");
                    }
                }
            }
        }
        catch (JsonException e)
        {
            problem = e.Message;
        }
        catch (IOException e)
        {
            problem = e.Message;
        }
        if (problem != null)
        {
            _values.Clear();
            _order.Clear();
        }
        return problem;
    }

    private static string KeepAside(string path)
    {
        string aside = $"{path}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}";
        int n = 1;
        while (File.Exists(aside))
        {
            aside = $"{path}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}-{n++}";
        }
        File.Move(path, aside);
        return aside;
    }
}
