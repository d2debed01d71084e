using Kestle.Engine.Scenes;

namespace Kestle.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object's transform tree: typed parameters by name or
/// id, a state machine per layer with cross-fades, blend trees and state scripts, and the sampled pose
/// written to the transforms each frame after the ordinary per-frame work. With
/// <see cref="ApplyRootMotion"/> the movement its clips give the animator's own object moves that object;
/// without it that movement is left out. Misuse (an unknown parameter or state, a value of the wrong
/// kind) is reported once and ignored, so the figure keeps its last good pose.
/// </summary>
public sealed partial class Animator : Component
{
    private AnimatorController? _controller;
    private ControllerModel? _model;
    private float[] _floats = [];
    private int[] _ints = [];
    private LayerRuntime[] _layers = [];
    private HashSet<int>? _warned;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (_controller == value)
            {
                return;
            }
            _controller = value;
            _model = null;
            _bonesBound = false;
        }
    }

    public bool ApplyRootMotion { get; set; }

    /// <summary>Multiplies the pace of every layer.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The controller's parameters that passed its checks, in its order; empty without a controller.</summary>
    public IReadOnlyList<AnimatorParameter> Parameters => EnsureModel()?.Parameters ?? [];

    /// <summary>Every clip of the controller; empty without one.</summary>
    public IReadOnlyList<AnimationClip> AnimationClips => _controller?.AnimationClips ?? [];

    public int LayerCount => EnsureModel() == null ? 0 : _layers.Length;

    /// <summary>The id of a parameter or state name: the same number for the same text, in every run.</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            uint hash = 2166136261;
            foreach (char c in name ?? "")
            {
                hash = (hash ^ c) * 16777619;
            }
            return (int)hash;
        }
    }

    public bool HasParameter(int id) => EnsureModel()?.IndexOf(id) >= 0;

    public bool HasParameter(string name) => HasParameter(StringToHash(name));

    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value, name);

    public void SetFloat(int id, float value) => SetFloat(id, value, null);

    public float GetFloat(string name) => GetFloat(StringToHash(name));

    public float GetFloat(int id)
    {
        int i = Find(id, AnimatorParameterType.Float, null, nameof(GetFloat));
        return i < 0 ? 0f : _floats[i];
    }

    public void SetInteger(string name, int value) => SetInteger(StringToHash(name), value, name);

    public void SetInteger(int id, int value) => SetInteger(id, value, null);

    public int GetInteger(string name) => GetInteger(StringToHash(name));

    public int GetInteger(int id)
    {
        int i = Find(id, AnimatorParameterType.Int, null, nameof(GetInteger));
        return i < 0 ? 0 : _ints[i];
    }

    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value, name);

    public void SetBool(int id, bool value) => SetBool(id, value, null);

    public bool GetBool(string name) => GetBool(StringToHash(name));

    public bool GetBool(int id)
    {
        int i = Find(id, AnimatorParameterType.Bool, null, nameof(GetBool));
        return i >= 0 && _ints[i] != 0;
    }

    /// <summary>Sets a trigger: it stays set until a transition that tests it is taken.</summary>
    public void SetTrigger(string name) => SetTriggerValue(StringToHash(name), 1, name);

    public void SetTrigger(int id) => SetTriggerValue(id, 1, null);

    public void ResetTrigger(string name) => SetTriggerValue(StringToHash(name), 0, name);

    public void ResetTrigger(int id) => SetTriggerValue(id, 0, null);

    /// <summary>Whether a trigger is set and not yet used by a transition.</summary>
    public bool IsTriggerSet(int id)
    {
        int i = Find(id, AnimatorParameterType.Trigger, null, nameof(IsTriggerSet));
        return i >= 0 && _ints[i] != 0;
    }

    public float GetLayerWeight(int layer) => EnsureModel() != null && (uint)layer < (uint)_layers.Length ? _layers[layer].Weight : 0f;

    public void SetLayerWeight(int layer, float weight)
    {
        if (EnsureModel() != null && (uint)layer < (uint)_layers.Length && float.IsFinite(weight))
        {
            _layers[layer].Weight = Math.Clamp(weight, 0f, 1f);
        }
    }

    private void SetFloat(int id, float value, string? name)
    {
        int i = Find(id, AnimatorParameterType.Float, name, nameof(SetFloat));
        if (i >= 0)
        {
            if (float.IsFinite(value))
            {
                _floats[i] = value;
            }
            else
            {
                WarnOnce(id ^ 0x5f3759df, $"SetFloat gave \"{name ?? _model!.Parameters[i].Name}\" the value {value}; it keeps {_floats[i]}");
            }
        }
    }

    private void SetInteger(int id, int value, string? name)
    {
        int i = Find(id, AnimatorParameterType.Int, name, nameof(SetInteger));
        if (i >= 0)
        {
            _ints[i] = value;
        }
    }

    private void SetBool(int id, bool value, string? name)
    {
        int i = Find(id, AnimatorParameterType.Bool, name, nameof(SetBool));
        if (i >= 0)
        {
            _ints[i] = value ? 1 : 0;
        }
    }

    private void SetTriggerValue(int id, int value, string? name)
    {
        int i = Find(id, AnimatorParameterType.Trigger, name, value == 0 ? nameof(ResetTrigger) : nameof(SetTrigger));
        if (i >= 0)
        {
            _ints[i] = value;
        }
    }

    /// <summary>The index of parameter <paramref name="id"/> when it has the kind asked for; else -1, reported once.</summary>
    private int Find(int id, AnimatorParameterType type, string? name, string call)
    {
        var model = EnsureModel();
        if (model == null)
        {
            return -1;
        }
        int i = model.IndexOf(id);
        if (i < 0)
        {
            WarnOnce(id, $"{call}: the controller has no parameter {(name == null ? $"with id {id}" : $"\"{name}\"")}; ignored");
            return -1;
        }
        var actual = model.Parameters[i].Type;
        if (actual != type)
        {
            WarnOnce(id ^ (int)type, $"{call}: \"{model.Parameters[i].Name}\" is a {actual} parameter, not a {type} one; ignored");
            return -1;
        }
        return i;
    }

    private void WarnOnce(int key, string message)
    {
        _warned ??= [];
        if (_warned.Add(key))
        {
            var owner = OwnerOrNull;
            owner?.Runtime.Log.Warning($"'{owner.Transform.Path}' (Animator): {message}.");
        }
    }

    /// <summary>The checked controller and this animator's values for it, made on first need.</summary>
    private ControllerModel? EnsureModel()
    {
        if (_model != null)
        {
            return _model;
        }
        var owner = OwnerOrNull;
        if (_controller == null || owner == null)
        {
            return null;
        }
        _model = _controller.Compile(owner.Runtime.Log);
        var parameters = _model.Parameters;
        _floats = new float[parameters.Length];
        _ints = new int[parameters.Length];
        for (int i = 0; i < parameters.Length; i++)
        {
            _floats[i] = parameters[i].DefaultFloat;
            _ints[i] = parameters[i].Type == AnimatorParameterType.Int ? parameters[i].DefaultInt : parameters[i].DefaultBool ? 1 : 0;
        }
        _layers = new LayerRuntime[_model.Layers.Length];
        for (int l = 0; l < _layers.Length; l++)
        {
            var layer = _model.Layers[l];
            var runtime = new LayerRuntime { Current = layer.DefaultState, Weight = layer.Weight, Scripts = new StateScript[layer.States.Length][] };
            for (int s = 0; s < layer.States.Length; s++)
            {
                var scripts = layer.States[s].Scripts;
                runtime.Scripts[s] = new StateScript[scripts.Length];
                for (int k = 0; k < scripts.Length; k++)
                {
                    runtime.Scripts[s][k] = scripts[k].CloneForAnimator();
                }
            }
            _layers[l] = runtime;
        }
        return _model;
    }

    protected internal override void Awake() => EnsureModel();

    protected internal override void LateUpdate()
    {
        if (EnsureModel() == null || _layers.Length == 0)
        {
            return;
        }
        float dt = Runtime.Time.DeltaTime * (float.IsFinite(Speed) ? Speed : 0f);
        for (int l = 0; l < _layers.Length; l++)
        {
            StepLayer(l, dt);
        }
        WritePose();
    }
}
