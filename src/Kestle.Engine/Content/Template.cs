using System.Numerics;
using System.Text.Json;
using Kestle.Engine.Scenes;

namespace Kestle.Engine.Content;

/// <summary>
/// A template (prefab) file: an object tree that can be built any number of times. It is compiled into
/// a plan the first time it is built (or folded into another file), and every copy is made from that plan.
/// </summary>
public sealed class Template : Asset
{
    private readonly ContentLibrary? _library;
    private ContentPlan? _plan;
    private IReadOnlyDictionary<string, int> _paths = new Dictionary<string, int>();

    internal Template(ContentLibrary library, string contentPath, JsonElement file)
    {
        _library = library;
        ContentPath = contentPath;
        Root = file.TryGetProperty("template", out var root) ? root : file;
    }

    /// <summary>For content-free tests: no file behind it, <see cref="Instantiate"/> builds nothing.</summary>
    public Template()
    {
    }

    internal JsonElement Root { get; }

    /// <summary>Paths of the plan's objects (from the template's root) by their index in the plan.</summary>
    internal IReadOnlyDictionary<string, int> PlanPaths => _paths;

    /// <summary>The compiled plan, made on first use; the errors of a bad file are reported then, once.</summary>
    internal ContentPlan? GetPlan(Runtime runtime, HashSet<string>? chain = null)
    {
        if (_plan != null || _library == null)
        {
            return _plan;
        }
        chain ??= [];
        bool added = chain.Add(ContentPath);
        try
        {
            var compiler = new PlanCompiler(_library, runtime, ContentPath);
            compiler.Add(Root, templateChain: chain);
            _plan = compiler.Finish();
            _paths = compiler.Paths;
            return _plan;
        }
        finally
        {
            if (added)
            {
                chain.Remove(ContentPath);
            }
        }
    }

    /// <summary>Compiles the plan now rather than at the first copy (a tool checking content); its errors are reported then.</summary>
    public void Precompile(Runtime runtime) => GetPlan(runtime);

    /// <summary>A live copy under <paramref name="parent"/> (or at the active scene's roots), awake and enabled as its file says.</summary>
    public SceneObject? Instantiate(Runtime runtime, Transform? parent = null) =>
        Instantiate(runtime, parent, null, null);

    /// <summary>A live copy placed at a world position and rotation.</summary>
    public SceneObject? Instantiate(Runtime runtime, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        var obj = GetPlan(runtime)?.Build(runtime, parent == null ? runtime.Scenes.ActiveScene : null, parent);
        if (obj == null)
        {
            return null;
        }
        if (position.HasValue)
        {
            obj.Transform.Position = position.Value;
        }
        if (rotation.HasValue)
        {
            obj.Transform.Rotation = rotation.Value;
        }
        runtime.Wake(obj);
        return obj;
    }
}
