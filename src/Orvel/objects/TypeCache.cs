using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace Orvel;

/// <summary>
/// Values worked out once per type, safe to use from any thread. Types of collectible load contexts (hot-update
/// logic, content built in an unloadable context) are held weakly, so the table never keeps such a context from
/// unloading; their entries go with them. Every other type sits in a plain concurrent dictionary.
/// </summary>
internal sealed class TypeCache<TValue>
{
    private sealed class Box(TValue value)
    {
        public readonly TValue Value = value;
    }

    private readonly ConcurrentDictionary<Type, TValue> m_fixed = new();
    private readonly ConditionalWeakTable<Type, Box> m_collectible = new();

    public TValue GetOrAdd(Type type, Func<Type, TValue> make)
    {
        if (m_fixed.TryGetValue(type, out var value)) return value;
        if (m_collectible.TryGetValue(type, out var box)) return box.Value;
        return type.IsCollectible ? AddCollectible(type, make) : m_fixed.GetOrAdd(type, make);
    }

    public TValue GetOrAdd<TArg>(Type type, Func<Type, TArg, TValue> make, TArg arg)
    {
        if (m_fixed.TryGetValue(type, out var value)) return value;
        if (m_collectible.TryGetValue(type, out var box)) return box.Value;
        return type.IsCollectible ? AddCollectible(type, make, arg) : m_fixed.GetOrAdd(type, make, arg);
    }

    // Apart from the lookups: the closure would otherwise be allocated on every hit.
    private TValue AddCollectible(Type type, Func<Type, TValue> make) => m_collectible.GetValue(type, t => new Box(make(t))).Value;

    private TValue AddCollectible<TArg>(Type type, Func<Type, TArg, TValue> make, TArg arg)
        => m_collectible.GetValue(type, t => new Box(make(t, arg))).Value;
}
