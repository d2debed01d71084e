/*
 * Flattens a JSON object tree into a list of nodes that refer to one another by index, without
 * creating scene objects. Add appends a node before its children, records its path, applies its
 * settings and queues its component fields; Finish compiles the queue and returns the plan. A
 * template entry appends copies of the template's finished nodes with their indexes moved up, and
 * the rest of the entry then changes those copies. Find and HasComponent answer the field
 * compiler's questions from the same node list, so call Finish only after the last Add.
 */
using System.Numerics;
using System.Text.Json;
using Kestle.Engine.Scenes;

namespace Kestle.Engine.Content;

/// <summary>
/// Compiles the object trees of one content file into a <see cref="ContentPlan"/>: objects with their
/// settings and components first, then every field, so references may point anywhere in the file.
/// A template instance folds the template's own plan in, then takes this file's changes.
/// </summary>
internal sealed class PlanCompiler
{
    private readonly ContentLibrary _library;
    private readonly Runtime _runtime;
    /// <summary>
    /// Positions in this list are the identity of a node: parents, paths and object references hold
    /// them as numbers. Append only; removing or reordering nodes would make those numbers point
    /// elsewhere.
    /// </summary>
    private readonly List<PlanNode> _nodes = [];
    /// <summary>
    /// Maps a slash-joined, case-sensitive path to an index in _nodes. The first object with a
    /// given path keeps it.
    /// </summary>
    private readonly Dictionary<string, int> _byPath = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds the component plan itself, so what Finish compiles lands in the node that owns it. The
    /// elements need their JsonDocument undisposed until then.
    /// </summary>
    private readonly List<(ComponentPlan Plan, JsonElement Fields, string Path)> _fields = [];
    private readonly FieldCompiler _compiler;

    public PlanCompiler(ContentLibrary library, Runtime runtime, string file)
    {
        _library = library;
        _runtime = runtime;
        // Both lookups are delegates that read the lists when called, so they give full answers
        // only once the tree has been added.
        _compiler = new FieldCompiler(library, runtime, file, Find, HasComponent);
    }

    /// <summary>
    /// The explicit -1 for an unknown path matters, because the default of an int is 0, which is
    /// the root's index. The root itself counts as missing while there are no nodes.
    /// </summary>
    private int Find(string path) => path is "" or "." ? (_nodes.Count > 0 ? 0 : -1) : _byPath.GetValueOrDefault(path, -1);

    /// <summary>
    /// Accepts a component of a derived type too: asking for a base class is true when the node has
    /// a subclass of it.
    /// </summary>
    private bool HasComponent(int node, Type type) => _nodes[node].Components.Exists(c => type.IsAssignableFrom(c.Type));

