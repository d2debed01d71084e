using System.Reflection;

namespace Kestle.Engine.Scenes;

/// <summary>
/// An event a scene file can wire: persistent bindings (a public method of a component on some object,
/// named in content) called in order, then the listeners added in code.
/// </summary>
public class SceneEventBase
{
    private readonly List<(Component Target, MethodInfo Method, object?[]? Args)> _bindings = [];

    public IReadOnlyList<(Component Target, MethodInfo Method, object?[]? Args)> Bindings => _bindings;

    /// <summary>
    /// Adds a binding to <paramref name="method"/> of <paramref name="target"/>. Without
    /// <paramref name="fixedArgs"/> its parameters must match the event's; with them (possibly none) the
    /// method is called with those instead of the event's arguments.
    /// </summary>
    public void Bind(Component target, MethodInfo method, object?[]? fixedArgs = null) => _bindings.Add((target, method, fixedArgs));

    /// <summary>The parameter types a bound method must take.</summary>
    public virtual Type[] ParameterTypes => Type.EmptyTypes;

    protected void InvokeBindings(object?[] args)
    {
        foreach (var (target, method, fixedArgs) in _bindings)
        {
            if (!target.IsDestroyed)
            {
                method.Invoke(target, fixedArgs ?? args);
            }
        }
    }
}

public sealed class SceneEvent : SceneEventBase
{
    private Action? _listeners;

    public void AddListener(Action listener) => _listeners += listener;

    public void RemoveListener(Action listener) => _listeners -= listener;

    public void Invoke()
    {
        if (Bindings.Count > 0)
        {
            InvokeBindings([]);
        }
        _listeners?.Invoke();
    }
}

public sealed class SceneEvent<T> : SceneEventBase
{
    private Action<T>? _listeners;

    public override Type[] ParameterTypes => [typeof(T)];

    public void AddListener(Action<T> listener) => _listeners += listener;

    public void RemoveListener(Action<T> listener) => _listeners -= listener;

    public void Invoke(T arg)
    {
        if (Bindings.Count > 0)
        {
            InvokeBindings([arg]);
        }
        _listeners?.Invoke(arg);
    }
}

public sealed class SceneEvent<T1, T2> : SceneEventBase
{
    private Action<T1, T2>? _listeners;

    public override Type[] ParameterTypes => [typeof(T1), typeof(T2)];

    public void AddListener(Action<T1, T2> listener) => _listeners += listener;

    public void RemoveListener(Action<T1, T2> listener) => _listeners -= listener;

    public void Invoke(T1 a, T2 b)
    {
        if (Bindings.Count > 0)
        {
            InvokeBindings([a, b]);
        }
        _listeners?.Invoke(a, b);
    }
}
