using System.Reflection;

namespace Kestle.Engine.Scenes;

/// <summary>
/// An event a scene file can wire: persistent bindings (a public method of a component on some object,
/// named in content) called in order, then the listeners added in code. Bindings become typed delegates
/// on the first call, so raising the event costs no reflection and allocates nothing.
/// </summary>
public abstract class SceneEventBase
{
    private readonly List<(Component Target, MethodInfo Method, object?[]? Args)> _bindings = [];

    public IReadOnlyList<(Component Target, MethodInfo Method, object?[]? Args)> Bindings => _bindings;

    /// <summary>
    /// Adds a binding to <paramref name="method"/> of <paramref name="target"/>. Without
    /// <paramref name="fixedArgs"/> its parameters must take the event's arguments; with them (possibly
    /// none) the method is called with those instead.
    /// </summary>
    public void Bind(Component target, MethodInfo method, object?[]? fixedArgs = null)
    {
        _bindings.Add((target, method, fixedArgs));
        BindingsChanged();
    }

    /// <summary>The parameter types a bound method must take.</summary>
    public abstract Type[] ParameterTypes { get; }

    protected abstract void BindingsChanged();

    /// <summary>Typed calls for every binding, each skipping a destroyed target.</summary>
    protected TDelegate[] MakeCalls<TDelegate>(Func<Component, TDelegate, TDelegate> guard, Func<Component, MethodInfo, object?[], TDelegate> withFixedArgs)
        where TDelegate : Delegate
    {
        var calls = new TDelegate[_bindings.Count];
        for (int i = 0; i < calls.Length; i++)
        {
            var (target, method, fixedArgs) = _bindings[i];
            calls[i] = fixedArgs == null
                ? guard(target, (TDelegate)method.CreateDelegate(typeof(TDelegate), target))
                : withFixedArgs(target, method, fixedArgs);
        }
        return calls;
    }

    protected static void CallFixed(Component target, MethodInfo method, object?[] args)
    {
        if (!target.IsDestroyed)
        {
            method.Invoke(target, args);
        }
    }
}

public sealed class SceneEvent : SceneEventBase
{
    private Action? _listeners;
    private Action[]? _calls;

    public override Type[] ParameterTypes => Type.EmptyTypes;

    public void AddListener(Action listener) => _listeners += listener;

    public void RemoveListener(Action listener) => _listeners -= listener;

    public void Invoke()
    {
        if (Bindings.Count > 0)
        {
            _calls ??= MakeCalls<Action>(
                static (target, call) => () =>
                {
                    if (!target.IsDestroyed)
                    {
                        call();
                    }
                },
                static (target, method, args) => () => CallFixed(target, method, args));
            foreach (var call in _calls)
            {
                call();
            }
        }
        _listeners?.Invoke();
    }

    protected override void BindingsChanged() => _calls = null;
}

public sealed class SceneEvent<T> : SceneEventBase
{
    private Action<T>? _listeners;
    private Action<T>[]? _calls;

    public override Type[] ParameterTypes => [typeof(T)];

    public void AddListener(Action<T> listener) => _listeners += listener;

    public void RemoveListener(Action<T> listener) => _listeners -= listener;

    public void Invoke(T arg)
    {
        if (Bindings.Count > 0)
        {
            _calls ??= MakeCalls<Action<T>>(
                static (target, call) => a =>
                {
                    if (!target.IsDestroyed)
                    {
                        call(a);
                    }
                },
                static (target, method, args) => _ => CallFixed(target, method, args));
            foreach (var call in _calls)
            {
                call(arg);
            }
        }
        _listeners?.Invoke(arg);
    }

    protected override void BindingsChanged() => _calls = null;
}

public sealed class SceneEvent<T1, T2> : SceneEventBase
{
    private Action<T1, T2>? _listeners;
    private Action<T1, T2>[]? _calls;

    public override Type[] ParameterTypes => [typeof(T1), typeof(T2)];

    public void AddListener(Action<T1, T2> listener) => _listeners += listener;

    public void RemoveListener(Action<T1, T2> listener) => _listeners -= listener;

    public void Invoke(T1 a, T2 b)
    {
        if (Bindings.Count > 0)
        {
            _calls ??= MakeCalls<Action<T1, T2>>(
                static (target, call) => (x, y) =>
                {
                    if (!target.IsDestroyed)
                    {
                        call(x, y);
                    }
                },
                static (target, method, args) => (_, _) => CallFixed(target, method, args));
            foreach (var call in _calls)
            {
                call(a, b);
            }
        }
        _listeners?.Invoke(a, b);
    }

    protected override void BindingsChanged() => _calls = null;
}
