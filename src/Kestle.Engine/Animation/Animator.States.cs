/*
 * Drives the state machine of each layer. Play and the cross-fade calls only store a request in
 * the layer's runtime record; LateUpdate then calls StepLayer per layer, which advances times,
 * tries transitions and runs state scripts. Requests and transitions both end in StartState, which
 * swaps the playing state and keeps the old one as Source while a fade lasts. Times are
 * normalised, so 1 is one full play. Parameter values are shared by the layers, which are stepped
 * in index order.
 */
namespace Kestle.Engine.Animation;

public sealed partial class Animator
{
    // A script that starts a state whose script starts another… stops after this many hops in one frame.
    private const int MaxJumpsPerFrame = 4;

    /// <summary>Jumps to the state named <paramref name="stateName"/> at once, at <paramref name="normalizedTime"/>; layer -1 is the first layer that has it.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f) =>
        Request(stateName, layer, normalizedTime, fadeSeconds: 0f, fadeNormalized: -1f, nameof(Play));

    /// <summary>Fades into the state over <paramref name="normalizedDuration"/> plays of the state now playing.</summary>
    public void CrossFade(string stateName, float normalizedDuration, int layer = -1, float normalizedTime = 0f) =>
        Request(stateName, layer, normalizedTime, fadeSeconds: 0f, fadeNormalized: MathF.Max(0f, normalizedDuration), nameof(CrossFade));

    /// <summary>Fades into the state over <paramref name="seconds"/>.</summary>
    public void CrossFadeInFixedTime(string stateName, float seconds, int layer = -1, float normalizedTime = 0f) =>
        Request(stateName, layer, normalizedTime, fadeSeconds: MathF.Max(0f, seconds), fadeNormalized: -1f, nameof(CrossFadeInFixedTime));

