/*
 * Writes the given scene JSON to a temporary folder beside a one-scene build list, then loads it
 * as scene 0 within the constructor. A test can afterwards read the load result, the log and the
 * live objects, and disposal removes the folder.
 */
using Kestle.Engine;
using Kestle.Engine.Content;
using Kestle.Engine.Logging;

namespace Kestle.Game.Tests.camera;

/// <summary>One scene file in a throwaway content folder, loaded into a fresh runtime that keeps its log.</summary>
internal sealed class ContentScene : IDisposable
{
    private readonly string _root;
    private readonly MemoryLogSink _log = new();

    public ContentScene(string sceneJson)
    {
        _root = Directory.CreateTempSubdirectory("kestle-cameras-").FullName;
        File.WriteAllText(Path.Combine(_root, "build.json"), """{"version":1,"scenes":["Level"]}""");
        Directory.CreateDirectory(Path.Combine(_root, "scenes"));
        File.WriteAllText(Path.Combine(_root, "scenes", "Level.json"), sceneJson);
        Runtime = new Runtime(new RuntimeOptions { Seed = 1, RethrowErrors = true });
        // The sink is attached before the load, so that messages raised while the scene binds show
        // up in Complaints.
        Runtime.Log.AddSink(_log);
        Runtime.Scenes.Source = new ContentSceneSource(new ContentLibrary(_root, Runtime.Log, [typeof(CameraManager).Assembly]));
        Loaded = Runtime.Scenes.LoadNow(0);
    }

    public Runtime Runtime { get; }

    public bool Loaded { get; }

    public MemoryLogSink Log => _log;

    /// <summary>Warnings and errors logged so far.</summary>
    public IEnumerable<string> Complaints => _log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message);

    public void Dispose()
    {
        // The runtime is shut down first, so that it no longer works from the folder when that is
        // deleted.
        Runtime.Dispose();
        Directory.Delete(_root, recursive: true);
    }
}
