using Kestle.Engine;
using Kestle.Engine.Content;
using Kestle.Engine.Logging;
using Kestle.Engine.Physics;
using Kestle.Engine.Scenes;
using Kestle.Engine.Storage;
using Kestle.Game;

namespace Kestle.App;

/// <summary>One run of the game: the runtime over the content folder, with the host's start-up values, trace and reports.</summary>
public sealed class Session : IDisposable
{
    private readonly TraceWriter? _trace;

    private Session(HostOptions options, Runtime runtime, ContentLibrary content, TextWriter output)
    {
        Options = options;
        Runtime = runtime;
        Content = content;
        Levels = new LevelReport(runtime, output);
        Players = new PlayerWatch(runtime);
        if (options.TracePath != null)
        {
            _trace = new TraceWriter(runtime, TraceStream(runtime, options.TracePath));
            _ = new GameTrace(runtime, _trace, Players);
            _ = new HazardTrace(_trace, Players);
            _ = new LookTrace(runtime, _trace, Players);
            _ = new FinishTrace(runtime, _trace);
        }
        runtime.Scenes.ScenePopulated += ApplyStartValues;
    }

    public HostOptions Options { get; }

    public Runtime Runtime { get; }

    public ContentLibrary Content { get; }

    public LevelReport Levels { get; }

    public PlayerWatch Players { get; }

    /// <summary>
    /// Builds the runtime and loads the main scene; null (with the reason logged) when the content cannot
    /// be read. Level lines go to <paramref name="output"/>, the log to <paramref name="errors"/> (standard error when null).
    /// </summary>
    public static Session? Open(HostOptions options, TextWriter output, TextWriter? errors = null)
    {
        errors ??= Console.Error;
        var runtime = new Runtime(new RuntimeOptions
        {
            DataDirectory = options.ResolveDataDir(),
            Seed = options.Seed,
            LogSinks = [ConsoleLogSink.For(errors)],
            Debug = options.Debug,
        });
        var content = new ContentLibrary(options.ResolveContentDir(), runtime.Log, [typeof(GameController).Assembly]);
        try
        {
            var source = new ContentSceneSource(content);
            var layers = runtime.Physics.Layers;
            for (int i = 0; i < source.Layers.Count; i++)
            {
                layers.SetName(i + 1, source.Layers[i]);
            }
            foreach (var (a, b) in source.IgnoredCollisions)
            {
                layers.IgnoreLayerCollision(layers.NameToLayer(a), layers.NameToLayer(b));
            }
            content.LayerByName = layers.NameToLayer;
            runtime.Scenes.Source = source;
            runtime.Scenes.PlayableCheck = new LevelCheck(runtime).Problem;
        }
        catch (ContentException e)
        {
            runtime.Log.Error(e.Message);
            errors.WriteLine("Kestle: the game's content cannot be read; see the log above.");
            runtime.Dispose();
            return null;
        }
        var session = new Session(options, runtime, content, output);
        if (options.Autoplay)
        {
            runtime.Input.Source = new Autoplayer(runtime, session.Players, options.AutoplayStyle!.Value) { Inner = runtime.Input.Source };
        }
        runtime.Scenes.LoadNow(0);
        return session;
    }

    /// <summary>The trace file, which stops quietly after saying once that the disk refused it.</summary>
    private static Stream TraceStream(Runtime runtime, string path)
    {
        string full = Path.GetFullPath(path);
        var file = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read);
        return new FailSoftStream(file, e => runtime.Log.Warning($"{full}: cannot write the trace any more ({e.Message}); playing on without it."));
    }

    /// <summary>The command line's start-up values reach the game controller before it wakes.</summary>
    private void ApplyStartValues(Scene scene)
    {
        if (scene.BuildIndex != 0)
        {
            return;
        }
        foreach (var root in scene.Roots)
        {
            if (root.GetComponentInChildren<GameController>(includeInactive: true) is { } game)
            {
                game._debugMode = Options.Debug;
                game._firstLaunch = Options.Fresh;
                int levels = Runtime.Scenes.SceneCount - 1;
                if (Options.Level is int level && (level < 1 || level > levels))
                {
                    Runtime.Log.Warning($"--level {level} is not a level of this game (1 to {levels}); playing from the saved progress.");
                }
                else if (Options.Level.HasValue)
                {
                    game._levelToLoad = Options.Level.Value;
                }
                return;
            }
        }
        Runtime.Log.Error($"The main scene \"{scene.Name}\" holds no GameController.");
    }

    /// <summary>Whether the game asked to quit or the command line's limits (levels ended, frames) have been reached.</summary>
    public bool Finished =>
        Runtime.QuitRequested
        || Runtime.Scenes.NoPlayableLevel
        || (Options.Levels.HasValue && Levels.LevelsEnded >= Options.Levels.Value)
        || (Options.MaxFrames.HasValue && Runtime.Time.FrameCount >= Options.MaxFrames.Value);

    /// <summary>Fixed 1/60 s frames, as fast as the machine runs, until a limit is reached.</summary>
    public void RunHeadless()
    {
        while (!Finished)
        {
            Runtime.Frame(Host.HeadlessDelta);
        }
    }

    public void Dispose()
    {
        _trace?.Dispose();
        Runtime.Dispose();
    }
}
