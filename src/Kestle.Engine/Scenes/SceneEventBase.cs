using System.Reflection;

namespace Kestle.Engine.Scenes;

/// <summary>
/// An event a scene file can wire: persistent bindings (a public method of a component on some object,
/// named in content) called in order, then the listeners added in code. Every binding becomes a typed
/// delegate when it is made, fixed arguments included, so raising the event costs no reflection and
/// allocates nothing. A binding or a component's listener that throws is logged with its object's
/// path and the others still run.
/// </summary>
public abstract class SceneEventBase
{
    private readonly List<(Component Target, MethodInfo Method, object?[]? Args)> _bindings = [];

    public IReadOnlyList<(Component Target, MethodInfo Method, object?[]? Args)> Bindings => _bindings;

    /// <summary>The parameter types a bound method must take.</summary>
    public abstract Type[] ParameterTypes { get; }

    /// <summary>
    /// Adds a binding to <paramref name="method"/> of <paramref name="target"/>. Without
    /// <paramref name="fixedArgs"/> its parameters must take the event's arguments; with them (none or
    /// one) the method is called with those instead.
    /// </summary>
    public void Bind(Component target, MethodInfo method, object?[]? fixedArgs = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        AddCall(target, fixedArgs == null ? method : null, fixedArgs == null ? null : FixedCall(target, method, fixedArgs));
        _bindings.Add((target, method, fixedArgs));
    }

    /// <summary>Adds one binding's call: a method taking the event's arguments, or a call with its arguments fixed.</summary>
    protected abstract void AddCall(Component target, MethodInfo? method, Action? fixedCall);

    /// <summary>Logs <paramref name="e"/> against <paramref name="target"/>'s object and returns true, unless the runtime lets errors through (tests).</summary>
    protected static bool Handled(Component target, Exception e)
    {
        var runtime = target.OwnerOrNull?.Runtime;
        if (runtime == null || runtime.Options.RethrowErrors)
        {
            return false;
        }
        runtime.Log.Exception(e, target.ToString());
        return true;
    }

    private static Action FixedCall(Component target, MethodInfo method, object?[] args)
    {
        var parameters = method.GetParameters();
        if (parameters.Length != args.Length || args.Length > 1)
        {
            throw new ArgumentException($"{method.Name} takes {parameters.Length} arguments; a binding fixes none or one.", nameof(args));
        }
        if (args.Length == 0)
        {
            return method.CreateDelegate<Action>(target);
        }
        var type = parameters[0].ParameterType;
        var call = method.CreateDelegate(typeof(Action<>).MakeGenericType(type), target);
        var bind = typeof(SceneEventBase).GetMethod(nameof(BindArgument), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(type);
        return (Action)bind.Invoke(null, [call, args[0]])!;
    }

    private static Action BindArgument<T>(Action<T> call, object? arg)
    {
        var value = (T)arg!;
        return () => call(value);
    }
}
