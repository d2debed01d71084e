/*
 * Turns a controller loaded from content into flat arrays whose names have become array positions,
 * logging what it cannot use and carrying on with the rest. The constructor does all the work, and
 * its order matters: parameters and their hashes come first because speed, blend and condition
 * lookups go through IndexOf, then layers, then clips. Compiling a layer collects clips into
 * _clips as states refer to them, so Clips and Tracks can only be filled once the layers are done.
 * Inside a layer, states are compiled before transitions, since a transition may name a state
 * further down the list. Entries left out close the gap, so a position here can differ from the
 * one in the source, while reports quote the source position.
 */
using System.Globalization;
using Kestle.Engine.Content;
using Kestle.Engine.Logging;

namespace Kestle.Engine.Animation;

/// <summary>
/// A controller checked and resolved to indices: parameters by hash, states and transitions by number,
/// clips prepared. Built once per controller; animators share it and keep their own values and times.
/// </summary>
internal sealed class ControllerModel
{
    /// <summary>
    /// Label that starts each report: the content path, or the quoted controller name when there is
    /// no path. Set before anything is compiled, as Report reads it.
    /// </summary>
    private readonly string _file;
    private readonly Log _log;
    /// <summary>
    /// Grows while layers compile and is only appended to, so an index handed out by ClipIndex
    /// stays right when the list is copied to Clips.
    /// </summary>
    private readonly List<AnimationClip> _clips = [];

    public ControllerModel(AnimatorController controller, Log log)
    {
        _file = string.IsNullOrEmpty(controller.ContentPath) ? $"controller \"{controller.Name}\"" : controller.ContentPath;
        _log = log;
        Parameters = CompileParameters(controller.Parameters ?? []);
        // Must be filled before the layers compile: IndexOf searches this array, not Parameters.
        // Both arrays share the same positions.
        Hashes = new int[Parameters.Length];
        for (int i = 0; i < Parameters.Length; i++)
        {
            Hashes[i] = Parameters[i].NameHash;
        }
        var layers = new List<Layer>();
        var source = controller.Layers ?? [];
        for (int i = 0; i < source.Count; i++)
        {
            var layer = CompileLayer(source[i], string.Create(CultureInfo.InvariantCulture, $"Layers[{i}]"));
            // A layer that was left out takes no slot: if Layers[0] is dropped, the source's
            // Layers[1] becomes index 0 here.
            if (layer != null)
            {
                layers.Add(layer);
            }
        }
        if (source.Count == 0)
        {
            Report("Layers", "the controller has no layers; its animators hold their pose");
        }
        Layers = [.. layers];
        Clips = [.. _clips];
        Tracks = new ClipTrack[Clips.Length][];
        for (int i = 0; i < Clips.Length; i++)
        {
            Tracks[i] = Clips[i].Prepare(log);
        }
    }

    public AnimatorParameter[] Parameters { get; }

    public int[] Hashes { get; }

    public Layer[] Layers { get; }

    public AnimationClip[] Clips { get; }

    /// <summary>The prepared tracks of each clip, by clip index.</summary>
    public ClipTrack[][] Tracks { get; }

    /// <summary>
    /// Gives the position in Parameters for a name hash, or -1. CompileParameters keeps one
    /// parameter per hash, so the first match is the only one.
    /// </summary>
    public int IndexOf(int hash)
    {
        var hashes = Hashes;
        for (int i = 0; i < hashes.Length; i++)
        {
            if (hashes[i] == hash)
            {
                return i;
            }
        }
        return -1;
    }

    private AnimatorParameter[] CompileParameters(List<AnimatorParameter> source)
    {
        var kept = new List<AnimatorParameter>(source.Count);
        for (int i = 0; i < source.Count; i++)
        {
            string field = string.Create(CultureInfo.InvariantCulture, $"Parameters[{i}]");
            var p = source[i];
            if (p == null || p.Name.Length == 0)
            {
                Report(field + ".Name", "a parameter needs a name; it is left out");
                continue;
            }
            // An enum can hold a number that none of its members has, so the type is checked here
            // before conditions and lookups compare against it.
            if (!Enum.IsDefined(p.Type))
            {
                Report(field + ".Type", $"{(int)p.Type} is not Float, Int, Bool or Trigger; the parameter is left out");
                continue;
            }
            // Compares hashes rather than names, because lookups see only the hash: two different
            // names with one hash could not be told apart later.
            if (kept.Exists(k => k.NameHash == p.NameHash))
            {
                Report(field + ".Name", $"\"{p.Name}\" is named twice (or shares its id with another name); the second is left out");
                continue;
            }
            kept.Add(p);
        }
        return [.. kept];
    }

