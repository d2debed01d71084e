using System.Numerics;
using System.Text.Json;
using Kestle.Engine.Scenes;

namespace Kestle.Engine.Content;

/// <summary>A template (prefab) file: an object tree that can be built any number of times.</summary>
public sealed class Template : Asset
{
    private readonly ContentLibrary? _library;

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

    /// <summary>A live copy under <paramref name="parent"/> (or at the active scene's roots), awake and enabled as its file says.</summary>
    public SceneObject? Instantiate(Runtime runtime, Transform? parent = null) =>
        Instantiate(runtime, parent, null, null);

    /// <summary>A live copy placed at a world position and rotation.</summary>
    public SceneObject? Instantiate(Runtime runtime, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        if (_library == null)
        {
            return null;
        }
        var builder = new ObjectBuilder(_library, runtime, ContentPath);
        var obj = builder.Build(Root, parent == null ? runtime.Scenes.ActiveScene : null, parent, "");
        if (obj == null)
        {
            return null;
        }
        builder.BindAll();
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
