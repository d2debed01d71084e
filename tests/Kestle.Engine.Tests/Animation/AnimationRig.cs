/*
 * Builds a small runtime with one animated figure, steps it by fixed frames and collects its log.
 * The constructor assembles the whole figure while it is dormant and wakes it last, so the
 * animator starts with its children and controller in place. Tests then set parameters, call Step
 * and read Arm or Hand. The static helpers only build data and can be used before a rig exists,
 * which is how tests compose the controller they pass in.
 */
using System.Numerics;
using Kestle.Engine.Animation;
using Kestle.Engine.Logging;
using Kestle.Engine.Scenes;

namespace Kestle.Engine.Tests.Animation;

/// <summary>
/// A figure of a root with an "Arm" child (and "Arm/Hand"), an animator on the root, and helpers to write
/// clips and controllers in a line. Frames are 0.1 s so times in the tests stay round.
/// </summary>
internal sealed class AnimationRig : IDisposable
{
    public const float Dt = 0.1f;

    public AnimationRig(AnimatorController controller)
    {
        Runtime = new Runtime(new RuntimeOptions { Seed = 1, RethrowErrors = true });
        // A cap well above Dt, so that the 0.1 s frames pass through uncut.
        Runtime.Time.MaximumDeltaTime = 1f;
        // Attached before the figure is built, so messages logged while it wakes are caught too.
        // Log is set by its initializer, which runs before this constructor body.
        Runtime.Log.AddSink(Log);
        Root = Runtime.CreateDormant("Figure", Runtime.Scenes.ActiveScene);
        Arm = Child("Arm", Root.Transform);
        // Needs Arm to be assigned already, since Hand hangs below it.
        Hand = Child("Hand", Arm);
        Animator = Root.AddComponent<Animator>();
        Animator.Controller = controller;
        Runtime.Wake(Root);
    }

    public Runtime Runtime { get; }

    private Transform Child(string name, Transform parent)
    {
        var obj = Runtime.CreateDormant(name, null);
        // Keeps the child's local pose as it is under the new parent, so the local positions the
        // tests read do not depend on where the parent stands.
        obj.Transform.SetParent(parent, worldPositionStays: false);
        return obj.Transform;
    }

    public MemoryLogSink Log { get; } = new();

    public SceneObject Root { get; }

    public Transform Arm { get; }

    public Transform Hand { get; }

    public Animator Animator { get; }

    /// <summary>
    /// Evaluated anew on each enumeration, so it includes entries logged since the last read. Use
    /// ToList to hold a fixed set.
    /// </summary>
    public IEnumerable<string> Warnings => Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message);

    public IEnumerable<string> Errors => Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Runtime.Frame(Dt);
        }
    }

    /// <summary>A clip moving the arm along x from <paramref name="from"/> to <paramref name="to"/> over <paramref name="length"/> seconds.</summary>
    public static AnimationClip ArmX(string name, float from, float to, float length = 1f, bool loop = true) => new()
    {
        Name = name,
        Loop = loop,
        Tracks = [Track("Arm", TrackProperty.Position, (0f, new Vector3(from, 0f, 0f)), (length, new Vector3(to, 0f, 0f)))],
    };

    /// <summary>A clip holding the arm still at x = <paramref name="x"/>.</summary>
    public static AnimationClip ArmAt(string name, float x, float length = 1f, bool loop = true) => ArmX(name, x, x, length, loop);

    /// <summary>
    /// Keys are stored in the order given, without sorting. The path is relative to the animator's
    /// object, and an empty path means that object itself.
    /// </summary>
    public static AnimationTrack Track(string path, TrackProperty property, params (float Time, Vector3 Value)[] keys) => new()
    {
        Path = path,
        Property = property,
        Keys = [.. keys.Select(k => new AnimationKey { Time = k.Time, Value = k.Value })],
    };

    /// <summary>
    /// A null clip makes a state that poses nothing.
    /// </summary>
    public static AnimatorState State(string name, AnimationClip? clip, params AnimatorTransition[] transitions) =>
        new() { Name = name, Clip = clip, Transitions = [.. transitions] };

    /// <summary>
    /// Conditions follow the duration, so a caller that passes any must write the duration too,
    /// even when it is 0.
    /// </summary>
    public static AnimatorTransition To(string state, float duration = 0f, params AnimatorCondition[] conditions) =>
        new() { To = state, Duration = duration, Conditions = [.. conditions] };

    public static AnimatorCondition When(string parameter, ConditionMode mode, float threshold = 0f) =>
        new() { Parameter = parameter, Mode = mode, Threshold = threshold };

    public static AnimatorParameter Param(string name, AnimatorParameterType type) => new() { Name = name, Type = type };

    public static AnimatorController Controller(AnimatorParameter[] parameters, params AnimatorLayer[] layers) =>
        new() { Name = "test", Parameters = [.. parameters], Layers = [.. layers] };

    /// <summary>
    /// The name is fixed and the weight is left at its default; tests that need either to differ
    /// create an AnimatorLayer directly.
    /// </summary>
    public static AnimatorLayer Layer(params AnimatorState[] states) => new() { Name = "Base", States = [.. states] };

    public void Dispose() => Runtime.Dispose();
}
