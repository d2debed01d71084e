/*
 * Reads the build list, the layer names and the ignored layer pairs from build.json once, in the
 * constructor, and fills scenes from their own files on demand. A bad scene or layer list throws
 * ContentException, while a bad collision pair is only logged and dropped. Populate turns a
 * scene's name into a path, reads that file, compiles its objects into a ContentPlan on the first
 * load and builds from the kept plan after that. Its failures are logged and returned as false.
 */
using System.Text.Json;
using Kestle.Engine.Scenes;

namespace Kestle.Engine.Content;

/// <summary>
/// Scenes from the content folder: the build list of build.json and one file a scene under scenes/.
/// A scene file holds {"version": 1, "objects": [ … ]}.
/// </summary>
public sealed class ContentSceneSource : ISceneSource
{
    public const string BuildFile = "build.json";

    private readonly ContentLibrary _library;
    /// <summary>
    /// Keyed by the path ScenePath gives. Entries are not replaced, so the objects a scene had at
    /// its first load are the ones built on later loads.
    /// </summary>
    private readonly Dictionary<string, ContentPlan> _plans = new(StringComparer.Ordinal);

    public ContentSceneSource(ContentLibrary library)
    {
        _library = library;
        var root = library.ReadFile(BuildFile);
        if (!root.TryGetProperty("scenes", out var scenes) || scenes.ValueKind != JsonValueKind.Array)
        {
            throw new ContentException(new ContentError(BuildFile, "", "scenes", "must be a list of scene names"));
        }
        var names = new List<string>();
        foreach (var s in scenes.EnumerateArray())
        {
            string? name = s.ValueKind == JsonValueKind.String ? s.GetString() : null;
            // The name becomes part of a path in ScenePath, so separators and a leading dot are
            // refused: "level1" gives scenes/level1.json, while "../level1" stops the load here.
            if (string.IsNullOrEmpty(name) || name.IndexOfAny(['/', '\\']) >= 0 || name.StartsWith('.'))
            {
                // Every earlier entry was added or threw, so names.Count is the index of this one:
                // in ["menu", 5] the error names scenes[1].
                throw new ContentException(new ContentError(BuildFile, "", $"scenes[{names.Count}]", $"{s.GetRawText()} is not a scene name"));
            }
            names.Add(name);
        }
        if (names.Count == 0)
        {
            throw new ContentException(new ContentError(BuildFile, "", "scenes", "lists no scene"));
        }
        BuildList = names;
        var layers = new List<string>();
        // The list is optional; without it Layers is empty and "Default" is the one layer.
        if (root.TryGetProperty("layers", out var layerList))
        {
            if (layerList.ValueKind != JsonValueKind.Array)
            {
                throw new ContentException(new ContentError(BuildFile, "", "layers", $"{layerList.GetRawText()} is not a list of layer names"));
            }
            foreach (var l in layerList.EnumerateArray())
            {
                if (l.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(l.GetString()))
                {
                    throw new ContentException(new ContentError(BuildFile, "", $"layers[{layers.Count}]", $"{l.GetRawText()} is not a layer name"));
                }
                layers.Add(l.GetString()!);
            }
            // Layers are numbered from 1 and used as bits of an int mask, so 31 is the last that
            // fits. A layer 32 would alias "Default", because 1 << 32 is 1 in C#.
            if (layers.Count > 31)
            {
                throw new ContentException(new ContentError(BuildFile, "", "layers", $"names {layers.Count} layers; there is room for 31 besides \"Default\""));
            }
        }
        Layers = layers;
        IgnoredCollisions = ReadIgnoredCollisions(root, layers, library.Log);
    }

    /// <summary>Pairs of named layers whose objects pass through each other: no contact and no trigger report. A bad pair is reported and left out.</summary>
    public IReadOnlyList<(string A, string B)> IgnoredCollisions { get; }

    /// <summary>
    /// Needs the finished layer list to check names against. A pair may name the same layer twice,
    /// and repeated pairs are kept.
    /// </summary>
    private static List<(string, string)> ReadIgnoredCollisions(JsonElement root, List<string> layers, Logging.Log log)
    {
        var pairs = new List<(string, string)>();
        if (!root.TryGetProperty("ignoreCollisions", out var list))
        {
            return pairs;
        }
        if (list.ValueKind != JsonValueKind.Array)
        {
            log.Error(new ContentError(BuildFile, "", "ignoreCollisions", "must be a list of [layer, layer] pairs; every layer collides with every other").ToString());
            return pairs;
        }
        int index = 0;
        foreach (var pair in list.EnumerateArray())
        {
            // Counted before the checks, so a pair that is left out still takes its number and
            // later errors point at the right entry.
            string field = $"ignoreCollisions[{index++}]";
            // The order matters: GetArrayLength throws on anything but an array, and the two items
            // can be indexed only once the length is known to be 2.
            if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2
                || pair[0].ValueKind != JsonValueKind.String || pair[1].ValueKind != JsonValueKind.String)
            {
                log.Error(new ContentError(BuildFile, "", field, $"{pair.GetRawText()} is not a pair of layer names; it is left out").ToString());
                continue;
            }
            string a = pair[0].GetString()!;
            string b = pair[1].GetString()!;
            string? unknown = a != "Default" && !layers.Contains(a) ? a : b != "Default" && !layers.Contains(b) ? b : null;
            if (unknown != null)
            {
                log.Error(new ContentError(BuildFile, "", field, $"\"{unknown}\" is not one of the layers; the pair is left out").ToString());
                continue;
            }
            pairs.Add((a, b));
        }
        return pairs;
    }

    public IReadOnlyList<string> BuildList { get; }

    /// <summary>The game's named physics layers, numbered from 1 in this order (0 is "Default").</summary>
    public IReadOnlyList<string> Layers { get; }

    public ContentLibrary Library => _library;

    public static string ScenePath(string name) => $"scenes/{name}.json";

    /// <summary>
    /// Returns false, with the reason logged, when the file cannot be read or has no "objects"
    /// list. An empty list is a success that adds nothing.
    /// </summary>
    public bool Populate(Runtime runtime, Scene scene)
    {
        string file = ScenePath(scene.Name);
        JsonElement root;
        try
        {
            root = _library.ReadFile(file);
        }
        catch (ContentException e)
        {
            runtime.Log.Error(e.Message);
            return false;
        }
        if (!root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
        {
            runtime.Log.Error(new ContentError(file, "", "objects", "must be a list of objects").ToString());
            return false;
        }
        if (!_plans.TryGetValue(file, out var plan))
        {
            // Compiled at its first load: a level played again is built from the plan.
            var compiler = new PlanCompiler(_library, runtime, file);
            foreach (var obj in objects.EnumerateArray())
            {
                compiler.Add(obj);
            }
            // Finish runs after the last Add, and the plan is stored only then, so a compile that
            // throws leaves no entry behind and the next load compiles again.
            plan = compiler.Finish();
            _plans[file] = plan;
        }
        plan.Build(runtime, scene, null);
        return true;
    }
}
