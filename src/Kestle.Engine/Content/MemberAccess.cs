using System.Linq.Expressions;
using System.Reflection;

namespace Kestle.Engine.Content;

/// <summary>
/// A field or settable property reached through delegates compiled once per class and member, so a
/// planned value is set without reflection however often a plan is instantiated. The setter returns
/// the target: a boxed struct comes back as a new box holding the change.
/// </summary>
internal sealed class MemberAccess
{
    private static readonly Dictionary<MemberInfo, MemberAccess> s_cache = [];
    private static readonly Lock s_lock = new();

    private MemberAccess(MemberInfo member, Type type, Func<object, object?> get, Func<object, object?, object>? set)
    {
        Member = member;
        Type = type;
        Get = get;
        Set = set;
    }

    public MemberInfo Member { get; }

    /// <summary>The field's or property's type.</summary>
    public Type Type { get; }

    public Func<object, object?> Get { get; }

    /// <summary>Null for a read-only member (an event the class makes itself).</summary>
    public Func<object, object?, object>? Set { get; }

    public static MemberAccess For(MemberInfo member)
    {
        lock (s_lock)
        {
            if (!s_cache.TryGetValue(member, out var access))
            {
                access = Compile(member);
                s_cache[member] = access;
            }
            return access;
        }
    }

    private static MemberAccess Compile(MemberInfo member)
    {
        var owner = member.DeclaringType!;
        var type = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(object), "value");
        var typed = Expression.Variable(owner, "typed");
        Expression Access(Expression on) => member is FieldInfo fi ? Expression.Field(on, fi) : Expression.Property(on, (PropertyInfo)member);

        var get = Expression.Lambda<Func<object, object?>>(
            Expression.Convert(Access(Expression.Convert(target, owner)), typeof(object)), target).Compile();
        bool writable = member is FieldInfo field ? !field.IsInitOnly : ((PropertyInfo)member).CanWrite;
        Func<object, object?, object>? set = null;
        if (writable)
        {
            // Unbox into a local, assign, box again: one body serves classes and structs alike.
            var body = Expression.Block(
                [typed],
                Expression.Assign(typed, Expression.Convert(target, owner)),
                Expression.Assign(Access(typed), Expression.Convert(value, type)),
                Expression.Convert(typed, typeof(object)));
            set = Expression.Lambda<Func<object, object?, object>>(body, target, value).Compile();
        }
        return new MemberAccess(member, type, get, set);
    }
}
