namespace VOKRA;

/// <summary>Single-instance base for plain objects: the instance is made on first use, once, through the non-public parameterless constructor.</summary>
public abstract class Singleton<T> where T : class
{
    private static T? s_instance;
    private static readonly object s_lock = new();
    // Kept here, so that the reset lives exactly as long as this type does (see SingletonResets).
    private static readonly Action s_reset = static () => { lock (s_lock) s_instance = null; };

    static Singleton() => SingletonResets.Add(s_reset, typeof(T).IsCollectible);

    protected Singleton() { }

    public static T Instance
    {
        get
        {
            var instance = Volatile.Read(ref s_instance);
            if (instance is not null) return instance;
            lock (s_lock) return s_instance ??= (T)Activator.CreateInstance(typeof(T), nonPublic: true)!;
        }
    }
}

/// <summary>
/// The resets of the instances of every <see cref="Singleton{T}"/> and <see cref="SingletonBehaviour{T}"/> type in use,
/// one per type, listed when the type is first used; <see cref="FrameworkStatics.ResetAll"/> runs them.
/// </summary>
internal static class SingletonResets
{
    // An Action, or a weak reference to the reset of a collectible type (hot-update logic): the list must not keep
    // that type's load context from unloading.
    private static readonly List<object> s_resets = new();

    internal static void Add(Action reset, bool collectible)
    {
        lock (s_resets) s_resets.Add(collectible ? new WeakReference<Action>(reset) : reset);
    }

    internal static void ResetAll()
    {
        var live = new List<Action>();
        lock (s_resets)
        {
            // The resets of unloaded types go.
            s_resets.RemoveAll(r =>
            {
                if (r is Action a) live.Add(a);
                else if (((WeakReference<Action>)r).TryGetTarget(out var target)) live.Add(target);
                else return true;
                return false;
            });
        }
        foreach (var reset in live) reset();
    }
}
