/*
 * Turns content paths into JSON roots, text assets, templates and typed assets, and remembers
 * results under the exact path string given. LoadAsset sends .txt files to ReadText and all others
 * through ReadFile, whose root then becomes either a Template or, by way of CreateAsset, an
 * instance of the class the file names. The lower steps signal an unusable file by throwing
 * ContentException; LoadAsset turns that into a log entry and a null, while direct callers of
 * ReadFile must catch it. A bad material property is only reported through the binder, and the
 * rest of the material still loads.
 */
using System.Reflection;
using System.Text.Json;
using Kestle.Engine.Logging;
using Kestle.Engine.Rendering;

namespace Kestle.Engine.Content;

/// <summary>
/// The content folder: its files read as JSON, settings assets and templates loaded once each by their
/// content path, and the named meshes files may use. Paths are relative to the folder and may not leave it.
/// </summary>
public sealed class ContentLibrary
{
    /// <summary>
    /// The match is exact, so raising this number rejects every JSON file that still carries the
    /// old one.
    /// </summary>
    public const int Version = 1;

    private readonly string _root;
    /// <summary>
    /// A null value marks a load that failed or is still running; a missing key means the path was
    /// never asked for.
    /// </summary>
    private readonly Dictionary<string, Asset?> _assets = new(StringComparer.Ordinal);
    /// <summary>
    /// A null value marks a file already rejected, so it is not read again.
    /// </summary>
    private readonly Dictionary<string, JsonElement?> _files = new(StringComparer.Ordinal);

    public ContentLibrary(string root, Log log, IEnumerable<Assembly> assemblies)
    {
        // Made absolute once, so a later change of working directory does not move the folder, and
        // Resolve can compare full paths.
        _root = Path.GetFullPath(root);
        Log = log;
        Types = new TypeRegistry(assemblies);
    }

    public string Root => _root;

    public Log Log { get; }

    public TypeRegistry Types { get; }

    /// <summary>Meshes a file may name besides the built-in ones ("Cube", "Sphere" …).</summary>
    public Dictionary<string, Mesh> Meshes { get; } = new(StringComparer.Ordinal);

    /// <summary>Layer numbers by name, for files that name their layers.</summary>
    public Func<string, int>? LayerByName { get; set; }