    /// <summary>Compiles one object (and its subtree) as a root, or as a child of the node at <paramref name="parent"/>.</summary>
    public void Add(JsonElement obj, int parent = -1, string parentPath = "", HashSet<string>? templateChain = null)
    {
        if (obj.ValueKind != JsonValueKind.Object)
        {
            _compiler.Report(parentPath, "", "an object must be a JSON object");
            return;
        }
        string name = obj.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "Object";
        string path = parentPath.Length == 0 ? name : $"{parentPath}/{name}";
        // Either way the result is the index of this object's node, or -1 when a template could
        // not be folded in.
        int index = obj.TryGetProperty("template", out var template)
            ? FoldTemplate(template, name, parent, path, templateChain ?? [])
            : AddNode(new PlanNode(name, parent));
        // Leaves out the whole entry, with its components and children, since there is no node for
        // them to hang on.
        if (index < 0)
        {
            return;
        }
        // A folded template has already added the paths of its insides, so a child added below
        // under the same path does not take theirs over.
        _byPath.TryAdd(path, index);
        // Touches only the settings present in the JSON. The others stay null on a new node, or
        // keep the template's value on a folded one.
        ApplyObjectFields(_nodes[index], obj, path);
        if (obj.TryGetProperty("components", out var components))
        {
            AddComponents(_nodes[index], components, path);
        }
        if (obj.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array)
            {
                _compiler.Report(path, "children", "must be a list of objects");
            }
            else
            {
                foreach (var child in children.EnumerateArray())
                {
                    // This node's index becomes the child's parent, so a parent stands before its
                    // children in the list.
                    Add(child, index, path, templateChain);
                }
            }
        }
    }

    /// <summary>Compiles every field of every component, once the whole file is known, and returns the plan.</summary>
    public ContentPlan Finish()
    {
        // Waits until here so that a field of the first object can refer to the last one, whose
        // index is now known.
        foreach (var (plan, fields, path) in _fields)
        {
            _compiler.Compile(plan.Type, fields, path, plan.Fields, plan.References, plan.Events);
        }
        _fields.Clear();
        // Passes on the node list itself, not a copy made here, so adding must be over by now.
        return new ContentPlan(_nodes);
    }

    private int AddNode(PlanNode node)
    {
        _nodes.Add(node);
        return _nodes.Count - 1;
    }

    private int FoldTemplate(JsonElement template, string name, int parent, string path, HashSet<string> chain)
    {
        string? templatePath = template.ValueKind == JsonValueKind.String ? template.GetString() : null;
        if (templatePath == null)
        {
            _compiler.Report(path, "template", "must be the content path of a template file");
            return -1;
        }
        // Refuses a template that is already being expanded further out. Returning before the try
        // leaves that outer entry in the chain, where the outer call still needs it.
        if (!chain.Add(templatePath))
        {
            _compiler.Report(path, "template", $"\"{templatePath}\" contains itself");
            return -1;
        }
        try
        {
            if (_library.LoadAsset(templatePath, _runtime) is not Template t)
            {
                _compiler.Report(path, "template", $"\"{templatePath}\" is not a template");
                return -1;
            }
            // The chain goes along so that templates inside this one are checked against those
            // already open.
            var inner = t.GetPlan(_runtime, chain);
            if (inner == null || inner.Nodes.Count == 0)
            {
                return -1;
            }
            // Taken before anything is appended, so it is both the index of the instance's root
            // and the distance the template's indexes move.
            int offset = _nodes.Count;
            for (int i = 0; i < inner.Nodes.Count; i++)
            {
                var node = inner.Nodes[i];
                // With 5 nodes present and the instance under node 2, template parents -1, 0, 1
                // become 2, 5, 6 for the new nodes 5, 6, 7. Copies are needed because this file
                // goes on to change names, settings and component lists, which must not alter the
                // template's own plan.
                _nodes.Add(node.Copy(node.Parent < 0 ? parent : node.Parent + offset, offset));
            }
            // The template's first node is its root; it takes the name used in this file.
            _nodes[offset].Name = name;
            // The instance's insides can be referenced from this file under the instance's path.
            foreach (var (innerPath, innerIndex) in t.PlanPaths)
            {
                int slash = innerPath.IndexOf('/', StringComparison.Ordinal);
                if (slash > 0)
                {
                    // An instance at "Garage/Red" with offset 5 turns the template's "Car/Wheel"
                    // at index 1 into "Garage/Red/Wheel" at index 6. The root's path has no slash
                    // and is added by Add instead.
                    _byPath.TryAdd($"{path}{innerPath[slash..]}", innerIndex + offset);
                }
            }
            return offset;
        }
        finally
        {
            // Runs on failure too, so siblings may use the same template again.
            chain.Remove(templatePath);
        }
    }

    /// <summary>Paths of the compiled objects, by index, for a file that folds this one in.</summary>
    public IReadOnlyDictionary<string, int> Paths => _byPath;

    private void ApplyObjectFields(PlanNode node, JsonElement json, string path)
    {
        foreach (var prop in json.EnumerateObject())
        {
            // A setting repeated in one object is applied each time in file order, so the last
            // valid one stands.
            switch (prop.Name)
            {
                case "name" or "template" or "components" or "children":
                    break;
                case "active":
                    if (prop.Value.ValueKind is JsonValueKind.True or JsonValueKind.False)
                    {
                        node.Active = prop.Value.GetBoolean();
                    }
                    else
                    {
                        _compiler.Report(path, "active", "must be true or false");
                    }
                    break;
                case "layer":
                    ApplyLayer(node, prop.Value, path);
                    break;
                case "position":
                    if (TryVector(prop.Value, path, "position", out var position))
                    {
                        node.Position = position;
                    }
                    break;
                case "rotation":
                    if (TryVector(prop.Value, path, "rotation", out var euler))
                    {
                        node.Euler = euler;
                    }
                    break;
                case "scale":
                    if (TryVector(prop.Value, path, "scale", out var scale))
                    {
                        node.Scale = scale;
                    }
                    break;
                default:
                    _compiler.Report(path, prop.Name, "is not an object setting (name, active, layer, position, rotation, scale, template, components, children)");
                    break;
            }
        }
    }

    private void ApplyLayer(PlanNode node, JsonElement value, string path)
    {
        // Accepts whole numbers from 0 to 31. A name is accepted when the lookup returns zero or
        // more; with no lookup set, the null result fails the pattern and the name is reported.
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int layer) && layer is >= 0 and < 32)
        {
            node.Layer = layer;
        }
        else if (value.ValueKind == JsonValueKind.String && _library.LayerByName?.Invoke(value.GetString()!) is int named and >= 0)
        {
            node.Layer = named;
        }
        else
        {
            _compiler.Report(path, "layer", $"{value.GetRawText()} is not a layer number (0-31) or a known layer name");
        }
    }

    private bool TryVector(JsonElement value, string path, string field, out Vector3 v)
    {
        // The out value is zero on failure, but callers use it only on true, so a bad vector
        // leaves the node's setting as it was.
        v = default;
        if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() == 3
            && value.EnumerateArray().All(e => e.ValueKind == JsonValueKind.Number && float.IsFinite(e.GetSingle())))
        {
            v = new Vector3(value[0].GetSingle(), value[1].GetSingle(), value[2].GetSingle());
            return true;
        }
        _compiler.Report(path, field, $"{value.GetRawText()} is not a list of three finite numbers");
        return false;
    }

    private void AddComponents(PlanNode node, JsonElement components, string path)
    {
        if (components.ValueKind != JsonValueKind.Array)
        {
            _compiler.Report(path, "components", "must be a list");
            return;
        }
        foreach (var c in components.EnumerateArray())
        {
            // The order of these tests matters: TryGetProperty throws on a non-object, and
            // typeName is only set once it has run. A bad entry is skipped and the next one still
            // read.
            if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
            {
                _compiler.Report(path, "components", "each component needs a \"type\"");
                continue;
            }
            var type = _library.Types.Find(typeName.GetString()!, out string reason);
            if (type == null || !typeof(Component).IsAssignableFrom(type))
            {
                _compiler.Report(path, typeName.GetString()!, type == null ? reason : $"{type.Name} is not a component");
                continue;
            }
            // On a template instance a component the template already has takes the changes.
            var plan = node.Components.Find(p => p.Type == type);
            // Matching is by exact type, so a subclass gets a plan of its own, while a type listed
            // twice on one object shares a single plan and queues both sets of fields.
            if (plan == null)
            {
                plan = new ComponentPlan(type);
                node.Components.Add(plan);
            }
            if (c.TryGetProperty("enabled", out var enabled) && enabled.ValueKind is JsonValueKind.True or JsonValueKind.False)
            {
                plan.Enabled = enabled.GetBoolean();
            }
            if (c.TryGetProperty("fields", out var fields))
            {
                // Queued after any template was folded in, so these fields are compiled onto this
                // file's copy of the component.
                _fields.Add((plan, fields, $"{path} ({type.Name})"));
            }
        }
    }
}
