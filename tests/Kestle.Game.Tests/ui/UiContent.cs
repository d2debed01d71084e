/*
 * Builds its folder on disk in the constructor and loads the scene from it straight away, so a
 * test starts with a live scene. The build list, the scene and the extra files are written before
 * the load that may read them. Tests then fetch components by path, advance with Frames, and must
 * dispose the object to remove the folder.
 */
using Kestle.Engine;
using Kestle.Engine.Content;
using Kestle.Engine.Logging;

namespace Kestle.Game.Tests.ui;

/// <summary>A throwaway content folder (one scene and any templates) loaded into a fresh runtime stepped by hand.</summary>
internal sealed class UiContent : IDisposable
{
    public const float Dt = 1f / 60f;

    private readonly string _root;

    public UiContent(string sceneJson, params (string Path, string Json)[] files)
    {
        _root = Directory.CreateTempSubdirectory("kestle-ui-").FullName;
        File.WriteAllText(Path.Combine(_root, "build.json"), """{"version":1,"scenes":["Level"]}""");
        Directory.CreateDirectory(Path.Combine(_root, "scenes"));
        File.WriteAllText(Path.Combine(_root, "scenes", "Level.json"), sceneJson);
        foreach (var (path, json) in files)
        {
            string full = Path.Combine(_root, path);
            // WriteAllText does not create folders, so a path such as "templates/row.json" needs
            // its parent made first. Doing so for an existing folder has no effect.
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, json);
        }
        Runtime = new Runtime(new RuntimeOptions { Seed = 1, RethrowErrors = true });
        // The sink is attached before the scene loads, so messages from loading end up in Log too.
        Runtime.Log.AddSink(Log);
        Runtime.Scenes.Source = new ContentSceneSource(new ContentLibrary(_root, Runtime.Log, [typeof(GameController).Assembly]));
        // Index 0 is "Level", the only scene in the build list. A failed load stops the test here,
        // in the constructor.
        Assert.True(Runtime.Scenes.LoadNow(0));
    }

    public Runtime Runtime { get; }

    public MemoryLogSink Log { get; } = new();

    /// <summary>
    /// A missing object and a missing component both throw, naming the type and the path, so a
    /// mistake shows at the lookup and not as a later null.
    /// </summary>
    public T Find<T>(string path) where T : class =>
        Runtime.Scenes.FindObject(path)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} at {path}");

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Runtime.Frame(Dt);
        }
    }

    public void Dispose()
    {
        Runtime.Dispose();
        Directory.Delete(_root, recursive: true);
    }
}
