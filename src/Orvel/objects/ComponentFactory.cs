/*
 * Turns a component type into a new instance: the cache supplies a delegate, compiled on first
 * use, and Create then invokes it.
 */
using System.Linq.Expressions;

namespace Orvel;

/// <summary>Creates components through a cached compiled constructor of each type.</summary>
internal static class ComponentFactory
{
    private static readonly TypeCache<Func<Component>> s_ctors = new();

    public static Component Create(Type type) => s_ctors.GetOrAdd(type, static t =>
    {
        // GetConstructor with no binding flags finds public constructors only, so a private one
        // throws too.
        if (t.GetConstructor(Type.EmptyTypes) is null)
            throw new ArgumentException($"Component type {t.FullName} needs a parameterless constructor.");
        return Expression.Lambda<Func<Component>>(Expression.Convert(Expression.New(t), typeof(Component))).Compile();
    })();
}
