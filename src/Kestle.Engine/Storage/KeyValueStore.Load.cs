/*
 * Fills the store from its file at construction and recovers what it can when that file is
 * unreadable or damaged. Load passes the bytes to Read, which rebuilds the shared _values and
 * _order through ToInt; if that fails, the file is moved aside and the ".bak" copy goes through
 * the same Read. Repaired or recovered values are not written back here: IsDirty leaves that to
 * the next Save, which only clears the flag when IsReadOnly is set.
 */
using System.Globalization;
using System.Text.Json;

namespace Kestle.Engine.Storage;

public sealed partial class KeyValueStore
{
    private void Load()
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(_path!);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // No file yet: the store stays empty and not dirty. Both exceptions derive from
            // IOException, so this catch must come before the next, which would make the store
            // read-only.
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Starting afresh and saving over it would lose what it holds.
            IsReadOnly = true;
            _log.Error($"{_path}: the saved progress cannot be read ({e.Message}); playing from first-launch values and saving nothing, so it stays as it is.");
            return;
        }
        var bad = new List<string>();
        string? problem = Read(bytes, bad);
        if (problem == null)
        {
            if (bad.Count > 0)
            {
                ReportBadValues(bad);
            }
            return;
        }
        string? aside = IsReadOnly ? null : KeepAside(_path!, move: true);
        string kept = aside != null ? $"kept it as {aside}" : "left it where it is";
        string backup = _path + ".bak";
        // Read empties the store before parsing, so a backup that fails too leaves no values
        // behind. Odd values in the backup are converted but not reported.
        if (File.Exists(backup) && ReadFile(backup) is { } old && Read(old, []) == null)
        {
            // The previous save survives: the player loses at most the last change.
            _log.Error($"{_path}: the saved progress is damaged ({problem}); {kept} and went back to the previous save, {backup}.");
            // Makes the next Save write the recovered values to the main path, even if no key
            // changes.
            IsDirty = true;
            return;
        }
        _log.Error($"{_path}: the saved progress is damaged ({problem}); {kept} and starting with first-launch values.");
    }

    /// <summary>
    /// Copies the file rather than moving it, since its other values loaded; the copy preserves the
    /// raw values before a Save replaces them with the converted ones.
    /// </summary>
    private void ReportBadValues(List<string> bad)
    {
        string? aside = IsReadOnly ? null : KeepAside(_path!, move: false);
        string kept = aside != null ? $"the file as it was is kept as {aside}" : "the file is left as it was";
        foreach (var line in bad)
        {
            _log.Warning($"{_path}: {line}");
        }
        _log.Warning($"{_path}: {bad.Count} saved value(s) were not 32-bit integers; {kept}.");
        IsDirty = true;
    }

    private static byte[]? ReadFile(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// Loads the values of one file; the reason when it cannot be read (the store is then left empty).
    /// A value that is not a 32-bit integer is described in <paramref name="bad"/>: a whole number beyond
    /// the range saturates, a fraction is cut to its whole part, anything else is left out (it reads as the default).
    /// </summary>
    private string? Read(byte[] bytes, List<string> bad)
    {
        _values.Clear();
        _order.Clear();
        ReadOnlySpan<byte> bom = [0xEF, 0xBB, 0xBF];
        var json = bytes.AsMemory();
        // The JSON parser rejects a UTF-8 byte order mark, so it is cut off first.
        if (json.Span.StartsWith(bom))
        {
            json = json[bom.Length..];
        }
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                return "the file does not hold a JSON object";
            }
            foreach (var prop in doc.RootElement.EnumerateObject())
            {
                if (ToInt(prop.Name, prop.Value, bad) is int v)
                {
                    // A repeated key keeps its first place and takes its last usable value:
                    // {"a":1,"b":2,"a":3} gives a=3, then b=2.
                    if (!_values.ContainsKey(prop.Name))
                    {
                        _order.Add(prop.Name);
                    }
                    _values[prop.Name] = v;
                }
            }
            return null;
        }
        catch (JsonException e)
        {
            _values.Clear();
            _order.Clear();
            return e.Message;
        }
    }

    private static int? ToInt(string key, JsonElement value, List<string> bad)
    {
        if (value.ValueKind != JsonValueKind.Number)
        {
            bad.Add($"key \"{key}\" is not a number ({Shorten(value.GetRawText())}); it reads as the default.");
            return null;
        }
        if (value.TryGetInt32(out int v))
        {
            return v;
        }
        // Reached by fractions, exponents and large numbers. 5.0 becomes 5 with nothing reported,
        // -2.7 becomes -2 and 3000000000 becomes 2147483647, both reported.
        double d = value.GetDouble();
        double whole = Math.Truncate(d);
        // The limits are tested before the cast, which is not dependable for a double outside the
        // int range.
        int clamped = whole >= int.MaxValue ? int.MaxValue : whole <= int.MinValue ? int.MinValue : (int)whole;
        if (whole != d)
        {
            bad.Add($"key \"{key}\" is not a whole number ({value.GetRawText()}); it reads as {clamped.ToString(CultureInfo.InvariantCulture)}.");
        }
        else if (whole > int.MaxValue || whole < int.MinValue)
        {
            bad.Add($"key \"{key}\" is beyond a 32-bit integer ({value.GetRawText()}); it reads as {clamped.ToString(CultureInfo.InvariantCulture)}.");
        }
        return clamped;
    }

    private static string Shorten(string raw) => raw.Length <= 40 ? raw : raw[..40] + "…";

    /// <summary>Moves or copies the file to a new ".damaged-" name; null when the folder will not take it.</summary>
    private static string? KeepAside(string path, bool move)
    {
        string stamp = $"{path}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}";
        string aside = stamp;
        // The stamp is only exact to the second, so a taken name gets "-1", then "-2"; a folder of
        // that name blocks it too.
        for (int n = 1; File.Exists(aside) || Directory.Exists(aside); n++)
        {
            aside = $"{stamp}-{n}";
        }
        try
        {
            if (move)
            {
                File.Move(path, aside);
            }
            else
            {
                File.Copy(path, aside);
            }
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