    /// <summary>
    /// During a fade this describes the state fading in, because StartState makes it Current as the
    /// fade begins. A stored request does not show until a step applies it.
    /// </summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        if (EnsureModel() == null || (uint)layer >= (uint)_layers.Length)
        {
            return default;
        }
        return InfoOf(layer, _layers[layer].Current, _layers[layer].CurrentTime);
    }

    public bool IsInTransition(int layer) => EnsureModel() != null && (uint)layer < (uint)_layers.Length && _layers[layer].InTransition;

    /// <summary>Whether the layer has a state of that name.</summary>
    public bool HasState(int layer, string stateName) =>
        EnsureModel() is { } model && (uint)layer < (uint)model.Layers.Length && model.Layers[layer].Find(stateName) >= 0;

    /// <summary>
    /// Stores the request without running scripts; a later call before the next step overwrites it.
    /// A fadeNormalized of 0 or more takes precedence over fadeSeconds, and -1 marks it unused.
    /// </summary>
    private void Request(string stateName, int layer, float normalizedTime, float fadeSeconds, float fadeNormalized, string call)
    {
        var model = EnsureModel();
        if (model == null)
        {
            return;
        }
        int state = -1;
        if (layer < 0)
        {
            for (int l = 0; l < model.Layers.Length && state < 0; l++)
            {
                state = model.Layers[l].Find(stateName);
                layer = state >= 0 ? l : layer;
            }
        }
        else if (layer < model.Layers.Length)
        {
            state = model.Layers[layer].Find(stateName);
        }
        if (state < 0)
        {
            // The key comes from the name alone, so a missing state is reported once whichever
            // call or layer asked. After a failed search of the layers, layer is still negative
            // and the message leaves it out.
            WarnOnce(StringToHash(stateName) ^ 0x2545f491, $"{call}: no state \"{stateName}\"{(layer >= 0 ? $" in layer {layer}" : "")}; ignored");
            return;
        }
        var runtime = _layers[layer];
        runtime.PendingState = state;
        // NaN or infinity would stay in the state's time through every later addition, so it
        // starts from 0 instead.
        runtime.PendingTime = float.IsFinite(normalizedTime) ? normalizedTime : 0f;
        runtime.PendingFadeSeconds = fadeSeconds;
        runtime.PendingFadeNormalized = fadeNormalized;
    }

    private void StepLayer(int l, float dt)
    {
        var layer = _model!.Layers[l];
        var run = _layers[l];
        // The default state is entered on the first step, even when a Play is already waiting;
        // that request then leaves it in the ordinary way.
        if (!run.Entered)
        {
            run.Entered = true;
            run.CurrentTime = run.CurrentPrevious = 0f;
            EnterScripts(l, run.Current);
        }
        ApplyRequests(l);
        // ExitReached needs the time before and after this step to see a looping state cross its
        // exit time.
        run.CurrentPrevious = run.CurrentTime;
        run.CurrentTime += dt * PaceOf(layer.States[run.Current]);
        if (run.InTransition)
        {
            run.SourcePrevious = run.SourceTime;
            run.SourceTime += dt * PaceOf(layer.States[run.Source]);
            // The absolute value lets a fade finish when the animator runs backwards. At Speed 0
            // the fade stands still.
            run.FadeElapsed += MathF.Abs(dt);
            if (run.FadeElapsed >= run.FadeDuration)
            {
                int left = run.Source;
                run.Source = -1;
                ExitScripts(l, left, run.SourceTime);
            }
        }
        // Any-state transitions may interrupt a fade, but a state's own wait until it is over. At
        // most one transition is taken per step.
        if (!TryTransitions(l, layer.AnyState, anyState: true) && !run.InTransition)
        {
            TryTransitions(l, layer.States[run.Current].Transitions, anyState: false);
        }
        ApplyRequests(l);
        // Read after the requests are applied, so the state that ends up current gets the update,
        // even in the frame it was entered. A Play from a script here is only stored, and the call
        // below applies it before the pose is written.
        var scripts = run.Scripts[run.Current];
        for (int i = 0; i < scripts.Length; i++)
        {
            scripts[i].OnStateUpdate(this, InfoOf(l, run.Current, run.CurrentTime), l);
        }
        ApplyRequests(l);
    }

    /// <summary>Normalised time per second of a state: its speed (times its speed parameter) over its length.</summary>
    private float PaceOf(ControllerModel.State state)
    {
        float speed = state.Speed;
        if (state.SpeedParameter >= 0)
        {
            speed *= _floats[state.SpeedParameter];
        }
        // A 2 second state at speed 1 moves 0.5 plays per second; a negative speed moves its time
        // backwards.
        return speed / LengthOf(state);
    }

    /// <summary>Seconds of one play of a state: its clip's length, a blend of its tree's lengths, or 1 for an empty state.</summary>
    private float LengthOf(ControllerModel.State state)
    {
        var clips = state.Clips;
        if (clips.Length == 0)
        {
            return 1f;
        }
        if (clips.Length == 1)
        {
            return _model!.Clips[clips[0]].Length / NonZero(state.ClipSpeeds[0]);
        }
        BlendWeights(state, out int a, out int b, out float wb);
        float la = _model!.Clips[clips[a]].Length / NonZero(state.ClipSpeeds[a]);
        float lb = _model.Clips[clips[b]].Length / NonZero(state.ClipSpeeds[b]);
        // Lengths of 1 s and 0.6 s with a share of 0.25 give 0.9 s.
        return la + (lb - la) * wb;
    }

    /// <summary>
    /// Drops the sign and keeps the divisor above zero, so lengths do not turn negative; direction
    /// comes from the state's speed, not its clips'.
    /// </summary>
    private static float NonZero(float speed) => MathF.Abs(speed) < 1e-4f ? 1e-4f : MathF.Abs(speed);

    /// <summary>The two neighbouring clips of a blend tree around its parameter's value, and the second one's share.</summary>
    private void BlendWeights(ControllerModel.State state, out int a, out int b, out float wb)
    {
        // Needs at least one threshold, in rising order.
        var thresholds = state.Thresholds;
        float v = state.BlendParameter >= 0 ? _floats[state.BlendParameter] : thresholds[0];
        int last = thresholds.Length - 1;
        if (last == 0 || v <= thresholds[0])
        {
            a = b = 0;
            wb = 0f;
            return;
        }
        if (v >= thresholds[last])
        {
            a = b = last;
            wb = 0f;
            return;
        }
        // With thresholds 0, 2, 6 and a value of 3, i stops at 1, so the clips are 1 and 2 and the
        // share is (3 - 2) / 4 = 0.25.
        int i = 0;
        while (i < last - 1 && v > thresholds[i + 1])
        {
            i++;
        }
        a = i;
        b = i + 1;
        float span = thresholds[b] - thresholds[a];
        wb = span > 0f ? (v - thresholds[a]) / span : 1f;
    }

    /// <summary>
    /// Takes the first transition in array order that passes, and returns whether one was taken.
    /// </summary>
    private bool TryTransitions(int l, ControllerModel.Transition[] transitions, bool anyState)
    {
        var run = _layers[l];
        for (int i = 0; i < transitions.Length; i++)
        {
            var t = transitions[i];
            if (anyState && t.To == run.Current && !t.CanTransitionToSelf)
            {
                continue;
            }
            // Holds even with CanTransitionToSelf: a condition that stays true would otherwise
            // restart the fade each frame.
            if (anyState && run.InTransition && t.To == run.Current)
            {
                continue;
            }
            if (t.HasExitTime && !ExitReached(l, t.ExitTime))
            {
                continue;
            }
            if (!ConditionsHold(t.Conditions))
            {
                continue;
            }
            // Cleared before StartState, so a trigger set again by an enter or exit script
            // survives. Later layers no longer see a trigger used here.
            ConsumeTriggers(t.Conditions);
            StartState(l, t.To, t.Duration, t.Offset);
            return true;
        }
        return false;
    }

    private bool ExitReached(int l, float exitTime)
    {
        var run = _layers[l];
        var state = _model!.Layers[l].States[run.Current];
        // An empty state counts as looping, and a blend tree follows its first clip.
        bool loops = state.Clips.Length == 0 || _model.Clips[state.Clips[0]].Loop;
        // Here the test stays true once passed. The looping test below is true only in the step
        // that crosses: with exit time 0.75, going from 1.7 to 1.8 passes (1 > 0), and the next
        // chance is 2.75.
        if (!loops || exitTime >= 1f)
        {
            return run.CurrentTime >= exitTime;
        }
        // A looping state reaches its exit time once in every play.
        return MathF.Floor(run.CurrentTime - exitTime) > MathF.Floor(run.CurrentPrevious - exitTime);
    }

    /// <summary>
    /// An empty list holds, leaving the transition to its exit time, if it has one.
    /// </summary>
    private bool ConditionsHold(ControllerModel.Condition[] conditions)
    {
        for (int i = 0; i < conditions.Length; i++)
        {
            var c = conditions[i];
            var type = _model!.Parameters[c.Parameter].Type;
            // Bools and triggers are stored as 0 or 1 in _ints. Equals and NotEqual compare that
            // integer with the rounded threshold, so 2.6 matches 3.
            float value = type == AnimatorParameterType.Float ? _floats[c.Parameter] : _ints[c.Parameter];
            bool holds = c.Mode switch
            {
                ConditionMode.If => value != 0f,
                ConditionMode.IfNot => value == 0f,
                ConditionMode.Greater => value > c.Threshold,
                ConditionMode.Less => value < c.Threshold,
                ConditionMode.Equals => _ints[c.Parameter] == (int)MathF.Round(c.Threshold),
                ConditionMode.NotEqual => _ints[c.Parameter] != (int)MathF.Round(c.Threshold),
                _ => false,
            };
            if (!holds)
            {
                return false;
            }
        }
        return true;
    }

    private void ConsumeTriggers(ControllerModel.Condition[] conditions)
    {
        for (int i = 0; i < conditions.Length; i++)
        {
            if (_model!.Parameters[conditions[i].Parameter].Type == AnimatorParameterType.Trigger)
            {
                _ints[conditions[i].Parameter] = 0;
            }
        }
    }

    private void ApplyRequests(int l)
    {
        var run = _layers[l];
        for (int hop = 0; hop < MaxJumpsPerFrame && run.PendingState >= 0; hop++)
        {
            int state = run.PendingState;
            // Cleared before StartState, whose scripts may store the next request; clearing it
            // afterwards would lose that one.
            run.PendingState = -1;
            // A share of 0.25 of a 2 second state becomes a 0.5 second fade.
            float seconds = run.PendingFadeNormalized >= 0f
                ? run.PendingFadeNormalized * LengthOf(_model!.Layers[l].States[run.Current])
                : run.PendingFadeSeconds;
            StartState(l, state, seconds, run.PendingTime);
        }
        // A request left after the last hop is dropped, not carried into the next frame.
        run.PendingState = -1;
    }

    private void StartState(int l, int state, float fadeSeconds, float normalizedTime)
    {
        var run = _layers[l];
        if (run.InTransition)
        {
            // A new fade interrupts the one running: the state fading out leaves at once.
            int left = run.Source;
            run.Source = -1;
            ExitScripts(l, left, run.SourceTime);
        }
        int previous = run.Current;
        float previousTime = run.CurrentTime;
        run.Current = state;
        // Equal times mean nothing counts as crossed yet: a looping state started at 0.9 with exit
        // time 0.75 waits for 1.75.
        run.CurrentTime = run.CurrentPrevious = normalizedTime;
        // With a fade, the old state's exit scripts wait until the fade ends or is interrupted;
        // without one they run now, before the new state's enter scripts.
        if (fadeSeconds > 0f)
        {
            run.Source = previous;
            run.SourceTime = run.SourcePrevious = previousTime;
            run.FadeElapsed = 0f;
            run.FadeDuration = fadeSeconds;
        }
        else
        {
            ExitScripts(l, previous, previousTime);
        }
        EnterScripts(l, state);
    }

    /// <summary>
    /// Reads the layer's CurrentTime, so that must be set first.
    /// </summary>
    private void EnterScripts(int l, int state)
    {
        var scripts = _layers[l].Scripts[state];
        for (int i = 0; i < scripts.Length; i++)
        {
            scripts[i].OnStateEnter(this, InfoOf(l, state, _layers[l].CurrentTime), l);
        }
    }

    /// <summary>
    /// Takes the time as an argument because CurrentTime may already belong to the next state.
    /// </summary>
    private void ExitScripts(int l, int state, float time)
    {
        var scripts = _layers[l].Scripts[state];
        for (int i = 0; i < scripts.Length; i++)
        {
            scripts[i].OnStateExit(this, InfoOf(l, state, time), l);
        }
    }

    /// <summary>
    /// Speed is the state's own, without its speed parameter, while the length follows the current
    /// blend.
    /// </summary>
    private AnimatorStateInfo InfoOf(int l, int state, float time)
    {
        var s = _model!.Layers[l].States[state];
        bool loops = s.Clips.Length == 0 || _model.Clips[s.Clips[0]].Loop;
        return new AnimatorStateInfo(s.Name, time, LengthOf(s), s.Speed, loops);
    }
}
