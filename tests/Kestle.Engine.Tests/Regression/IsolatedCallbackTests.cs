/*
 * Checks that exceptions thrown by scene-loaded handlers, event bindings and tween callbacks end
 * up in the log under the name of their object while the other callbacks still run. Listener
 * supplies both the throwing and the counting handlers, and Play supplies a runtime with a log
 * sink to search. The fixed-argument test instead turns rethrowing on, because it needs the
 * handler's exception to reach the caller.
 */
using System.Reflection;
using Kestle.Engine.Logging;
using Kestle.Engine.Scenes;

namespace Kestle.Engine.Tests.Regression;

/// <summary>
/// A throwing scene-loaded handler (a second game controller in a level, say) escaped the frame and
/// ended the game; every other kind of callback into game code is logged with its object's path and
/// the rest of the frame runs.
/// </summary>
[Collection(AllocationCollection.Name)]
public sealed class IsolatedCallbackTests
{
    private sealed class OneScene : ISceneSource
    {
        public IReadOnlyList<string> BuildList { get; } = ["Main", "Level_1"];

        /// <summary>
        /// Returns true without creating anything, so a loaded level holds no objects of its own.
        /// </summary>
        public bool Populate(Runtime runtime, Scene scene) => true;
    }

    private sealed class Listener : Component
    {
        public int Heard { get; private set; }

        public bool Throws { get; set; }

        /// <summary>
        /// Subscribed only while enabled. OnDisable removes the same method on the same instance,
        /// which compares equal as a delegate, so no handler is left behind.
        /// </summary>
        protected internal override void OnEnable() => Runtime.Scenes.SceneLoaded += onSceneLoaded;

        protected internal override void OnDisable() => Runtime.Scenes.SceneLoaded -= onSceneLoaded;

        public void onSceneLoaded(Scene scene)
        {
            Heard++;
            if (Throws)
            {
                throw new InvalidOperationException("no settings in this level");
            }
        }

        public void fail() => throw new InvalidOperationException("bound handler failed");

        public void count(int _) => Heard++;

        public void add(int amount) => Heard += amount;
    }

    /// <summary>
    /// RethrowErrors is left unset because these tests expect errors to be logged, not thrown out
    /// of the call. The caller must dispose the returned runtime.
    /// </summary>
    private static (Runtime Runtime, MemoryLogSink Log) Play()
    {
        var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        rt.Scenes.Source = new OneScene();
        var log = new MemoryLogSink();
        rt.Log.AddSink(log);
        return (rt, log);
    }

    [Fact]
    public void A_throwing_scene_loaded_handler_is_logged_and_the_other_handlers_and_the_frame_go_on()
    {
        var (rt, log) = Play();
        using var _ = rt;
        var keeper = rt.Scenes.PersistentScene;
        var bad = rt.CreateObject("Second GameController").AddComponent<Listener>();
        // Both listeners are made persistent so that they outlive the load and hear it. The
        // throwing one subscribes first, so the good one is heard only if the exception does not
        // stop the remaining handlers.
        rt.Scenes.MarkPersistent(bad.Owner);
        bad.Throws = true;
        var good = rt.CreateObject("Listener").AddComponent<Listener>();
        rt.Scenes.MarkPersistent(good.Owner);
        bool frameEnded = false;
        rt.FrameEnded += () => frameEnded = true;

        // Index 1 in the build list is Level_1.
        rt.Scenes.LoadScene(1);
        rt.Frame(1f / 60f);

        Assert.True(frameEnded);
        Assert.Equal(1, good.Heard);
        Assert.Equal("Level_1", rt.Scenes.ActiveScene.Name);
        Assert.True(log.Contains("Second GameController (Listener)", LogLevel.Error));
        Assert.Equal(1, rt.Log.ExceptionCount);
        Assert.Contains(bad.Owner, keeper.Roots);
    }

    [Fact]
    public void A_throwing_event_binding_is_logged_with_its_object_and_the_later_bindings_still_run()
    {
        var (rt, log) = Play();
        using var _ = rt;
        var failing = rt.CreateObject("Failing").AddComponent<Listener>();
        var counting = rt.CreateObject("Counting").AddComponent<Listener>();
        var evt = new SceneEvent<int>();
        // The empty argument array binds a method without parameters to an event that carries an
        // int. The next binding passes no array, so count receives the event's own value, 3.
        evt.Bind(failing, typeof(Listener).GetMethod(nameof(Listener.fail))!, []);
        evt.Bind(counting, typeof(Listener).GetMethod(nameof(Listener.count))!);
        int heardInCode = 0;
        evt.AddListener(_ => heardInCode++);

        evt.Invoke(3);

        Assert.Equal(1, counting.Heard);
        Assert.Equal(1, heardInCode);
        Assert.True(log.Contains("Failing (Listener)", LogLevel.Error));
    }

    [Fact]
    public void A_binding_with_a_fixed_argument_is_a_typed_call_not_a_reflected_one()
    {
        using var rt = new Runtime(new RuntimeOptions { RethrowErrors = true });
        var target = rt.CreateObject("Target").AddComponent<Listener>();
        var adds = new SceneEvent();
        adds.Bind(target, typeof(Listener).GetMethod(nameof(Listener.add))!, [5]);
        var fails = new SceneEvent();
        fails.Bind(target, typeof(Listener).GetMethod(nameof(Listener.fail))!, []);

        // One call before measuring keeps any first-call cost out of the allocation count.
        adds.Invoke();
        long allocated = LeastAllocated(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                adds.Invoke();
            }
        });

        // The first call adds 5 and one run of the loop adds 100 × 5, giving 505. The lower bound
        // leaves room for the loop to be run more than once.
        Assert.True(target.Heard >= 505);
        Assert.Equal(0, allocated);
        // A reflected call would wrap the handler's exception in a TargetInvocationException.
        var e = Assert.Throws<InvalidOperationException>(fails.Invoke);
        Assert.IsNotType<TargetInvocationException>(e);
    }

    [Fact]
    public void A_throwing_tween_callback_is_logged_with_the_tweened_object()
    {
        var (rt, log) = Play();
        using var _ = rt;
        var obj = rt.CreateObject("Spinner");
        var tween = rt.Tweens.TweenFloat(0f, 1f, 1f, _ => throw new InvalidOperationException("bad value"));
        // The log entry takes the name Spinner from this target; the throwing lambda itself knows
        // no object.
        tween.SetTarget(obj.Transform);

        rt.Frame(1f / 60f);

        Assert.True(log.Contains("a tween of Spinner", LogLevel.Error));
    }
}
