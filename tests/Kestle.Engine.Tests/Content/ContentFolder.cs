/*
 * Gives a content test a temporary folder on disk, a runtime and an in-memory log. A test writes
 * its files first, chaining Write and Scenes, then loads by build index and reads Errors. Dispose
 * ends the runtime before the folder under it is deleted.
 */
using Kestle.Engine.Content;
using Kestle.Engine.Logging;

namespace Kestle.Engine.Tests.Content;

/// <summary>A throwaway content folder with a runtime whose log is kept in memory.</summary>
internal sealed class ContentFolder : IDisposable
{
    public ContentFolder()
    {
        Root = Directory.CreateTempSubdirectory("kestle-content-").FullName;
        Runtime = new Runtime(new RuntimeOptions { Seed = 1, RethrowErrors = true });
        Runtime.Log.AddSink(LogLines);
    }

    public string Root { get; }

    public Runtime Runtime { get; }

    public MemoryLogSink LogLines { get; } = new();

    /// <summary>
    /// Filters the log anew on each enumeration, so it also shows errors logged after it was first
    /// read.
    /// </summary>
    public IEnumerable<string> Errors => LogLines.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    public ContentFolder Write(string path, string json)
    {
        string full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, json);
        return this;
    }

    public ContentFolder Scenes(params string[] names) =>
        Write("build.json", $$"""{"version":1,"scenes":[{{string.Join(",", names.Select(n => $"\"{n}\""))}}]}""");

    public ContentLibrary Library() => new(Root, Runtime.Log, [typeof(ContentFolder).Assembly]);

    /// <summary>Loads scene <paramref name="index"/> of the build list through the scene manager.</summary>
    public bool Load(int index)
    {
        // The source is kept after the first call, so a test that needs its own must set it before
        // loading.
        Runtime.Scenes.Source ??= new ContentSceneSource(Library());
        return Runtime.Scenes.LoadNow(index);
    }

    public void Dispose()
    {
        Runtime.Dispose();
        Directory.Delete(Root, recursive: true);
    }
}
