/*
 * Raises scene events with zero, one or two arguments. Bind in the base class checks the target,
 * then hands each binding to AddCall, which stores it as a ready delegate; Invoke runs those
 * stored calls in binding order and then the listeners added in code. Both sets sit in arrays that
 * are replaced on each change, so a loop already under way keeps the array it began with. Handled,
 * in the base class, decides whether a component's exception is logged or let through.
 */
using System.Reflection;

namespace Kestle.Engine.Scenes;

public sealed class SceneEvent : SceneEventBase
{
    private (Component Target, Action Call)[] _calls = [];
    private Action[] _listeners = [];

    public override Type[] ParameterTypes => Type.EmptyTypes;

    public void AddListener(Action listener) => _listeners = [.. _listeners, listener];

    /// <summary>
    /// Delegates compare by target and method, so a new delegate made from the same method of the
    /// same object finds the one added earlier.
    /// </summary>
    public void RemoveListener(Action listener) => _listeners = SceneEventListeners.Without(_listeners, listener);

    public void Invoke()
    {
        foreach (var (target, call) in _calls)
        {
            // Tested just before each call, so a component destroyed by an earlier call of this
            // same raise is skipped.
            if (!target.IsDestroyed)
            {
                try
                {
                    call();
                }
                catch (Exception e) when (Handled(target, e))
                {
                }
            }
        }
        // The field is read only now, so a listener added by a bound call above is heard in this
        // raise, while one added by a listener waits for the next.
        foreach (var listener in _listeners)
        {
            // A static method or a lambda that captures locals has no component as its target; its
            // exception reaches the caller and ends the raise.
            if (listener.Target is Component owner)
            {
                try
                {
                    listener();
                }
                catch (Exception e) when (Handled(owner, e))
                {
                }
            }
            else
            {
                listener();
            }
        }
    }

    /// <summary>
    /// Bind passes either a method or a fixed call. CreateDelegate throws when the signature does
    /// not fit, before the array is replaced.
    /// </summary>
    protected override void AddCall(Component target, MethodInfo? method, Action? fixedCall) =>
        _calls = [.. _calls, (target, fixedCall ?? method!.CreateDelegate<Action>(target))];
}

public sealed class SceneEvent<T> : SceneEventBase
{
    /// <summary>
    /// Exactly one of Call and Fixed is set per entry, which is why Invoke may use Fixed unchecked
    /// when Call is null.
    /// </summary>
    private (Component Target, Action<T>? Call, Action? Fixed)[] _calls = [];
    private Action<T>[] _listeners = [];

    public override Type[] ParameterTypes => [typeof(T)];

    public void AddListener(Action<T> listener) => _listeners = [.. _listeners, listener];

    public void RemoveListener(Action<T> listener) => _listeners = SceneEventListeners.Without(_listeners, listener);

    public void Invoke(T arg)
    {
        foreach (var (target, call, fixedCall) in _calls)
        {
            if (!target.IsDestroyed)
            {
                try
                {
                    if (call != null)
                    {
                        call(arg);
                    }
                    else
                    {
                        fixedCall!();
                    }
                }
                catch (Exception e) when (Handled(target, e))
                {
                }
            }
        }
        foreach (var listener in _listeners)
        {
            if (listener.Target is Component owner)
            {
                try
                {
                    listener(arg);
                }
                catch (Exception e) when (Handled(owner, e))
                {
                }
            }
            else
            {
                listener(arg);
            }
        }
    }

    /// <summary>
    /// With fixed argument 5, Call stays null and Fixed holds the closure, so Invoke(9) still
    /// passes 5 to the method.
    /// </summary>
    protected override void AddCall(Component target, MethodInfo? method, Action? fixedCall) =>
        _calls = [.. _calls, (target, method?.CreateDelegate<Action<T>>(target), fixedCall)];
}

public sealed class SceneEvent<T1, T2> : SceneEventBase
{
    private (Component Target, Action<T1, T2>? Call, Action? Fixed)[] _calls = [];
    private Action<T1, T2>[] _listeners = [];

    public override Type[] ParameterTypes => [typeof(T1), typeof(T2)];

    public void AddListener(Action<T1, T2> listener) => _listeners = [.. _listeners, listener];

    public void RemoveListener(Action<T1, T2> listener) => _listeners = SceneEventListeners.Without(_listeners, listener);

    public void Invoke(T1 a, T2 b)
    {
        foreach (var (target, call, fixedCall) in _calls)
        {
            if (!target.IsDestroyed)
            {
                try
                {
                    if (call != null)
                    {
                        call(a, b);
                    }
                    else
                    {
                        // Both event arguments are dropped here; the delegate already carries its
                        // own, if any.
                        fixedCall!();
                    }
                }
                catch (Exception e) when (Handled(target, e))
                {
                }
            }
        }
        foreach (var listener in _listeners)
        {
            if (listener.Target is Component owner)
            {
                try
                {
                    listener(a, b);
                }
                catch (Exception e) when (Handled(owner, e))
                {
                }
            }
            else
            {
                listener(a, b);
            }
        }
    }

    protected override void AddCall(Component target, MethodInfo? method, Action? fixedCall) =>
        _calls = [.. _calls, (target, method?.CreateDelegate<Action<T1, T2>>(target), fixedCall)];
}
