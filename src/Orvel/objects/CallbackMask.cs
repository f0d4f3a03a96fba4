using System.Reflection;

namespace Orvel;

/// <summary>Which per-frame callbacks a behaviour type overrides; behaviours that do not override one are never called for it.</summary>
[Flags]
internal enum CallbackMask
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
}

internal static class CallbackMasks
{
    private static readonly TypeCache<CallbackMask> s_cache = new();

    public static CallbackMask Of(Type type) => s_cache.GetOrAdd(type, static t =>
    {
        var mask = CallbackMask.None;
        if (Overrides(t, "Update")) mask |= CallbackMask.Update;
        if (Overrides(t, "LateUpdate")) mask |= CallbackMask.LateUpdate;
        return mask;
    });

    private static bool Overrides(Type t, string name) => OverrideOf(t, name) is not null;

    /// <summary>The method that a call through the virtual slot of the engine callback <paramref name="name"/> reaches
    /// on an object of exactly <paramref name="type"/>: the first override found going up from the type, or null if
    /// only <see cref="Behaviour"/>'s own empty one is there. A method that only shares the name (a new slot) is not it,
    /// nor does it hide an override further up.</summary>
    internal static MethodInfo? OverrideOf(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is not null && m.IsVirtual && m.GetBaseDefinition().DeclaringType == typeof(Behaviour)) return m.IsAbstract ? null : m;
        }
        return null;
    }
}