    /// <summary>The full path of a content file, or null when the path is absolute or climbs out of the folder.</summary>
    public string? Resolve(string contentPath)
    {
        if (string.IsNullOrWhiteSpace(contentPath) || Path.IsPathRooted(contentPath))
        {
            return null;
        }
        string full = Path.GetFullPath(Path.Combine(_root, contentPath));
        // The separator stops a sibling with the same beginning from matching: with root
        // /game/content, "../content2/a.json" becomes /game/content2/a.json, which starts with the
        // root's text but not with "/game/content/". Inner ".." steps that end up inside, as in
        // "a/../b.json", are accepted.
        return full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>The root element of a content file with its version checked; throws <see cref="ContentException"/>.</summary>
    public JsonElement ReadFile(string contentPath)
    {
        if (_files.TryGetValue(contentPath, out var cached))
        {
            return cached ?? throw new ContentException(new ContentError(contentPath, "", "", "could not be read (see the earlier error)"));
        }
        try
        {
            var root = ReadUncached(contentPath);
            _files[contentPath] = root;
            return root;
        }
        catch (ContentException)
        {
            // Only a ContentException is remembered as a failure; other exceptions, such as an
            // IOException while reading, leave no entry, so the next call reads again.
            _files[contentPath] = null;
            throw;
        }
    }

    /// <summary>
    /// Each rejection made here is a ContentException, the type ReadFile records as a failure.
    /// </summary>
    private JsonElement ReadUncached(string contentPath)
    {
        string full = Resolve(contentPath)
            ?? throw new ContentException(new ContentError(contentPath, "", "", "is not a path inside the content folder"));
        if (!File.Exists(full))
        {
            throw new ContentException(new ContentError(contentPath, "", "", $"is missing (looked in {_root})"));
        }
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(full), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            // The clone outlives the document, which is disposed at the end of this block and
            // would take its elements with it.
            root = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new ContentException(new ContentError(contentPath, "", "", $"is not valid JSON: {e.Message}"));
        }
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new ContentException(new ContentError(contentPath, "", "", "must hold a JSON object"));
        }
        // The kind is tested before TryGetInt32, which throws on anything but a number. A file
        // with version 2 fails the last test and reports "must be 1 (found 2)".
        if (!root.TryGetProperty("version", out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int version) || version != Version)
        {
            // A missing property leaves v undefined, and GetRawText would throw on it.
            string found = v.ValueKind == JsonValueKind.Undefined ? "it is missing" : $"found {v.GetRawText()}";
            throw new ContentException(new ContentError(contentPath, "", "version", $"must be {Version} ({found})"));
        }
        return root;
    }

    /// <summary>The settings asset at <paramref name="contentPath"/>, loaded once; null (logged) when it cannot be.</summary>
    public Asset? LoadAsset(string contentPath, Runtime runtime)
    {
        if (_assets.TryGetValue(contentPath, out var cached))
        {
            return cached;
        }
        // Stored before loading starts: if the load leads back to this same path, the inner call
        // gets null instead of recursing without end. After a failure the null stays, so the error
        // is logged once.
        _assets[contentPath] = null;
        try
        {
            // Text files carry no JSON or version, so they bypass ReadFile. The match is
            // case-sensitive: "a.TXT" is read as JSON.
            if (contentPath.EndsWith(".txt", StringComparison.Ordinal))
            {
                return _assets[contentPath] = ReadText(contentPath);
            }
            var root = ReadFile(contentPath);
            // The mere presence of either property selects a template, even if the file also has a
            // "type".
            var asset = root.TryGetProperty("template", out _) || root.TryGetProperty("objects", out _)
                ? new Template(this, contentPath, root)
                : CreateAsset(contentPath, root, runtime);
            if (asset != null)
            {
                asset.ContentPath = contentPath;
                // A name set by the file's fields wins; otherwise "materials/stone.json" is named
                // "stone".
                if (asset.Name.Length == 0)
                {
                    asset.Name = Path.GetFileNameWithoutExtension(contentPath);
                }
            }
            _assets[contentPath] = asset;
            return asset;
        }
        catch (ContentException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    /// <summary>
    /// Sets path and name itself, because LoadAsset returns its result before reaching the step
    /// that fills them in.
    /// </summary>
    private TextAsset ReadText(string contentPath)
    {
        string full = Resolve(contentPath)
            ?? throw new ContentException(new ContentError(contentPath, "", "", "is not a path inside the content folder"));
        if (!File.Exists(full))
        {
            throw new ContentException(new ContentError(contentPath, "", "", $"is missing (looked in {_root})"));
        }
        return new TextAsset(File.ReadAllText(full))
        {
            ContentPath = contentPath,
            Name = Path.GetFileNameWithoutExtension(contentPath),
        };
    }

    private Asset? CreateAsset(string contentPath, JsonElement root, Runtime runtime)
    {
        if (!root.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
        {
            throw new ContentException(new ContentError(contentPath, "", "type", "names no asset class"));
        }
        var type = Types.Find(typeName.GetString()!, out string reason);
        if (type == null || !typeof(Asset).IsAssignableFrom(type))
        {
            throw new ContentException(new ContentError(contentPath, "", "type", type == null ? reason : $"{type.Name} is not an asset class"));
        }
        // The class needs a public parameterless constructor. Members the file does not mention
        // keep the values that constructor gave them.
        var asset = (Asset)Activator.CreateInstance(type)!;
        var binder = new FieldCompiler(this, runtime, contentPath, null, null);
        if (root.TryGetProperty("fields", out var fields))
        {
            binder.Apply(asset, fields, "");
        }
        if (asset is Material material)
        {
            ReadMaterialProperties(material, root, binder);
        }
        return asset;
    }

    /// <summary>A material file names its shader properties: "colors" and "floats" map property names to values.</summary>
    private static void ReadMaterialProperties(Material material, JsonElement root, FieldCompiler binder)
    {
        // Reports a table of the wrong kind; the loops below then skip it. An absent table is
        // fine.
        foreach (string table in (ReadOnlySpan<string>)["colors", "floats"])
        {
            if (root.TryGetProperty(table, out var t) && t.ValueKind != JsonValueKind.Object)
            {
                binder.Report("", table, "must be a JSON object of shader property names and values");
            }
        }
        if (root.TryGetProperty("colors", out var colors) && colors.ValueKind == JsonValueKind.Object)
        {
            foreach (var c in colors.EnumerateObject())
            {
                // The kind is tested first because GetString throws on a number or an object.
                if (c.Value.ValueKind == JsonValueKind.String && Mathematics.Color.TryParseHex(c.Value.GetString()!, out var color))
                {
                    material.SetColor(c.Name, color);
                }
                else
                {
                    binder.Report("", $"colors.{c.Name}", $"{c.Value.GetRawText()} is not a colour (\"#rrggbb\" or \"#rrggbbaa\")");
                }
            }
        }
        if (root.TryGetProperty("floats", out var floats) && floats.ValueKind == JsonValueKind.Object)
        {
            foreach (var f in floats.EnumerateObject())
            {
                // A valid JSON number can still exceed the float range: 1e39 reads as infinity and
                // is reported rather than set.
                if (f.Value.ValueKind == JsonValueKind.Number && float.IsFinite(f.Value.GetSingle()))
                {
                    material.SetFloat(f.Name, f.Value.GetSingle());
                }
                else
                {
                    binder.Report("", $"floats.{f.Name}", $"{f.Value.GetRawText()} is not a finite number");
                }
            }
        }
    }
}
