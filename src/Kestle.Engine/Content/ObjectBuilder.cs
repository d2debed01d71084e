/*
 * Turns parsed JSON into live but dormant scene objects in two passes. Build walks an object and
 * its children, creates or instantiates each, applies its settings and only queues the component
 * fields; BindAll then gives that queue to the binder. A template entry runs a nested builder
 * through both passes before the outer one goes on, so the outer settings and fields land last.
 * The binder looks objects up through Find, which reads the path table and the first object built.
 * A rejected object or component is left out with its contents, while its siblings are still
 * built.
 */
using System.Numerics;
using System.Text.Json;
using Kestle.Engine.Scenes;

namespace Kestle.Engine.Content;

/// <summary>
/// Builds the dormant object trees of one content file: objects with their transforms and components
/// first, then every field, so references may point anywhere in the file. Template instances are built
/// from their own file, then take this file's changes.
/// </summary>
internal sealed class ObjectBuilder
{
    private readonly ContentLibrary _library;
    private readonly Runtime _runtime;
    private readonly string _file;
    /// <summary>
    /// Keys are names joined by slashes, such as "Car/Wheel", and are case-sensitive. Entries go in
    /// with TryAdd, so of two objects with the same path the first keeps it.
    /// </summary>
    private readonly Dictionary<string, SceneObject> _byPath = new(StringComparer.Ordinal);
    /// <summary>
    /// The queued elements still read from their JsonDocument, which must not be disposed before
    /// BindAll has run.
    /// </summary>
    private readonly List<(object Target, JsonElement Fields, string Path)> _fields = [];
    private readonly FieldBinder _binder;

    public ObjectBuilder(ContentLibrary library, Runtime runtime, string file)
    {
        _library = library;
        _runtime = runtime;
        _file = file;
        // Find goes in as a delegate, so a lookup sees the table as it stands at that moment, not
        // the empty one of now.
        _binder = new FieldBinder(library, runtime, file, Find);
    }

    public int ErrorCount => _binder.ErrorCount;

    /// <summary>
    /// An empty path or "." means the root, which is null until something is built; an unknown path
    /// gives null instead of throwing.
    /// </summary>
    private SceneObject? Find(string path) => path is "" or "." ? _root : _byPath.GetValueOrDefault(path);

    /// <summary>
    /// Set once, by the first object built; a later root from the same builder does not replace it.
    /// </summary>
    private SceneObject? _root;

