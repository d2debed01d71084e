using System.Numerics;
using Kestle.Engine.Audio;
using Kestle.Engine.Cameras;
using Kestle.Engine.Input;
using Kestle.Engine.Logging;
using Kestle.Engine.Physics;
using Kestle.Engine.Pools;
using Kestle.Engine.Rendering;
using Kestle.Engine.Scenes;
using Kestle.Engine.Services;
using Kestle.Engine.Storage;
using Kestle.Engine.Timing;
using Kestle.Engine.Tweening;
using Kestle.Engine.UI;

namespace Kestle.Engine;

/// <summary>
/// One running game, and the one way to reach its services: every subsystem (clock, random generator,
/// scenes, lifecycle, routines, tweens, input, physics, audio, cameras, canvases, saved values …) is a
/// typed member made when the runtime is, and a component reaches it through its <c>Runtime</c>
/// property. A frame runs its phases in a fixed order, each called here: input, physics steps, update,
/// routines, tweens, late update, body interpolation, camera brains, drawing, end-of-frame destroys, a
/// requested scene load, then sound.
/// </summary>
public sealed class Runtime : IDisposable
{
    [ThreadStatic]
    private static Runtime? s_running;

    private readonly FileLogSink? _fileLog;
    private readonly DataFolder? _data;
    private readonly List<IPointerHitTester> _hitTesters = [];
    private double _physicsBacklog;

    public Runtime(RuntimeOptions? options = null)
    {
        Options = options ?? new RuntimeOptions();
        Log = new Log { DebugEnabled = Options.Debug };
        foreach (var sink in Options.LogSinks)
        {
            Log.AddSink(sink);
        }
        DebugLines = new DebugLines { Visible = Options.Debug };
        if (Options.Debug)
        {
            Log.AddSink(DebugLines);
        }
        if (Options.DataDirectory != null)
        {
            _data = DataFolder.Open(Options.DataDirectory, Log);
            if (_data.CanWrite)
            {
                _fileLog = FileLogSink.Open(_data.File("kestle.log"), Log);
            }
        }
        Time = new GameTime();
        Random = new SharedRandom(Options.Seed);
        Lifecycle = new Lifecycle(this) { RethrowErrors = Options.RethrowErrors };
        Routines = new RoutineScheduler(Time, Log) { RethrowErrors = Options.RethrowErrors };
        Scenes = new SceneManager(this);
        Tweens = new TweenEngine(Log) { RethrowErrors = Options.RethrowErrors };
        Input = new InputState();
        Singletons = new Singletons();
        Haptics = new Haptics();
        Social = new SocialClient(Log);
        Render = new RenderSettings();
        Physics = new PhysicsWorld(this);
        Audio = new AudioSystem();
        Cameras = new CameraRegistry();
        VirtualCameras = new VirtualCameraRegistry();
        Canvases = new CanvasRegistry();
        Labels3D = new Text3DRegistry();
        Prefs = Options.SavedValues is { } saved ? new KeyValueStore(Log, saved)
            : _data == null ? new KeyValueStore(Log)
            : new KeyValueStore(_data.File("prefs.json"), Log, readOnly: !_data.CanWrite);
        Analytics = new AnalyticsClient(_data is { CanWrite: true } && Options.SavedValues == null ? _data.File("analytics.jsonl") : null, Log);
        Pools = new TemplatePools(this);
        MakeRunning();
    }

    /// <summary>
    /// The runtime that last ran (or was made) on this thread, for the few global accessors the game's
    /// design names (<c>GameController.Instance</c>, <c>Camera.Main</c> …); everything else goes through
    /// a component's <c>Runtime</c>. Without one it is an error, never a stand-in.
    /// </summary>
    public static Runtime Running => s_running
        ?? throw new InvalidOperationException("No game runtime is running on this thread: a global accessor was used before a Runtime was made or after it was disposed.");

    public RuntimeOptions Options { get; }

    public Log Log { get; }

    public GameTime Time { get; }

    public SharedRandom Random { get; }

    public Lifecycle Lifecycle { get; }

    public RoutineScheduler Routines { get; }

    public SceneManager Scenes { get; }

    public TweenEngine Tweens { get; }

    public InputState Input { get; }

    public Singletons Singletons { get; }

    public KeyValueStore Prefs { get; }

    /// <summary>The data folder, when the runtime has one: whether this run may write there, and why not.</summary>
    public DataFolder? Data => _data;

    public AnalyticsClient Analytics { get; }

    public SocialClient Social { get; }

    public Haptics Haptics { get; }

    public DebugLines DebugLines { get; }

    /// <summary>Pools of copies of templates that are spawned again and again (effects, popups).</summary>
    public TemplatePools Pools { get; }

    /// <summary>The scene-wide look (fog, sky, ambient light).</summary>
    public RenderSettings Render { get; }

    /// <summary>Rigid bodies, colliders, layers, queries and contact reports.</summary>
    public PhysicsWorld Physics { get; }