    /// <summary>
    /// Works in two passes, states and then transitions, and returns null when no state is left,
    /// which makes the constructor skip the layer.
    /// </summary>
    private Layer? CompileLayer(AnimatorLayer? source, string field)
    {
        if (source == null || source.States == null || source.States.Count == 0)
        {
            Report(field + ".States", "the layer has no states; it is left out");
            return null;
        }
        // These three lists grow together, so one index serves them all. With States[0] unnamed
        // and States[1] called "Run", Run gets index 0 while fields[0] still ends in "States[1]".
        var states = new List<State>();
        var names = new List<string>();
        var fields = new List<string>();
        for (int i = 0; i < source.States.Count; i++)
        {
            var s = source.States[i];
            string where = string.Create(CultureInfo.InvariantCulture, $"{field}.States[{i}]");
            if (s == null || s.Name.Length == 0)
            {
                Report(where + ".Name", "a state needs a name; it is left out");
                continue;
            }
            if (names.Contains(s.Name))
            {
                Report(where + ".Name", $"\"{s.Name}\" is named twice in this layer; the second is left out");
                continue;
            }
            names.Add(s.Name);
            fields.Add(where);
            states.Add(CompileState(s, where));
        }
        // Reached when each state was left out; every one has been reported already, so nothing
        // more is logged.
        if (states.Count == 0)
        {
            return null;
        }
        // Transitions name states, so they are resolved once every state of the layer is known.
        for (int i = 0; i < states.Count; i++)
        {
            states[i].Transitions = CompileTransitions(states[i].Source.Transitions, names, fields[i] + ".Transitions", anyState: false);
        }
        // An index into the kept states, not the source list. No name given means the first kept
        // state, without a report; an unknown name means the same, with one.
        int defaultState = 0;
        if (!string.IsNullOrEmpty(source.DefaultState))
        {
            defaultState = names.IndexOf(source.DefaultState);
            if (defaultState < 0)
            {
                Report(field + ".DefaultState", $"no state \"{source.DefaultState}\" in this layer; it starts in \"{names[0]}\"");
                defaultState = 0;
            }
        }
        float weight = source.Weight;
        // Checked before the clamp because Math.Clamp passes NaN through. A finite weight outside
        // the range is clamped without a report: 1.5 becomes 1.
        if (!float.IsFinite(weight))
        {
            Report(field + ".Weight", "must be a finite number; it is 1");
            weight = 1f;
        }
        return new Layer(source.Name ?? "", Math.Clamp(weight, 0f, 1f), defaultState, [.. states],
            CompileTransitions(source.AnyStateTransitions, names, field + ".AnyStateTransitions", anyState: true));
    }

    /// <summary>
    /// A playable clip wins over a blend tree; a clip that is not playable falls through to the
    /// tree if there is one. With neither, the clip arrays stay empty. Transitions are left for
    /// CompileLayer to fill in.
    /// </summary>
    private State CompileState(AnimatorState s, string field)
    {
        var state = new State(s);
        if (s.Clip != null && Playable(s.Clip))
        {
            state.Clips = [ClipIndex(s.Clip)];
            state.Thresholds = [0f];
            state.ClipSpeeds = [1f];
        }
        else if (s.BlendTree != null)
        {
            CompileBlendTree(state, s.BlendTree, field + ".BlendTree");
        }
        if (s.SpeedParameter.Length > 0)
        {
            state.SpeedParameter = ParameterOfKind(s.SpeedParameter, field + ".SpeedParameter", AnimatorParameterType.Float);
        }
        var scripts = new List<StateScript>();
        foreach (var script in s.Scripts ?? [])
        {
            if (script != null)
            {
                scripts.Add(script);
            }
        }
        state.Scripts = [.. scripts];
        return state;
    }

