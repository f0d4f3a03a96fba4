using System.Collections.Concurrent;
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

/// <summary>
/// A behaviour type's frame callbacks: which it overrides, and for each the code to call with the behaviour as its
/// only argument. That is the override's own entry point where the override is declared on a non-generic class, so
/// the frame walk calls it without reading the behaviour's type; otherwise a stub that makes the virtual call.
/// </summary>
internal sealed unsafe class CallbackTable
{
    public required CallbackMask Mask { get; init; }
    public required delegate*<Behaviour, void> Update { get; init; }
    public required delegate*<Behaviour, void> LateUpdate { get; init; }

    public static void Nothing(Behaviour b) { }
    public static void VirtualUpdate(Behaviour b) => b.CallUpdate();
    public static void VirtualLateUpdate(Behaviour b) => b.CallLateUpdate();
}

internal static unsafe class CallbackMasks
{
    private static readonly ConcurrentDictionary<Type, CallbackTable> s_cache = new();

    public static CallbackMask Of(Type type) => TableOf(type).Mask;

    public static CallbackTable TableOf(Type type) => s_cache.GetOrAdd(type, static t =>
    {
        var update = Override(t, "Update");
        var late = Override(t, "LateUpdate");
        return new CallbackTable
        {
            Mask = (update is null ? 0 : CallbackMask.Update) | (late is null ? 0 : CallbackMask.LateUpdate),
            Update = EntryOf(update, &CallbackTable.VirtualUpdate),
            LateUpdate = EntryOf(late, &CallbackTable.VirtualLateUpdate),
        };
    });

    private static MethodInfo? Override(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour) ? m : null;
    }

    private static delegate*<Behaviour, void> EntryOf(MethodInfo? m, delegate*<Behaviour, void> virtualCall)
    {
        if (m is null) return &CallbackTable.Nothing;
        // Code shared between generic instantiations is reached through the virtual call, which supplies its context.
        var declaring = m.DeclaringType;
        if (declaring is null || declaring.IsGenericType || declaring.ContainsGenericParameters) return virtualCall;
        return (delegate*<Behaviour, void>)m.MethodHandle.GetFunctionPointer();
    }
}
