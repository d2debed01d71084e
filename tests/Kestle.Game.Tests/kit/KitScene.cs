/*
 * Lets a test write a scene as JSON and play it through the engine's content loading. The
 * constructor writes the build list, the scene and extra files to a temporary folder, then points
 * the runtime at it and loads scene 0. Tests then use Find, Frames and Errors, and must dispose
 * the object to end the runtime and delete the folder.
 */
using Kestle.Engine;
using Kestle.Engine.Content;
using Kestle.Engine.Logging;
using Kestle.Engine.Scenes;

namespace Kestle.Game.Tests.kit;

/// <summary>A scene file with its templates and assets in a throwaway content folder, loaded into a fresh runtime.</summary>
internal sealed class KitScene : IDisposable
{
    private readonly string _root;

    public KitScene(string sceneJson, params (string Path, string Json)[] files)
    {
        _root = Directory.CreateTempSubdirectory("kestle-kit-").FullName;
        // LoadNow(0) picks the scene by its place in this list, so the name must match
        // scenes/Level.json.
        Write("build.json", """{"version":1,"scenes":["Level"]}""");
        Write("scenes/Level.json", sceneJson);
        foreach (var (path, json) in files)
        {
            Write(path, json);
        }
        Runtime = new Runtime(new RuntimeOptions { Seed = 3, RethrowErrors = true });
        // Added before the load, so errors logged while loading reach Errors too.
        Runtime.Log.AddSink(Log);
        Runtime.Scenes.Source = new ContentSceneSource(new ContentLibrary(_root, Runtime.Log, [typeof(CameraManager).Assembly]));
        Assert.True(Runtime.Scenes.LoadNow(0));
    }

    public Runtime Runtime { get; }

    public MemoryLogSink Log { get; } = new();

    public IEnumerable<string> Errors => Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    /// <summary>The object at a path of names from the scene's roots.</summary>
    public SceneObject Find(string path)
    {
        // "Pile/A" finds the root "Pile" and looks up "A" below it; an unknown root name throws in
        // First.
        int slash = path.IndexOf('/', StringComparison.Ordinal);
        string rootName = slash < 0 ? path : path[..slash];
        var root = Runtime.Scenes.ActiveScene.Roots.First(r => r.Name == rootName);
        return slash < 0 ? root : root.Transform.Find(path[(slash + 1)..])!.Owner;
    }

    public void Frames(int count, float dt = 1f / 60f)
    {
        for (int i = 0; i < count; i++)
        {
            Runtime.Frame(dt);
        }
    }

    private void Write(string path, string json)
    {
        string full = Path.Combine(_root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, json);
    }

    public void Dispose()
    {
        Runtime.Dispose();
        Directory.Delete(_root, recursive: true);
    }
}
