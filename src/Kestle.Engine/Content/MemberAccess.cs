using System.Linq.Expressions;
using System.Reflection;

namespace Kestle.Engine.Content;

/// <summary>
/// A field or settable property of a planned value. Its first few uses go through reflection; from then
/// on through delegates compiled once per member, so a template copied again and again sets its fields
/// without reflection, while a scene built once does not pay half a millisecond a member to compile.
/// The setter returns the target: a boxed struct is changed in its box.
/// </summary>
internal sealed class MemberAccess
{
    /// <summary>Uses after which a member's delegates are compiled.</summary>
    public const int CompileAfter = 2;

    private static readonly Dictionary<MemberInfo, MemberAccess> s_cache = [];
    private static readonly Lock s_lock = new();

    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;
    private Func<object, object?>? _get;
    private Action<object, object?>? _set;
    private int _uses;

    private MemberAccess(MemberInfo member)
    {
        Member = member;
        _field = member as FieldInfo;
        _property = member as PropertyInfo;
        Type = _field?.FieldType ?? _property!.PropertyType;
        CanSet = _field != null ? !_field.IsInitOnly : _property!.CanWrite;
    }

    public MemberInfo Member { get; }

    /// <summary>The field's or property's type.</summary>
    public Type Type { get; }

    /// <summary>False for a read-only member (an event the class makes itself).</summary>
    public bool CanSet { get; }

    /// <summary>Whether the compiled delegates have taken over from reflection.</summary>
    public bool IsCompiled => _get != null;

    public static MemberAccess For(MemberInfo member)
    {
        lock (s_lock)
        {
            if (!s_cache.TryGetValue(member, out var access))
            {
                access = new MemberAccess(member);
                s_cache[member] = access;
            }
            return access;
        }
    }

    public object? Get(object target)
    {
        if (_get != null)
        {
            return _get(target);
        }
        Used();
        return _field != null ? _field.GetValue(target) : _property!.GetValue(target);
    }

    public object Set(object target, object? value)
    {
        if (_set != null)
        {
            _set(target, value);
            return target;
        }
        Used();
        if (_field != null)
        {
            _field.SetValue(target, value);
        }
        else
        {
            _property!.SetValue(target, value);
        }
        return target;
    }

    private void Used()
    {
        if (++_uses == CompileAfter)
        {
            Compile();
        }
    }

    private void Compile()
    {
        var owner = Member.DeclaringType!;
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(object), "value");
        // Unbox (not copy) a struct target, so the assignment lands in its box.
        Expression typed = owner.IsValueType ? Expression.Unbox(target, owner) : Expression.Convert(target, owner);
        Expression access = _field != null ? Expression.Field(typed, _field) : Expression.Property(typed, _property!);
        var get = Expression.Lambda<Func<object, object?>>(Expression.Convert(access, typeof(object)), target).Compile();
        if (CanSet)
        {
            _set = Expression.Lambda<Action<object, object?>>(Expression.Assign(access, Expression.Convert(value, Type)), target, value).Compile();
        }
        _get = get;
    }
}
