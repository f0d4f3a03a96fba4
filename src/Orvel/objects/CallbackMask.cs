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

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
