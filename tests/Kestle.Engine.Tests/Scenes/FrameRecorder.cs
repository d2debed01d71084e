using Kestle.Engine.Scenes;

namespace Kestle.Engine.Tests.Scenes;

/// <summary>
/// A runtime whose every phase writes to one list: fixed steps, update, routines, tweens, late update,
/// drawing, end-of-frame destroys and scene loads, so a test reads the frame's order off the list.
/// </summary>
internal sealed class FrameRecorder : IDisposable
{
    public FrameRecorder(RuntimeOptions? options = null)
    {
        Runtime = new Runtime(options ?? new RuntimeOptions { RethrowErrors = true });
        Runtime.Scenes.Source = new EmptyScenes("Main", "Next");
        Runtime.Scenes.SceneLoaded += _ => Calls.Add("load");
        Runtime.Renderer = new Drawing(Calls);
    }

    public Runtime Runtime { get; }

    public List<string> Calls { get; } = [];

    /// <summary>Adds a recording component; <paramref name="name"/> prefixes its lines when given.</summary>
    public Ticker Add(string name = "", bool routine = false, bool tween = false)
    {
        var ticker = Runtime.CreateObject(name.Length == 0 ? "ticker" : name).AddComponent<Ticker>();
        ticker.Setup(Calls, name, routine, tween);
        return ticker;
    }

    /// <summary>The calls of the next frame only.</summary>
    public List<string> Frame(float dt)
    {
        Calls.Clear();
        Runtime.Frame(dt);
        return [.. Calls];
    }

    public void Dispose() => Runtime.Dispose();

    internal sealed class Ticker : Component
    {
        private List<string> _calls = [];
        private string _prefix = "";

        /// <summary>Runs inside the named phase ("fixed", "update", "late", "routine", "tween") once, then clears.</summary>
        public (string Phase, Action Act)? Next { get; set; }

        public void Setup(List<string> calls, string name, bool routine, bool tween)
        {
            _calls = calls;
            _prefix = name.Length == 0 ? "" : name + ".";
            if (routine)
            {
                StartRoutine(EveryFrame());
            }
            if (tween)
            {
                Runtime.Tweens.TweenFloat(0f, 1f, 1000f, _ => Record("tween"));
            }
        }

        protected internal override void Start() => _calls.Add(_prefix + "start");

        protected internal override void FixedUpdate() => Record("fixed");

        protected internal override void Update() => Record("update");

        protected internal override void LateUpdate() => Record("late");

        protected internal override void OnEnable() => _calls.Add(_prefix + "enable");

        protected internal override void OnDisable() => _calls.Add(_prefix + "disable");

        protected internal override void OnDestroy() => _calls.Add(_prefix + "destroy");

        private IEnumerator<object?> EveryFrame()
        {
            while (true)
            {
                yield return null;
                Record("routine");
            }
        }

        private void Record(string phase)
        {
            _calls.Add(_prefix + phase);
            if (Next is { } next && next.Phase == phase)
            {
                Next = null;
                next.Act();
            }
        }
    }

    private sealed class Drawing(List<string> calls) : IFrameRenderer
    {
        public void DrawFrame(Runtime runtime) => calls.Add("draw");
    }

    private sealed class EmptyScenes(params string[] names) : ISceneSource
    {
        public IReadOnlyList<string> BuildList => names;

        public bool Populate(Runtime runtime, Scene scene) => true;
    }
}