    /// <summary>
    /// Fills the state's clip, threshold and speed arrays from one sorted list, so entry i of each
    /// describes the same child.
    /// </summary>
    private void CompileBlendTree(State state, BlendTree tree, string field)
    {
        var children = new List<BlendTreeChild>();
        foreach (var child in tree.Children ?? [])
        {
            if (child?.Clip != null && Playable(child.Clip))
            {
                children.Add(child);
            }
        }
        if (children.Count == 0)
        {
            Report(field + ".Children", "the blend tree has no clips; the state holds its pose");
            return;
        }
        // Sorting comes before the arrays are built: children at 5, 0 and 2 end up as thresholds
        // 0, 2, 5 with clips and speeds in the same order. The sort is not stable, so children
        // with equal thresholds may land in either order.
        children.Sort(static (a, b) => a.Threshold.CompareTo(b.Threshold));
        state.Clips = [.. children.Select(c => ClipIndex(c.Clip!))];
        state.Thresholds = [.. children.Select(c => c.Threshold)];
        state.ClipSpeeds = [.. children.Select(c => float.IsFinite(c.Speed) ? c.Speed : 1f)];
        state.BlendParameter = ParameterOfKind(tree.Parameter, field + ".Parameter", AnimatorParameterType.Float);
        // After the sort, the first clip is the one with the lowest threshold. All three arrays
        // shrink to one entry together to stay in step.
        if (state.BlendParameter < 0)
        {
            // Without its parameter the tree rests on its first clip.
            state.Clips = [state.Clips[0]];
            state.Thresholds = [0f];
            state.ClipSpeeds = [state.ClipSpeeds[0]];
        }
    }

    /// <summary>
    /// Resolves one list of transitions, keeping source order. The names list must be in the order
    /// of the layer's states, since its positions become the targets.
    /// </summary>
    private Transition[] CompileTransitions(List<AnimatorTransition>? source, List<string> names, string field, bool anyState)
    {
        var kept = new List<Transition>();
        if (source == null)
        {
            return [];
        }
        for (int i = 0; i < source.Count; i++)
        {
            string where = string.Create(CultureInfo.InvariantCulture, $"{field}[{i}]");
            var t = source[i];
            if (t == null)
            {
                continue;
            }
            int to = names.IndexOf(t.To ?? "");
            if (to < 0)
            {
                Report(where + ".To", $"no state \"{t.To}\" in this layer; the transition is left out");
                continue;
            }
            var conditions = new List<Condition>();
            bool ok = true;
            var list = t.Conditions ?? [];
            // Stops at the first condition that fails, and the whole transition goes with it:
            // dropping only that condition would let the transition fire more readily than
            // written.
            for (int c = 0; c < list.Count && ok; c++)
            {
                ok = CompileCondition(list[c], string.Create(CultureInfo.InvariantCulture, $"{where}.Conditions[{c}]"), conditions);
            }
            if (!ok)
            {
                continue;
            }
            // Counts the compiled conditions, so a list holding only null entries counts as empty.
            // An exit time does not help here, unlike for a transition from a single state.
            if (anyState && conditions.Count == 0)
            {
                Report(where + ".Conditions", "a transition from any state needs a condition, or it would fire every frame; it is left out");
                continue;
            }
            if (!anyState && conditions.Count == 0 && !t.HasExitTime)
            {
                Report(where + ".Conditions", "a transition needs a condition or an exit time; it is left out");
                continue;
            }
            // Bad numbers are replaced without a report: a negative or non-finite duration becomes
            // 0, a non-finite exit time 1, a non-finite offset 0. A finite exit time is not
            // clamped, so 2.5 stays 2.5.
            float duration = float.IsFinite(t.Duration) ? MathF.Max(0f, t.Duration) : 0f;
            kept.Add(new Transition(to, [.. conditions], duration, t.HasExitTime, float.IsFinite(t.ExitTime) ? t.ExitTime : 1f,
                float.IsFinite(t.Offset) ? Math.Clamp(t.Offset, 0f, 1f) : 0f, t.CanTransitionToSelf));
        }
        return [.. kept];
    }

    /// <summary>
    /// Appends the resolved condition and returns true, or reports and returns false to reject the
    /// transition. A null entry returns true but adds nothing.
    /// </summary>
    private bool CompileCondition(AnimatorCondition? c, string field, List<Condition> into)
    {
        if (c == null)
        {
            return true;
        }
        int index = IndexOf(Animator.StringToHash(c.Parameter ?? ""));
        if (index < 0)
        {
            Report(field + ".Parameter", $"no parameter \"{c.Parameter}\"; the transition is left out");
            return false;
        }
        var type = Parameters[index].Type;
        // Ints accept four modes, floats only Greater and Less, bools and triggers only If and
        // IfNot. Equals on a Float is refused, and so is a mode number outside the enum.
        bool fits = c.Mode switch
        {
            ConditionMode.If or ConditionMode.IfNot => type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger,
            ConditionMode.Greater or ConditionMode.Less => type is AnimatorParameterType.Float or AnimatorParameterType.Int,
            ConditionMode.Equals or ConditionMode.NotEqual => type == AnimatorParameterType.Int,
            _ => false,
        };
        if (!fits)
        {
            Report(field + ".Mode", $"{c.Mode} does not test a {type} parameter (\"{c.Parameter}\"); the transition is left out");
            return false;
        }
        into.Add(new Condition(index, c.Mode, c.Threshold));
        return true;
    }

