using Kestle.Engine;
using Kestle.Engine.Content;
using Kestle.Engine.Input;
using Kestle.Engine.Logging;
using Kestle.Engine.Physics;
using Kestle.Engine.Scenes;
using Kestle.Engine.Storage;
using Kestle.Game;

namespace Kestle.App;

/// <summary>
/// One run of the game: the runtime over the content folder, with the host's start-up values, trace and
/// reports. The host feeds it frames through <see cref="Step"/>; a recorded run writes each frame as fed,
/// a replay feeds the recorded frames in place of the host's.
/// </summary>
public sealed class Session : IDisposable
{
    private readonly TraceWriter? _trace;
    private RecordingWriter? _recording;
    private InputRecorder? _recorder;
    private InputReplayer? _replayer;
    private ContentWatcher? _watcher;
    private bool _reloadAsked;

    private Session(HostOptions options, PlayStart start, Runtime runtime, ContentLibrary content, TextWriter output)
    {
        Options = options;
        Start = start;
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
        Reloads = new ContentReload(this);
        Picker = start.Debug ? new LevelPicker(runtime) : null;
    }

    /// <summary>The trace being written, if the run writes one.</summary>
    internal TraceWriter? Trace => _trace;

    /// <summary>The level picker of a debug run; null in a player's run.</summary>
    public LevelPicker? Picker { get; }

    public HostOptions Options { get; }

    /// <summary>How this run started (for a replay: as the recorded run did).</summary>
    public PlayStart Start { get; }

    public Runtime Runtime { get; }

    /// <summary>The content playing (a reload replaces it).</summary>
    public ContentLibrary Content { get; internal set; }

    /// <summary>Reloads of the content from disk: F5 and --watch for a designer, or a replay repeating the recorded ones.</summary>
    public ContentReload Reloads { get; }

    /// <summary>F5 reloads the level: in debug mode and with --watch (a player's run has no such key).</summary>
    public bool DesignerKeys => Start.Debug || Options.Watch;

    /// <summary>Why a replay stopped before the end of its recording, or null.</summary>
    public string? ReplayStopped { get; private set; }

    public LevelReport Levels { get; }

    public PlayerWatch Players { get; }

    /// <summary>The recording being replayed, if this run is a replay.</summary>
    public Recording? Replay { get; private set; }

    /// <summary>A replay fed every frame of its recording.</summary>
    public bool ReplayedToEnd => _replayer is { Remaining: 0 };

