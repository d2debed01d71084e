using Kestle.Engine;
using Kestle.Engine.Content;
using Kestle.Engine.Logging;
using Kestle.Game;

namespace Kestle.App;

/// <summary>
/// --check-content: reads the whole content folder without a window, the way the game would use it, and
/// lists every problem with its file, object and field. It reads build.json, builds every scene of the
/// build and checks it as a load would, reads every template and settings asset (those no scene names
/// too), then plays the main scene and each level for a few frames so what goes wrong only when they
/// wake is found as well. Nothing is saved: the run has no data folder.
/// </summary>
public static class ContentCheck
{
    private const int FramesPerScene = 3;

    /// <summary>Checks the folder the options name; 0 when it holds no problem, 1 when it does.</summary>
    public static int Run(HostOptions options, TextWriter output)
    {
        string root = options.ResolveContentDir();
        var log = new MemoryLogSink();
        using var runtime = new Runtime(new RuntimeOptions { Seed = 1, LogSinks = [log] });
        var library = new ContentLibrary(root, runtime.Log, [typeof(GameController).Assembly]);
        var counts = (Scenes: 0, Files: 0);
        try
        {
            // Set up as the game sets it up, so the scenes it plays a few frames of behave as in play.
            var source = Session.Install(runtime, library);
            var playable = new List<int>();
            for (int i = 0; i < source.BuildList.Count; i++)
            {
                int errors = runtime.Log.ErrorCount;
                string? problem = runtime.Scenes.TryBuild(source, i);
                if (problem != null && runtime.Log.ErrorCount == errors)
                {
                    runtime.Log.Error($"{ContentSceneSource.ScenePath(source.BuildList[i])}: cannot be played: {problem}");
                }
                if (problem == null)
                {
                    playable.Add(i);
                }
                counts.Scenes++;
            }
            counts.Files = ReadEveryFile(library, runtime, source);
            // The levels are played from the main scene, as in the game; without it there is nothing to play them from.
            if (playable.Count > 0 && playable[0] == 0)
            {
                Play(runtime, source, playable, log);
            }
        }
        catch (ContentException e)
        {
            runtime.Log.Error(e.Message);
        }
        var problems = log.Entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message).Distinct().ToList();
        foreach (string warning in log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).Distinct())
        {
            output.WriteLine($"warning: {warning}");
        }
        foreach (string problem in problems)
        {
            output.WriteLine($"error: {problem}");
        }
        output.WriteLine(problems.Count == 0
            ? $"{root}: no problem found ({counts.Scenes} scenes of the build, {counts.Files} files read)."
            : $"{root}: {(problems.Count == 1 ? "1 problem" : $"{problems.Count} problems")} ({counts.Scenes} scenes of the build, {counts.Files} files read).");
        return problems.Count == 0 ? 0 : 1;
    }

    /// <summary>Every file of the folder besides the scenes: templates compiled, settings assets made, texts read. Scenes outside the build are said.</summary>
    private static int ReadEveryFile(ContentLibrary library, Runtime runtime, ContentSceneSource source)
    {
        int read = 0;
        var inBuild = source.BuildList.Select(ContentSceneSource.ScenePath).ToHashSet(StringComparer.Ordinal);
        foreach (string file in Directory.EnumerateFiles(library.Root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string path = Path.GetRelativePath(library.Root, file).Replace(Path.DirectorySeparatorChar, '/');
            if (path == ContentSceneSource.BuildFile)
            {
                continue;
            }
            if (path.StartsWith("scenes/", StringComparison.Ordinal))
            {
                if (!inBuild.Contains(path))
                {
                    runtime.Log.Warning($"{path}: is not in {ContentSceneSource.BuildFile}; no build plays it.");
                }
                continue;
            }
            if (!path.EndsWith(".json", StringComparison.Ordinal) && !path.EndsWith(".txt", StringComparison.Ordinal))
            {
                runtime.Log.Warning($"{path}: is not a file the game reads (content is .json and .txt).");
                continue;
            }
            read++;
            if (library.LoadAsset(path, runtime) is Template template)
            {
                template.Precompile(runtime);
            }
        }
        return read;
    }

    /// <summary>The main scene played a few frames, then every level that could be built loaded and played a few frames; what goes wrong is said with the scene it happened in.</summary>
    private static void Play(Runtime runtime, ContentSceneSource source, List<int> scenes, MemoryLogSink log)
    {
        foreach (int i in scenes)
        {
            int before = log.Entries.Count;
            runtime.Scenes.LoadNow(i);
            for (int f = 0; f < FramesPerScene; f++)
            {
                runtime.Frame(1f / 60f);
            }
            string where = ContentSceneSource.ScenePath(source.BuildList[i]);
            for (int e = before; e < log.Entries.Count; e++)
            {
                var entry = log.Entries[e];
                if (entry.Level >= LogLevel.Warning && !entry.Message.Contains(".json", StringComparison.Ordinal))
                {
                    log.Entries[e] = entry with { Message = $"{where} (while it plays): {entry.Message}" };
                }
            }
        }
    }
}