    /// <summary>
    /// Returns -1 both for a missing parameter and for one of another type, which is also the value
    /// a state starts with for "no parameter".
    /// </summary>
    private int ParameterOfKind(string name, string field, AnimatorParameterType want)
    {
        int index = IndexOf(Animator.StringToHash(name ?? ""));
        if (index < 0)
        {
            Report(field, $"no parameter \"{name}\"");
            return -1;
        }
        if (Parameters[index].Type != want)
        {
            Report(field, $"\"{name}\" is a {Parameters[index].Type} parameter, not a {want} one");
            return -1;
        }
        return index;
    }

    /// <summary>A clip left with no usable track is not played: its state holds the pose it finds.</summary>
    private bool Playable(AnimationClip clip) => clip.Prepare(_log).Length > 0;

    /// <summary>
    /// Finds or adds the clip, so states that use the same clip share one index and one set of
    /// tracks. Callers check Playable first, which keeps clips without usable tracks out of the
    /// list.
    /// </summary>
    private int ClipIndex(AnimationClip clip)
    {
        int i = _clips.IndexOf(clip);
        if (i < 0)
        {
            _clips.Add(clip);
            i = _clips.Count - 1;
        }
        return i;
    }

    /// <summary>
    /// Logs and returns without throwing, so one pass can report many problems; each caller then
    /// chooses what to skip or which default to use.
    /// </summary>
    private void Report(string field, string message) => _log.Error(new ContentError(_file, "", field, message).ToString());

    internal sealed class Layer(string name, float weight, int defaultState, State[] states, Transition[] anyState)
    {
        public string Name { get; } = name;

        public float Weight { get; } = weight;

        /// <summary>
        /// Index into States; in range because a layer is only built with at least one state.
        /// </summary>
        public int DefaultState { get; } = defaultState;

        public State[] States { get; } = states;

        public Transition[] AnyState { get; } = anyState;

        /// <summary>
        /// Position of the state with exactly this name, case included, or -1. Names are unique
        /// within a layer, so there is one match at most.
        /// </summary>
        public int Find(string stateName)
        {
            for (int i = 0; i < States.Length; i++)
            {
                if (string.Equals(States[i].Name, stateName, StringComparison.Ordinal))
                {
                    return i;
                }
            }
            return -1;
        }
    }

    /// <summary>
    /// The settable members start as "nothing to play, no parameter" and are filled in during
    /// compilation, Transitions last. Since animators share the model, per-animator values do not
    /// belong here.
    /// </summary>
    internal sealed class State(AnimatorState source)
    {
        public AnimatorState Source { get; } = source;

        public string Name { get; } = source.Name;

        public float Speed { get; } = float.IsFinite(source.Speed) ? source.Speed : 1f;

        public int SpeedParameter { get; set; } = -1;

        /// <summary>Clip indices: one for a plain state, the tree's clips by rising threshold, none for a state that holds its pose.</summary>
        public int[] Clips { get; set; } = [];

        /// <summary>
        /// Runs parallel to Clips, as does ClipSpeeds; a plain state has the single entry 0.
        /// </summary>
        public float[] Thresholds { get; set; } = [];

        public float[] ClipSpeeds { get; set; } = [];

        /// <summary>
        /// Index into Parameters, or -1 for a state that does not blend, in which case Clips holds
        /// one entry at most.
        /// </summary>
        public int BlendParameter { get; set; } = -1;

        public StateScript[] Scripts { get; set; } = [];

        public Transition[] Transitions { get; set; } = [];
    }

    /// <summary>
    /// To is an index into the States of the same layer, so a transition cannot lead to another
    /// layer.
    /// </summary>
    internal sealed record Transition(int To, Condition[] Conditions, float Duration, bool HasExitTime, float ExitTime, float Offset, bool CanTransitionToSelf);

    /// <summary>
    /// Parameter is an index into the model's Parameters, and Mode has been checked against that
    /// parameter's type.
    /// </summary>
    internal readonly record struct Condition(int Parameter, ConditionMode Mode, float Threshold);
}