    /// <summary>
    /// Reads the build list of <paramref name="content"/> and makes it the runtime's: its layers and the
    /// pairs of them that pass through each other, its scenes, and the check that a level can be played.
    /// </summary>
    internal static ContentSceneSource Install(Runtime runtime, ContentLibrary content)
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
        return source;
    }

    /// <summary>
    /// Builds the runtime and loads the main scene; null (with the reason logged) when the content cannot
    /// be read. Level lines go to <paramref name="output"/>, the log to <paramref name="errors"/> (standard
    /// error when null). With <paramref name="replay"/> the run starts as it was recorded and plays its frames.
    /// </summary>
    public static Session? Open(HostOptions options, TextWriter output, TextWriter? errors = null, Recording? replay = null)
    {
        errors ??= Console.Error;
        var start = replay == null ? PlayStart.From(options) : PlayStart.From(replay.Header);
        var runtime = new Runtime(new RuntimeOptions
        {
            DataDirectory = replay == null || options.DataDir != null ? options.ResolveDataDir() : null,
            Seed = start.Seed,
            LogSinks = [ConsoleLogSink.For(errors)],
            Debug = start.Debug,
            SavedValues = replay?.Header.Saved,
        });
        var content = new ContentLibrary(options.ResolveContentDir(), runtime.Log, [typeof(GameController).Assembly]);
        try
        {
            Install(runtime, content);
        }
        catch (ContentException e)
        {
            runtime.Log.Error(e.Message);
            errors.WriteLine("Kestle: the game's content cannot be read; see the log above.");
            runtime.Dispose();
            return null;
        }
        var session = new Session(options, start, runtime, content, output);
        if (options.Watch && replay == null)
        {
            session._watcher = ContentWatcher.Open(content.Root, runtime.Log);
        }
        if (start.Autoplay is { } style)
        {
            runtime.Input.Source = new Autoplayer(runtime, session.Players, style) { Inner = runtime.Input.Source };
        }
        if (replay != null)
        {
            session.Replay = replay;
            session._replayer = new InputReplayer(replay);
            runtime.Input.Source = session._replayer;
        }
        else if (options.RecordPath != null)
        {
            session.StartRecording(options.RecordPath);
        }
        runtime.Scenes.LoadNow(0);
        return session;
    }

    /// <summary>The recording's header (the start, the content, the saved values as read) and the recorder around the input sources.</summary>
    private void StartRecording(string path)
    {
        var saved = Runtime.Prefs.Keys.Select(k => new KeyValuePair<string, int>(k, Runtime.Prefs.GetInt(k))).ToList();
        var header = new RecordingHeader(Start.Seed, Start.Fresh, Start.Level, Start.Debug, Start.Autoplay, !Options.Headless, ContentIdentity.Of(Content.Root), saved);
        string full = Path.GetFullPath(path);
        var file = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read);
        var stream = new FailSoftStream(file, e => Runtime.Log.Warning($"{full}: cannot write the recording any more ({e.Message}); playing on without it."));
        _recording = new RecordingWriter(stream, header);
        _recorder = new InputRecorder(_recording) { Inner = Runtime.Input.Source };
        Runtime.Input.Source = _recorder;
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
                game._debugMode = Start.Debug;
                game._firstLaunch = Start.Fresh;
                int levels = Runtime.Scenes.SceneCount - 1;
                if (Start.Level is int level && (level < 1 || level > levels))
                {
                    Runtime.Log.Warning($"--level {level} is not a level of this game (1 to {levels}); playing from the saved progress.");
                }
                else if (Start.Level is int chosen)
                {
                    game._levelToLoad = chosen;
                }
                return;
            }
        }
        Runtime.Log.Error($"The main scene \"{scene.Name}\" holds no GameController.");
    }

    /// <summary>Whether the game asked to quit, the command line's limits (levels ended, frames) have been reached, or a replay has no more frames.</summary>
    public bool Finished =>
        Runtime.QuitRequested
        || Runtime.Scenes.NoPlayableLevel
        || ReplayedToEnd
        || ReplayStopped != null
        || (Options.Levels.HasValue && Levels.LevelsEnded >= Options.Levels.Value)
        || (Options.MaxFrames.HasValue && Runtime.Time.FrameCount >= Options.MaxFrames.Value);

    /// <summary>
    /// Runs one frame covering <paramref name="realDelta"/> seconds, the window in the background or not
    /// (a player's run then pauses; the built-in player's goes on). A reload asked for (F5 in the frame
    /// before, or an edit seen by --watch) comes first. A replay feeds its recorded frame instead, and
    /// reloads where the recorded run did.
    /// </summary>
    public void Step(float realDelta, bool inBackground = false)
    {
        bool paused = Start.Autoplay == null && inBackground;
        string? reloaded = null;
        if (_replayer != null)
        {
            if (!_replayer.Advance())
            {
                return;
            }
            realDelta = _replayer.Frame.Delta;
            paused = _replayer.Frame.Paused;
            if (_replayer.Frame.Reload is { } recorded && !ReloadAsRecorded(recorded))
            {
                return;
            }
        }
        else if (_reloadAsked | (_watcher?.TakeChange() ?? false))
        {
            _reloadAsked = false;
            reloaded = _recorder != null ? ContentIdentity.Of(Content.Root).Hash : null;
            Reloads.Run();
        }
        Runtime.SetPaused(paused);
        _recorder?.BeginFrame(realDelta, paused, reloaded);
        Runtime.Frame(realDelta);
        _reloadAsked = _replayer == null && DesignerKeys && Runtime.Input.GetKeyDown(Key.F5);
        Picker?.AfterFrame();
    }

    /// <summary>A recorded reload, replayed when the folder holds the content the recorded run reloaded; otherwise the replay stops, saying why.</summary>
    private bool ReloadAsRecorded(string identity)
    {
        var now = ContentIdentity.Of(Content.Root);
        if (now.Hash != identity)
        {
            ReplayStopped = $"the recorded run reloaded edited content before frame {Runtime.Time.FrameCount}, and {Content.Root} holds other content; the replay stops there";
            return false;
        }
        Reloads.Run();
        return true;
    }

    /// <summary>Fixed 1/60 s frames (or a replay's recorded ones), as fast as the machine runs, until a limit is reached.</summary>
    public void RunHeadless()
    {
        while (!Finished)
        {
            Step(Host.HeadlessDelta);
        }
    }

    public void Dispose()
    {
        _watcher?.Dispose();
        if (_recording != null)
        {
            _recording.WriteEnd(Levels.Lines);
            _recording.Dispose();
        }
        _trace?.Dispose();
        Runtime.Dispose();
    }
}