    /// <summary>The sound device, the clips by name and the sources playing.</summary>
    public AudioSystem Audio { get; }

    /// <summary>The enabled cameras and the main one.</summary>
    public CameraRegistry Cameras { get; }

    /// <summary>The enabled virtual cameras (the live one) and the brains that follow them.</summary>
    public VirtualCameraRegistry VirtualCameras { get; }

    /// <summary>The enabled UI canvases.</summary>
    public CanvasRegistry Canvases { get; }

    /// <summary>The enabled 3D text labels.</summary>
    public Text3DRegistry Labels3D { get; }

    public IFrameRenderer? Renderer { get; set; }

    /// <summary>Raised at the very end of each frame, for the host's tools (the trace writer, the screenshot writer).</summary>
    public event Action? FrameEnded;

    public bool IsPaused { get; private set; }

    private volatile bool _quitRequested;

    /// <summary>The game or the system asked to close (a quit button, a terminate signal); the host ends the run after this frame.</summary>
    public bool QuitRequested => _quitRequested;

    /// <summary>Asks the host to end the run after the current frame; safe from any thread.</summary>
    public void RequestQuit() => _quitRequested = true;

    /// <summary>Debug mode (<c>--debug</c>): debug keys, debug log lines and the on-screen debug lines are on.</summary>
    public bool IsDebug => Options.Debug;

    /// <summary>Makes this the runtime the global accessors of this thread reach.</summary>
    public void MakeRunning() => s_running = this;

    public void AddHitTester(IPointerHitTester tester) => _hitTesters.Add(tester);

    public void RemoveHitTester(IPointerHitTester tester) => _hitTesters.Remove(tester);

    /// <summary>Whether a window point lies over an interactive UI control.</summary>
    public bool IsPointerOverControl(Vector2 screenPosition)
    {
        foreach (var t in _hitTesters)
        {
            if (t.IsOverControl(screenPosition))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Runs one frame that covers <paramref name="realDelta"/> seconds of real time.</summary>
    public void Frame(float realDelta)
    {
        MakeRunning();
        Time.BeginFrame(realDelta);
        Input.BeginFrame();
        Lifecycle.RunStarts();
        Canvases.RoutePointer();
        RunPhysics();
        // Components enabled by a physics report start before the update that follows it.
        Lifecycle.RunStarts();
        Lifecycle.RunUpdate();
        Routines.Update();
        Tweens.Update(Time.FrameDeltaTime, Time.UnscaledDeltaTime);
        Lifecycle.RunLateUpdate();
        // Bodies reach their drawn pose before any brain frames them.
        Physics.InterpolateForDrawing();
        VirtualCameras.RunBrains(Lifecycle);
        Renderer?.DrawFrame(this);
        Lifecycle.FlushDestroys();
        Scenes.ProcessRequest();
        Audio.Advance(Time.UnscaledDeltaTime);
        Prefs.Save();
        FrameEnded?.Invoke();
        Time.EndFrame();
    }

    private void RunPhysics()
    {
        float step = Time.FixedDeltaTime;
        _physicsBacklog += Time.FrameDeltaTime;
        int steps = 0;
        while (_physicsBacklog >= step - 1e-7)
        {
            if (steps == Options.MaxPhysicsStepsPerFrame)
            {
                // Drop the rest rather than spiral: the game slows down instead of freezing.
                _physicsBacklog = 0;
                break;
            }
            _physicsBacklog -= step;
            Time.InFixedStep = true;
            Lifecycle.RunFixedUpdate();
            Physics.Step(step);
            Time.FixedTimeAsDouble += step;
            Time.InFixedStep = false;
            steps++;
        }
    }

    /// <summary>The app went to the background or came back; components hear of it.</summary>
    public void SetPaused(bool paused)
    {
        if (paused == IsPaused)
        {
            return;
        }
        IsPaused = paused;
        Lifecycle.BroadcastPause(paused);
    }

    /// <summary>Queues an object (with its children) for destruction at the end of the frame.</summary>
    public void Destroy(SceneObject obj) => Lifecycle.Destroy(obj);

    public void Destroy(Component component) => Lifecycle.Destroy(component);

    /// <summary>Creates a live object, under <paramref name="parent"/> or at the active scene's roots.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var obj = new SceneObject(this, name);
        if (parent != null)
        {
            obj.Transform.SetParent(parent, worldPositionStays: false);
        }
        return obj;
    }

    /// <summary>Creates an object that wakes only when <see cref="Wake"/> is called on its root (builders, loaders).</summary>
    public SceneObject CreateDormant(string name, Scene? scene) => new(this, name, scene, dormant: true);

    /// <summary>Brings a dormant tree to life, waking its components in hierarchy order.</summary>
    public void Wake(SceneObject root) => root.WakeTree();

    /// <summary>Saves what is unsaved and closes the files.</summary>
    public void Dispose()
    {
        Prefs.Flush();
        Analytics.Dispose();
        _fileLog?.Dispose();
        _data?.Dispose();
        if (s_running == this)
        {
            s_running = null;
        }
    }
}
