using System.Linq.Expressions;

namespace Kestle.Engine.Content;

/// <summary>
/// Makes instances of one class (a component, a nested plain value) for plans: through reflection for the
/// first few, then through a constructor call compiled once, like <see cref="MemberAccess"/>.
/// </summary>
internal sealed class TypeMaker
{
    private static readonly Dictionary<Type, TypeMaker> s_cache = [];
    private static readonly Lock s_lock = new();

    private readonly Type _type;
    private Func<object>? _make;
    private int _uses;

    private TypeMaker(Type type) => _type = type;

    public static TypeMaker For(Type type)
    {
        lock (s_lock)
        {
            if (!s_cache.TryGetValue(type, out var maker))
            {
                maker = new TypeMaker(type);
                s_cache[type] = maker;
            }
            return maker;
        }
    }

    public object Make()
    {
        if (_make != null)
        {
            return _make();
        }
        if (++_uses == MemberAccess.CompileAfter)
        {
            _make = Expression.Lambda<Func<object>>(Expression.Convert(Expression.New(_type), typeof(object))).Compile();
        }
        return Activator.CreateInstance(_type)!;
    }
}