    /// <summary>Builds one object (and its subtree) as a dormant root of <paramref name="scene"/> or child of <paramref name="parent"/>.</summary>
    public SceneObject? Build(JsonElement obj, Scene? scene, Transform? parent, string parentPath, HashSet<string>? templateChain = null)
    {
        // Must come first, since TryGetProperty throws on an element that is not a JSON object.
        if (obj.ValueKind != JsonValueKind.Object)
        {
            _binder.Report(parentPath, "", "an object must be a JSON object");
            return null;
        }
        // Unnamed siblings all become "Object" and so share one path, which finds only the first
        // of them.
        string name = obj.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "Object";
        string path = parentPath.Length == 0 ? name : $"{parentPath}/{name}";
        // A child gets no scene here because it is placed through its parent below.
        SceneObject? created = obj.TryGetProperty("template", out var template)
            ? Instantiate(template, name, scene, parent, path, templateChain ?? [])
            : _runtime.CreateDormant(name, parent == null ? scene : null);
        if (created == null)
        {
            return null;
        }
        // A template's root was already attached by the nested builder. For a new object,
        // worldPositionStays: false keeps the local transform as it is instead of recomputing it
        // from the world position.
        if (parent != null && created.Transform.Parent != parent)
        {
            created.Transform.SetParent(parent, worldPositionStays: false);
        }
        // Runs before the children are built, so the outermost object takes the place.
        _root ??= created;
        _byPath.TryAdd(path, created);
        // Comes after instantiation so that settings written here replace the template's; settings
        // left out keep the template's values.
        ApplyObjectFields(created, obj, path);
        if (obj.TryGetProperty("components", out var components))
        {
            AddComponents(created, components, path);
        }
        if (obj.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array)
            {
                _binder.Report(path, "children", "must be a list of objects");
            }
            else
            {
                foreach (var child in children.EnumerateArray())
                {
                    // The result can be ignored: null only means this child was left out. The
                    // chain goes down too, so a template deep inside a template file is still
                    // checked against the outer ones.
                    Build(child, null, created.Transform, path, templateChain);
                }
            }
        }
        return created;
    }

    /// <summary>Sets every field of every built component; call once the whole file is built.</summary>
    public void BindAll()
    {
        // Queue order matters when a component was queued twice, as the later entry is bound last.
        foreach (var (target, fields, path) in _fields)
        {
            _binder.BindFields(target, fields, path);
        }
        // Keeps a second call from binding the same fields again.
        _fields.Clear();
        _binder.ResolvePending();
    }

    private SceneObject? Instantiate(JsonElement template, string name, Scene? scene, Transform? parent, string path, HashSet<string> chain)
    {
        string? templatePath = template.ValueKind == JsonValueKind.String ? template.GetString() : null;
        if (templatePath == null)
        {
            _binder.Report(path, "template", "must be the content path of a template file");
            return null;
        }
        // The chain holds the templates being expanded right now. If a.json holds b.json and
        // b.json holds a.json, the second Add of "a.json" returns false and the recursion ends.
        // This return stays outside the try so that the finally does not remove the outer call's
        // entry.
        if (!chain.Add(templatePath))
        {
            _binder.Report(path, "template", $"\"{templatePath}\" contains itself");
            return null;
        }
        try
        {
            if (_library.LoadAsset(templatePath, _runtime) is not Template t)
            {
                _binder.Report(path, "template", $"\"{templatePath}\" is not a template");
                return null;
            }
            // The nested builder has its own path table and root, so "." in the template's fields
            // means the template's root, not this file's.
            var inner = new ObjectBuilder(_library, _runtime, templatePath);
            var root = inner.Build(t.Root, parent == null ? scene : null, parent, "", chain);
            // Binds the template's fields while this file's changes to the instance are not yet
            // even queued, so those are applied over them.
            inner.BindAll();
            if (root == null)
            {
                return null;
            }
            root.Name = name;
            // The instance's insides can be referenced from this file under the instance's path.
            foreach (var (innerPath, innerObj) in inner._byPath)
            {
                int slash = innerPath.IndexOf('/', StringComparison.Ordinal);
                if (slash > 0)
                {
                    // With the instance at "Garage/Red", the inner path "Car/Wheel" is cut at its
                    // first slash and becomes "Garage/Red/Wheel". The template's root has no slash
                    // and is skipped; Build adds it under the instance's path.
                    _byPath.TryAdd($"{path}{innerPath[slash..]}", innerObj);
                }
            }
            return root;
        }
        finally
        {
            // Lets the same template be used again by a sibling; only nesting inside itself is
            // refused.
            chain.Remove(templatePath);
        }
    }

    private void ApplyObjectFields(SceneObject obj, JsonElement json, string path)
    {
        foreach (var prop in json.EnumerateObject())
        {
            switch (prop.Name)
            {
                // Handled by Build and its helpers; listed so that they do not reach the default
                // case and get reported as unknown.
                case "name" or "template" or "components" or "children":
                    break;
                case "active":
                    if (prop.Value.ValueKind is JsonValueKind.True or JsonValueKind.False)
                    {
                        obj.SetActive(prop.Value.GetBoolean());
                    }
                    else
                    {
                        _binder.Report(path, "active", "must be true or false");
                    }
                    break;
                case "layer":
                    ApplyLayer(obj, prop.Value, path);
                    break;
                case "position":
                    if (TryVector(prop.Value, path, "position", out var position))
                    {
                        obj.Transform.LocalPosition = position;
                    }
                    break;
                case "rotation":
                    if (TryVector(prop.Value, path, "rotation", out var euler))
                    {
                        obj.Transform.LocalEulerAngles = euler;
                    }
                    break;
                case "scale":
                    if (TryVector(prop.Value, path, "scale", out var scale))
                    {
                        obj.Transform.LocalScale = scale;
                    }
                    break;
                default:
                    _binder.Report(path, prop.Name, "is not an object setting (name, active, layer, position, rotation, scale, template, components, children)");
                    break;
            }
        }
    }

    private void ApplyLayer(SceneObject obj, JsonElement value, string path)
    {
        // TryGetInt32 throws on anything but a number, hence the kind check before it. It returns
        // false for 2.5, which then ends in the report.
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int layer) && layer is >= 0 and < 32)
        {
            obj.Layer = layer;
        }
        else if (value.ValueKind == JsonValueKind.String && _library.LayerByName?.Invoke(value.GetString()!) is int named and >= 0)
        {
            obj.Layer = named;
        }
        else
        {
            _binder.Report(path, "layer", $"{value.GetRawText()} is not a layer number (0-31) or a known layer name");
        }
    }

    private bool TryVector(JsonElement value, string path, string field, out Vector3 v)
    {
        v = default;
        // The kind checks guard GetArrayLength and GetSingle, which throw on other kinds. A number
        // too large for a float, such as 1e39, reads as infinity and is refused by IsFinite.
        if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() == 3
            && value.EnumerateArray().All(e => e.ValueKind == JsonValueKind.Number && float.IsFinite(e.GetSingle())))
        {
            v = new Vector3(value[0].GetSingle(), value[1].GetSingle(), value[2].GetSingle());
            return true;
        }
        _binder.Report(path, field, $"{value.GetRawText()} is not a list of three finite numbers");
        return false;
    }

    private void AddComponents(SceneObject obj, JsonElement components, string path)
    {
        if (components.ValueKind != JsonValueKind.Array)
        {
            _binder.Report(path, "components", "must be a list");
            return;
        }
        foreach (var c in components.EnumerateArray())
        {
            if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
            {
                _binder.Report(path, "components", "each component needs a \"type\"");
                continue;
            }
            var type = _library.Types.Find(typeName.GetString()!, out string reason);
            if (type == null || !typeof(Component).IsAssignableFrom(type))
            {
                _binder.Report(path, typeName.GetString()!, type == null ? reason : $"{type.Name} is not a component");
                continue;
            }
            // On a template instance a component the template already has takes the changes.
            var component = obj.GetComponent(type) is { } existing && existing.GetType() == type ? existing : obj.AddComponent(type);
            // Without this setting the component keeps its present state, so an instance keeps
            // what its template chose.
            if (c.TryGetProperty("enabled", out var enabled) && enabled.ValueKind is JsonValueKind.True or JsonValueKind.False)
            {
                component.Enabled = enabled.GetBoolean();
            }
            if (c.TryGetProperty("fields", out var fields))
            {
                // Only queued, because a field may name an object that is built later. The type is
                // added to the path to tell components of one object apart, as in "Car/Wheel
                // (Light)".
                _fields.Add((component, fields, $"{path} ({type.Name})"));
            }
        }
    }
}
