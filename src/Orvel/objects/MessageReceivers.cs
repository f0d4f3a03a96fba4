using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Orvel;

/// <summary>Marks a message sent without a value.</summary>
internal readonly struct NoMessageValue { }

/// <summary>
/// The compiled receiver of a message by behaviour type and method name: a call with a value of type T when the
/// method takes one parameter that accepts a T, else a call of the parameterless method of that name, else none.
/// Looked up without allocating once a type has been seen.
/// </summary>
internal static class MessageReceivers<T>
{
    private static readonly TypeCache<ConcurrentDictionary<string, Action<Behaviour, T>?>> s_receivers = new();

    public static Action<Behaviour, T>? Of(Type type, string name)
    {
        var byName = s_receivers.GetOrAdd(type, static _ => new ConcurrentDictionary<string, Action<Behaviour, T>?>(StringComparer.Ordinal));
        if (byName.TryGetValue(name, out var receiver)) return receiver;
        return byName.GetOrAdd(name, static (n, t) => Build(t, n), type);
    }

    private static Action<Behaviour, T>? Build(Type type, string name)
    {
        MethodInfo? withValue = null, plain = null;
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) plain ??= m;
                else if (ps.Length == 1 && typeof(T) != typeof(NoMessageValue) && !ps[0].ParameterType.IsByRef
                         && ps[0].ParameterType.IsAssignableFrom(typeof(T))) withValue ??= m;
            }
            if (withValue is not null) break;
        }
        var method = withValue ?? plain;
        if (method is null) return null;
        var b = Expression.Parameter(typeof(Behaviour), "b");
        var v = Expression.Parameter(typeof(T), "v");
        var target = Expression.Convert(b, method.DeclaringType!);
        Expression call = method.GetParameters().Length == 0
            ? Expression.Call(target, method)
            : Expression.Call(target, method, Expression.Convert(v, method.GetParameters()[0].ParameterType));
        return Expression.Lambda<Action<Behaviour, T>>(call, b, v).Compile();
    }
}
