/*
 * Drives one recording component through a runtime's frames and checks the exact order of its hook
 * calls. Each override of Recorder appends one word to Calls, so the list is the full history
 * since the component was added, and every check compares all of it.
 */
using Kestle.Engine.Scenes;

namespace Kestle.Engine.Tests.Scenes;

public sealed class LifecycleTests
{
    private sealed class Recorder : Component
    {
        public List<string> Calls { get; } = [];

        protected internal override void Awake() => Calls.Add("awake");

        protected internal override void OnEnable() => Calls.Add("enable");

        protected internal override void Start() => Calls.Add("start");

        protected internal override void Update() => Calls.Add("update");

        protected internal override void OnDisable() => Calls.Add("disable");

        protected internal override void OnDestroy() => Calls.Add("destroy");
    }

    [Fact]
    public void Hooks_run_in_engine_order_and_destroy_waits_for_the_end_of_the_frame()
    {
        using var rt = new Runtime(new RuntimeOptions { RethrowErrors = true });
        var obj = rt.CreateObject("a");
        var rec = obj.AddComponent<Recorder>();
        Assert.Equal(["awake", "enable"], rec.Calls);
        rt.Frame(1 / 60f);
        Assert.Equal(["awake", "enable", "start", "update"], rec.Calls);
        // Destroy only marks the object here: the next frame still gives it one more update, and
        // disable and destroy follow after that.
        rt.Destroy(obj);
        Assert.False(obj.IsDestroyed);
        rt.Frame(1 / 60f);
        Assert.Equal(["awake", "enable", "start", "update", "update", "disable", "destroy"], rec.Calls);
        Assert.True(obj.IsDestroyed);
    }
}
